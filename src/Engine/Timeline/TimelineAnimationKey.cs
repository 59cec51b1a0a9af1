namespace Dohyo.Engine;

/// <summary>One key of an animation track: at a time, set a parameter of the bound animator or play one of its states.</summary>
[Serializable]
public sealed class TimelineAnimationKey
{
    /// <summary>Seconds from the start of the timeline.</summary>
    public float time;

    public TimelineAnimationAction action;

    /// <summary>The parameter set (all actions but <see cref="TimelineAnimationAction.Play"/>).</summary>
    public string parameter = "";

    public bool boolValue;

    public int intValue;

    public float floatValue;

    /// <summary>The state played (<see cref="TimelineAnimationAction.Play"/>).</summary>
    public string state = "";

    /// <summary>Seconds of cross-fade into the played state; 0 switches at once.</summary>
    public float blendTime;
}
