namespace Dohyo.Engine;

/// <summary>
/// A moment of a signal track: either a named signal, which runs the player's receivers of that name, or
/// a call of a public method without parameters on the track's bound object (or, when no component there
/// has it, on its nearest ancestor that does).
/// </summary>
[Serializable]
public sealed class TimelineSignal
{
    /// <summary>Seconds from the start of the timeline.</summary>
    public float time;

    /// <summary>The signal's name, matched by <see cref="TimelineSignalReceiver.signal"/>.</summary>
    public string signal = "";

    /// <summary>The public method to call on the bound object.</summary>
    public string method = "";

    /// <summary>Limits the call to components of this type; empty calls every component that has the method.</summary>
    public string component = "";
}
