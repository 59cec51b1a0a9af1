/*
 * Holds the authored tracks of a timeline, reports mistakes in them, and turns them into the
 * CompiledTimeline that players read. CheckValues walks the tracks by index and hands each to the
 * check for its kind; all of these pass AssetCheck a message and the path of the faulty value,
 * then carry on, so one pass can report several mistakes. Prepare builds the compiled form, and
 * Compiled and Duration read it back through Prepared. The compile step reads tracks, keys and
 * signals without null tests, which is why null entries are reported here.
 */
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// A sequence of tracks played together by a <see cref="TimelinePlayer"/>: animation, activation, signal and
/// transform tracks, each bound to an object by its stream name. A settings asset:
/// <c>{ "kind": "settings", "type": "TimelineAsset", "fields": { "duration": 3, "tracks": [...] } }</c>.
/// </summary>
public sealed class TimelineAsset : PreparedAsset
{
    /// <summary>Seconds the timeline lasts; 0 ends it at its last key, range end or signal.</summary>
    public float duration;

    /// <summary>
    /// The order matters: cues that share a time fire in track order, and a track's index here is
    /// part of the path in each report about it.
    /// </summary>
    public List<TimelineTrack> tracks = new();

    /// <summary>
    /// The fields each action uses, besides time and action, which belong to every key. CheckKeys
    /// indexes this directly, and the indexer throws for a missing entry, so a new action needs a
    /// line here.
    /// </summary>
    private static readonly Dictionary<TimelineAnimationAction, string[]> KeyFields = new()
    {
        [TimelineAnimationAction.SetTrigger] = new[] { "parameter" },
        [TimelineAnimationAction.ResetTrigger] = new[] { "parameter" },
        [TimelineAnimationAction.SetBool] = new[] { "parameter", "boolValue" },
        [TimelineAnimationAction.SetInteger] = new[] { "parameter", "intValue" },
        [TimelineAnimationAction.SetFloat] = new[] { "parameter", "floatValue" },
        [TimelineAnimationAction.Play] = new[] { "state", "blendTime" },
    };

    /// <summary>
    /// The fields CheckKeys tests against KeyFields. A field named there but missing here would
    /// never be reported as out of place on another action.
    /// </summary>
    private static readonly string[] OptionalKeyFields = { "parameter", "boolValue", "intValue", "floatValue", "state", "blendTime" };

    /// <summary>Seconds the timeline lasts.</summary>
    public float Duration => Compiled.Duration;

    /// <summary>
    /// The cast holds because Prepare returns nothing but a CompiledTimeline.
    /// </summary>
    internal CompiledTimeline Compiled => (CompiledTimeline)Prepared;

    /// <summary>
    /// The compiled form copies the track list and the cue times but shares the track objects.
    /// Changing a key's time afterwards does not move its cue, while its parameter and values are
    /// read when the cue fires.
    /// </summary>
    private protected override object Prepare(TypeRegistry? types) => new CompiledTimeline(this, types);

    private protected override void CheckValues(AssetCheck check)
    {
        // The finite test is needed because NaN < 0 is false. Zero passes, since it asks for the
        // length to be taken from the last key, signal, range end or curve end.
        if (!float.IsFinite(duration) || duration < 0)
        {
            check.Report($"the duration must be 0 or more seconds, not {duration}", "duration");
        }

        // Ordinal, to match the exact comparison in CompiledTimeline.FindTrack: "Door" and "door"
        // are two different tracks.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track == null || string.IsNullOrWhiteSpace(track.name))
            {
                check.Report("every track needs a \"name\" (its stream name)", "tracks", i);
                continue;
            }

            // Bindings are looked up by name, so two tracks with one name could not be bound
            // apart. The track's contents are still checked after this report.
            if (!names.Add(track.name))
            {
                check.Report($"two tracks are named \"{track.name}\"", "tracks", i, "name");
            }

            // An enum field has a value even when nobody set it, so only IsWritten can tell a
            // missing kind from a chosen one. The rest is skipped because the checks below depend
            // on the kind.
            if (check.IsWritten("tracks", i) && !check.IsWritten("tracks", i, "kind"))
            {
                check.Report("a track needs a \"kind\" (Animation, Activation, Signal or Transform)", "tracks", i);
                continue;
            }

            // The fields that mean something for this kind. Any other track field that was written
            // is reported: "keys" written on a Signal track gives a report at tracks, i, keys.
            var own = track.kind switch
            {
                TimelineTrackKind.Animation => new[] { "keys" },
                TimelineTrackKind.Activation => new[] { "ranges", "afterStop" },
                TimelineTrackKind.Signal => new[] { "signals" },
                _ => new[] { "curves" },
            };
            foreach (var field in new[] { "keys", "ranges", "afterStop", "signals", "curves" })
            {
                if (Array.IndexOf(own, field) < 0 && check.IsWritten("tracks", i, field))
                {
                    check.Report($"\"{field}\" does not apply to an {track.kind} track", "tracks", i, field);
                }
            }

            switch (track.kind)
            {
                case TimelineTrackKind.Animation:
                    CheckKeys(check, track, i);
                    break;
                case TimelineTrackKind.Activation:
                    CheckRanges(check, track, i);
                    break;
                case TimelineTrackKind.Signal:
                    CheckSignals(check, track, i);
                    break;
                default:
                    CompiledCurve.Check(check, track.curves, "tracks", i, "curves");
                    break;
            }
        }
    }

    /// <summary>
    /// Checks a time against the start and, if a duration is set, the end of the timeline. With a
    /// duration of 3, a time of 3 passes and 3.5 is reported; with a duration of 0 there is no
    /// upper limit, because the length then follows from the contents.
    /// </summary>
    private void CheckTime(AssetCheck check, float time, params object[] path)
    {
        if (!float.IsFinite(time) || time < 0)
        {
            check.Report($"the time must be 0 or more seconds, not {time}", path);
        }
        else if (duration > 0 && time > duration)
        {
            check.Report($"{time} s is after the end of the timeline ({duration} s)", path);
        }
    }

    private void CheckKeys(AssetCheck check, TimelineTrack track, int i)
    {
        for (var k = 0; k < track.keys.Count; k++)
        {
            var key = track.keys[k];
            if (key == null)
            {
                check.Report("a key cannot be null", "tracks", i, "keys", k);
                continue;
            }

            CheckTime(check, key.time, "tracks", i, "keys", k, "time");
            if (check.IsWritten("tracks", i, "keys", k) && !check.IsWritten("tracks", i, "keys", k, "action"))
            {
                check.Report("a key needs an \"action\" (SetTrigger, ResetTrigger, SetBool, SetInteger, SetFloat or Play)", "tracks", i, "keys", k);
            }

            // Reached even when the action was not written; the key is then judged by the value
            // the field holds, which is SetTrigger if nothing set it.
            var allowed = KeyFields[key.action];
            foreach (var field in OptionalKeyFields)
            {
                if (Array.IndexOf(allowed, field) < 0 && check.IsWritten("tracks", i, "keys", k, field))
                {
                    check.Report($"\"{field}\" does not apply to {key.action}", "tracks", i, "keys", k, field);
                }
            }

            // Play is the one action that names a state; the others all name a parameter, so
            // exactly one of the two names is required.
            if (key.action == TimelineAnimationAction.Play)
            {
                if (string.IsNullOrWhiteSpace(key.state))
                {
                    check.Report("Play needs the name of a \"state\"", "tracks", i, "keys", k, "state");
                }

                if (!float.IsFinite(key.blendTime) || key.blendTime < 0)
                {
                    check.Report($"the blend time must be 0 or more seconds, not {key.blendTime}", "tracks", i, "keys", k, "blendTime");
                }
            }
            else if (string.IsNullOrWhiteSpace(key.parameter))
            {
                check.Report($"{key.action} needs the name of a \"parameter\"", "tracks", i, "keys", k, "parameter");
            }
        }
    }

    /// <summary>
    /// Only the start is held to the timeline's duration. With a duration of 3, a range from 2 to 5
    /// is accepted and simply outlasts the timeline. Ranges may overlap or come in any order, since
    /// being inside any one of them makes the object active.
    /// </summary>
    private void CheckRanges(AssetCheck check, TimelineTrack track, int i)
    {
        for (var r = 0; r < track.ranges.Count; r++)
        {
            var range = track.ranges[r];
            if (range == null)
            {
                check.Report("a range cannot be null", "tracks", i, "ranges", r);
                continue;
            }

            CheckTime(check, range.start, "tracks", i, "ranges", r, "start");
            // An end equal to the start is refused because the end is exclusive in play, so such a
            // range would contain no time at all.
            if (!float.IsFinite(range.end) || range.end <= range.start)
            {
                check.Report($"a range must end after it starts ({range.start} s), not at {range.end} s", "tracks", i, "ranges", r, "end");
            }
        }
    }

    private void CheckSignals(AssetCheck check, TimelineTrack track, int i)
    {
        for (var s = 0; s < track.signals.Count; s++)
        {
            var signal = track.signals[s];
            if (signal == null)
            {
                check.Report("a signal cannot be null", "tracks", i, "signals", s);
                continue;
            }

            CheckTime(check, signal.time, "tracks", i, "signals", s, "time");
            var named = !string.IsNullOrEmpty(signal.signal);
            var calls = !string.IsNullOrEmpty(signal.method) || !string.IsNullOrEmpty(signal.component);
            // True when both forms are given and when neither is. A component alone counts as the
            // call form, so it goes on to MethodCall.Check with its empty method.
            if (named == calls)
            {
                check.Report("a signal names either a \"signal\" for the player's receivers or a \"method\" to call on the bound object", "tracks", i, "signals", s);
            }
            else if (calls)
            {
                MethodCall.Check(check, signal.method, signal.component, "tracks", i, "signals", s);
            }
        }
    }
}
