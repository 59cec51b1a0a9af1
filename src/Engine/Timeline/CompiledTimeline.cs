using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// A timeline ready to play: its length, its outputs, the curves of its transform tracks and every key and
/// signal of every track in one list in time order (track order for equal times).
/// </summary>
internal sealed class CompiledTimeline
{
    public CompiledTimeline(TimelineAsset timeline, TypeRegistry? types)
    {
        Tracks = timeline.tracks.ToArray();
        Outputs = Tracks.Select(t => new TimelineOutput(t)).ToArray();
        Curves = Tracks.Select(t => t.kind == TimelineTrackKind.Transform ? t.curves.Select(c => new CompiledCurve(c)).ToArray() : Array.Empty<CompiledCurve>()).ToArray();
        SignalTypes = Tracks.Select(t => t.signals.Select(s => s.FindComponentType(types)).ToArray()).ToArray();

        var cues = new List<TimelineCue>();
        var last = 0f;
        for (var i = 0; i < Tracks.Length; i++)
        {
            var track = Tracks[i];
            switch (track.kind)
            {
                case TimelineTrackKind.Animation:
                    for (var k = 0; k < track.keys.Count; k++)
                    {
                        cues.Add(new TimelineCue(track.keys[k].time, i, k));
                    }

                    break;
                case TimelineTrackKind.Signal:
                    for (var k = 0; k < track.signals.Count; k++)
                    {
                        cues.Add(new TimelineCue(track.signals[k].time, i, k));
                    }

                    break;
                case TimelineTrackKind.Activation:
                    foreach (var range in track.ranges)
                    {
                        last = MathF.Max(last, range.end);
                    }

                    break;
                default:
                    foreach (var curve in Curves[i])
                    {
                        last = MathF.Max(last, curve.End);
                    }

                    break;
            }
        }

        foreach (var cue in cues)
        {
            last = MathF.Max(last, cue.Time);
        }

        // A stable sort keeps track order, then key order, for cues at the same time.
        Cues = cues.OrderBy(c => c.Time).ToArray();
        Duration = timeline.duration > 0 ? timeline.duration : last;
    }

    public TimelineTrack[] Tracks { get; }

    public TimelineOutput[] Outputs { get; }

    /// <summary>The compiled curves of each transform track (empty for other tracks).</summary>
    public CompiledCurve[][] Curves { get; }

    /// <summary>The component type each signal's call is limited to, or null.</summary>
    public Type?[][] SignalTypes { get; }

    public TimelineCue[] Cues { get; }

    public float Duration { get; }

    public int FindTrack(string name)
    {
        for (var i = 0; i < Tracks.Length; i++)
        {
            if (Tracks[i].name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of the first cue after <paramref name="time"/> (or at it, when <paramref name="inclusive"/>).</summary>
    public int FirstCue(float time, bool inclusive)
    {
        var lo = 0;
        var hi = Cues.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var before = inclusive ? Cues[mid].Time < time : Cues[mid].Time <= time;
            if (before)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}

/// <summary>A key of an animation track or a moment of a signal track, by track and index.</summary>
internal readonly record struct TimelineCue(float Time, int Track, int Index);
