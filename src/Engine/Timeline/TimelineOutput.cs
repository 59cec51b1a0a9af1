namespace Dohyo.Engine;

/// <summary>An output of a timeline: the stream name of one of its tracks and the track itself, the source object a binding is set for.</summary>
public sealed class TimelineOutput
{
    internal TimelineOutput(TimelineTrack track)
    {
        SourceObject = track;
    }

    public string StreamName => SourceObject.name;

    /// <summary>The track; pass it to <see cref="TimelinePlayer.SetBinding(TimelineTrack, object?)"/>.</summary>
    public TimelineTrack SourceObject { get; }

    public TimelineTrackKind Kind => SourceObject.kind;

    public override string ToString() => SourceObject.ToString();
}
