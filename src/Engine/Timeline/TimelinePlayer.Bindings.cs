namespace Dohyo.Engine;

// Bindings: which object, transform or animator each track drives, from the authored bindings and those set in code.
public sealed partial class TimelinePlayer
{
    /// <summary>Follows the current timeline: outputs and the bindings of its tracks, authored or set in code.</summary>
    private CompiledTimeline? Ready()
    {
        var compiled = timeline?.Compiled;
        if (compiled == ready)
        {
            return compiled;
        }

        if (playState != PlayState.Stopped)
        {
            // The timeline was swapped under a running play: that play ends quietly.
            playState = PlayState.Stopped;
            time = 0f;
            fresh = false;
            generation++;
        }

        ready = compiled;
        var count = compiled?.Tracks.Length ?? 0;
        targets = new object?[count];
        curveBones = new Transform?[count][];
        signalCalls = new MethodCall[]?[count][];
        activeAtStart = new bool[count];
        if (compiled == null)
        {
            return null;
        }

        for (var i = 0; i < count; i++)
        {
            curveBones[i] = Array.Empty<Transform?>();
            signalCalls[i] = new MethodCall[]?[compiled.Tracks[i].signals.Count];
        }

        foreach (var binding in bindings)
        {
            if (binding != null && compiled.FindTrack(binding.track) < 0)
            {
                SceneObject?.Runtime?.Log.Error($"Timeline player on '{Name}': the timeline \"{timeline!.AssetName}\" has no track \"{binding.track}\" to bind.", SceneObject);
            }
        }

        for (var i = 0; i < count; i++)
        {
            var name = compiled.Tracks[i].name;
            if (!codeBindings.TryGetValue(name, out var target))
            {
                target = bindings.FirstOrDefault(b => b != null && b.track == name)?.target;
            }

            Bind(compiled, i, target);
        }

        return compiled;
    }

    private void Bind(CompiledTimeline compiled, int index, object? target)
    {
        var track = compiled.Tracks[index];
        var obj = target switch
        {
            SceneObject o => o,
            Transform t => t.SceneObject,
            Component c => c.SceneObject,
            _ => null,
        };

        signalCalls[index] = new MethodCall[]?[track.signals.Count];
        curveBones[index] = Array.Empty<Transform?>();
        switch (track.kind)
        {
            case TimelineTrackKind.Animation:
                var animator = target as Animator ?? obj?.GetComponent<Animator>() ?? obj?.GetComponentInChildren<Animator>(includeInactive: true);
                if (obj != null && animator == null)
                {
                    SceneObject?.Runtime?.Log.Error($"Timeline player on '{Name}': the track \"{track.name}\" needs an Animator, and '{obj.Name}' has none.", SceneObject);
                }

                targets[index] = animator;
                break;
            case TimelineTrackKind.Transform:
                targets[index] = obj?.Transform;
                if (obj != null)
                {
                    curveBones[index] = compiled.Curves[index].Select(c => c.Path.Length == 0 ? obj.Transform : obj.Transform.Find(c.Path)).ToArray();
                }

                break;
            default:
                targets[index] = obj;
                break;
        }
    }
}
