namespace Dohyo.Engine;

/// <summary>What a timeline player does when it reaches the end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stops (the stopped event fires).</summary>
    None,

    /// <summary>Stays playing at the end, holding the last pose, until stopped.</summary>
    Hold,

    /// <summary>Starts over.</summary>
    Loop,
}
