using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// Keyed motion of a set of bones (the animated object and children under it by path) and calls made at
/// given times. A settings asset: <c>{ "kind": "settings", "type": "AnimationClip", "fields": { ... } }</c>.
/// </summary>
public sealed class AnimationClip : PreparedAsset
{
    /// <summary>Seconds of one play; 0 takes the time of the last key or event.</summary>
    public float length;

    public List<ClipCurve> curves = new();

    public List<ClipEvent> events = new();

    /// <summary>Seconds of one play (0 for a clip with nothing after its start).</summary>
    public float Length => Compiled.Length;

    internal CompiledClip Compiled => (CompiledClip)Prepared;

    private protected override object Prepare(TypeRegistry? types) => new CompiledClip(this, types);

    private protected override void CheckValues(AssetCheck check)
    {
        if (!float.IsFinite(length) || length < 0)
        {
            check.Report($"the length must be 0 or more seconds, not {length}", "length");
        }

        CompiledCurve.Check(check, curves, "curves");
        for (var i = 0; i < events.Count; i++)
        {
            var clipEvent = events[i];
            if (clipEvent == null)
            {
                check.Report("an event cannot be null", "events", i);
                continue;
            }

            if (!float.IsFinite(clipEvent.time) || clipEvent.time < 0)
            {
                check.Report($"an event's time must be 0 or more seconds, not {clipEvent.time}", "events", i, "time");
            }
            else if (length > 0 && clipEvent.time > length)
            {
                check.Report($"the event at {clipEvent.time} s comes after the end of the clip ({length} s)", "events", i, "time");
            }

            MethodCall.Check(check, clipEvent.method, clipEvent.component, "events", i);
        }
    }
}
