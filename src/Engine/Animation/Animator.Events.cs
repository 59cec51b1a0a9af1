namespace Dohyo.Engine;

// The clips' calls: the events a state's time passed, and the public methods they reach.
public sealed partial class Animator
{
    // Makes the calls of the events passed on the way from (fromLoops, fromTime) to the state's time now:
    // each event time t of play k is passed when it lies after the start point (or at it, for a state just
    // entered) and no later than the end point.
    private void FireEvents(CompiledController compiled, CompiledState current, int fromLoops, float fromTime, bool fresh)
    {
        var clip = current.Clip!;
        var events = clip.Events;
        var plays = playCount;
        var laps = current.Loop ? playing.Loops - fromLoops : 0;
        if (laps > 8)
        {
            laps = 8;
            fromTime = 0f;
            fresh = true;
        }

        for (var lap = 0; lap <= laps; lap++)
        {
            var low = fromTime - (lap * current.Duration);
            var high = playing.Time + ((laps - lap) * current.Duration);
            for (var e = 0; e < events.Length; e++)
            {
                var at = events[e].time;
                if (at > high)
                {
                    break;
                }

                if (at > low || (fresh && lap == 0 && at >= low))
                {
                    var calls = receivers[current.ClipIndex][e] ??= FindReceivers(clip, e);
                    foreach (var call in calls)
                    {
                        call.Invoke(SceneObject.Runtime);

                        // A call that played another state or stopped the animator ends this state's calls.
                        if (!IsActiveAndEnabled || bound != compiled || plays != playCount)
                        {
                            return;
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Finds now the receivers of every event of the bound controller's clips that has some, so that no event
    /// looks them up as it first fires. An event without a receiver is left to be looked up (and reported) then.
    /// </summary>
    private void FindAllReceivers(CompiledController compiled)
    {
        for (var c = 0; c < compiled.Clips.Length && c < receivers.Length; c++)
        {
            var clip = compiled.Clips[c];
            for (var e = 0; e < clip.Events.Length; e++)
            {
                if (receivers[c][e] != null)
                {
                    continue;
                }

                var clipEvent = clip.Events[e];
                if (clipEvent.TryResolveComponentType(clip.EventTypes[e], SceneObject.Runtime?.Types, out var type)
                    && MethodCall.Find(SceneObject, clipEvent.method, type) is { Length: > 0 } calls)
                {
                    receivers[c][e] = calls;
                }
            }
        }
    }

    private MethodCall[] FindReceivers(CompiledClip clip, int index)
    {
        var clipEvent = clip.Events[index];
        if (!clipEvent.TryResolveComponentType(clip.EventTypes[index], SceneObject.Runtime?.Types, out var type))
        {
            if (FirstReport(ReportTopic.Event, StringToHash(clip.Source.AssetName + "#" + index)))
            {
                Log($"the clip \"{clip.Source.AssetName}\" calls {clipEvent.component}.{clipEvent.method}, an unknown component type");
            }

            return Array.Empty<MethodCall>();
        }

        var calls = MethodCall.Find(SceneObject, clipEvent.method, type);
        if (calls.Length == 0)
        {
            var owner = type == null ? "no component" : $"no {type.Name}";
            if (FirstReport(ReportTopic.Event, StringToHash(clip.Source.AssetName + "#" + index)))
            {
                Log($"the clip \"{clip.Source.AssetName}\" calls '{clipEvent.method}' at {clipEvent.time} s, but {owner} on the object or its parents has that public method");
            }
        }

        return calls;
    }
}
