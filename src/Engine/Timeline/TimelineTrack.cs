namespace Dohyo.Engine;

/// <summary>
/// One track of a timeline: its stream name (what bindings name it by) and, for its kind, its keys,
/// ranges, signals or curves. The track is also the output's source object that a binding can be set for.
/// </summary>
[Serializable]
public sealed class TimelineTrack
{
    /// <summary>The stream name, unique in its timeline ("Player_Animation_Track").</summary>
    public string name = "";

    public TimelineTrackKind kind;

    /// <summary>An animation track's keys.</summary>
    public List<TimelineAnimationKey> keys = new();

    /// <summary>An activation track's ranges.</summary>
    public List<TimelineRange> ranges = new();

    /// <summary>What an activation track leaves its object as when the timeline stops.</summary>
    public ActivationAfterStop afterStop;

    /// <summary>A signal track's moments.</summary>
    public List<TimelineSignal> signals = new();

    /// <summary>A transform track's curves, with paths under the bound transform.</summary>
    public List<ClipCurve> curves = new();

    public override string ToString() => $"{name} ({kind})";
}
