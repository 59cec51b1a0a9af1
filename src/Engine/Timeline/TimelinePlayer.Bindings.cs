/*
 * Works out what each track drives and keeps the result in arrays indexed by track, which the cue
 * and evaluation code reads during play. Ready must run before those arrays are used: it compares
 * the timeline's compiled form with the one last bound and, if they differ, resets the arrays and
 * calls Bind for each track. Bind turns a loosely typed target into the animator, transforms or
 * object the track's kind needs. It also has keys and signal methods checked at that point, so
 * mistakes are logged before the play head reaches them.
 */
namespace Dohyo.Engine;

// Bindings: which object, transform or animator each track drives, from the authored bindings and those set in code.
public sealed partial class TimelinePlayer
{
    /// <summary>Follows the current timeline: outputs and the bindings of its tracks, authored or set in code.</summary>
    private CompiledTimeline? Ready()
    {
        var compiled = timeline?.Compiled;
        // Compared by reference, so a different compiled object counts as a new timeline even if
        // its contents are equal. With no timeline set and none bound before, both sides are null
        // and nothing is done.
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
            // A Cue or EvaluateTracks call still running for the old play compares this number
            // with the one it was given, and stops when they differ.
            generation++;
        }

        ready = compiled;
        // Without a timeline the count is 0 and the arrays are empty. The fresh checkedTargets
        // array means that targets are checked, and problems logged, anew for each timeline.
        var count = compiled?.Tracks.Length ?? 0;
        targets = new object?[count];
        curveBones = new Transform?[count][];
        signalCalls = new MethodCall[]?[count][];
        activeAtStart = new bool[count];
        checkedTargets = new object?[count];
        if (compiled == null)
        {
            return null;
        }

        for (var i = 0; i < count; i++)
        {
            curveBones[i] = Array.Empty<Transform?>();
            signalCalls[i] = new MethodCall[]?[compiled.Tracks[i].signals.Count];
        }

        // A binding to an unknown track is only logged. The loop below starts from the tracks, so
        // it would otherwise be passed over in silence.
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
            // A binding set in code wins over an authored one, and an entry holding null wins too,
            // leaving the track unbound. Among authored bindings with the same track name, the
            // first is used.
            if (!codeBindings.TryGetValue(name, out var target))
            {
                target = bindings.FirstOrDefault(b => b != null && b.track == name)?.target;
            }

            Bind(compiled, i, target);
        }

        return compiled;
    }

    /// <summary>
    /// Points one track at a target, which may be a scene object, a transform or another component.
    /// Null, or any other type, leaves the track with no target, and the play code then skips it.
    /// </summary>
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

        // Calls and bones found for the previous target are dropped first, so a rebound track
        // cannot go on driving the old object.
        signalCalls[index] = new MethodCall[]?[track.signals.Count];
        curveBones[index] = Array.Empty<Transform?>();
        switch (track.kind)
        {
            case TimelineTrackKind.Animation:
                // Tries the target itself, then an animator on its object, then one below it.
                // Inactive children count, because a figure may still be switched off when it is
                // bound.
                var animator = target as Animator ?? obj?.GetComponent<Animator>() ?? obj?.GetComponentInChildren<Animator>(includeInactive: true);
                if (obj != null && animator == null)
                {
                    SceneObject?.Runtime?.Log.Error($"Timeline player on '{Name}': the track \"{track.name}\" needs an Animator, and '{obj.Name}' has none.", SceneObject);
                }

                targets[index] = animator;
                // Remembers the last animator checked, so binding the same one again does not
                // repeat its errors. Binding A, then A again checks once; A, B, A checks three
                // times.
                if (animator != null && checkedTargets[index] != animator)
                {
                    checkedTargets[index] = animator;
                    CheckKeys(track, animator);
                }

                break;
            case TimelineTrackKind.Transform:
                targets[index] = obj?.Transform;
                if (obj != null)
                {
                    // One entry per curve, in the same order as compiled.Curves[index], because
                    // EvaluateTracks pairs them by index. An empty path means the bound object
                    // itself; a null entry is skipped in play.
                    curveBones[index] = compiled.Curves[index].Select(c => c.Path.Length == 0 ? obj.Transform : obj.Transform.Find(c.Path)).ToArray();
                }

                break;
            default:
                targets[index] = obj;
                // When the same object is bound again this block is skipped and the calls cleared
                // above stay null; Signal then finds them on first use.
                if (track.kind == TimelineTrackKind.Signal && obj != null && checkedTargets[index] != obj)
                {
                    checkedTargets[index] = obj;

                    // Find the calls now, so a method that does not exist is reported when the player is
                    // bound (at level start), not only when the sequence reaches it.
                    for (var k = 0; k < track.signals.Count; k++)
                    {
                        if (!string.IsNullOrEmpty(track.signals[k].method))
                        {
                            signalCalls[index][k] = FindCalls(compiled, obj, index, k);
                        }
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Reports each key of an animation track that its animator's controller cannot take: a parameter it does
    /// not have, or has of another kind than the key sets, or a state it does not have. Each report names the
    /// timeline, the track, the key and its time.
    /// </summary>
    private void CheckKeys(TimelineTrack track, Animator animator)
    {
        var log = SceneObject?.Runtime?.Log;
        if (log == null || animator.controller == null)
        {
            return;
        }

        var controller = animator.controller.Compiled;
        for (var k = 0; k < track.keys.Count; k++)
        {
            var key = track.keys[k];
            string? problem = null;
            if (key.action == TimelineAnimationAction.Play)
            {
                if (controller.FindState(Animator.StringToHash(key.state)) < 0)
                {
                    problem = $"plays the state \"{key.state}\", which the controller \"{animator.controller.AssetName}\" does not have{Hint(key.state, controller.States.Select(st => st.Name))}";
                }
            }
            else
            {
                // The last arm serves both SetTrigger and ResetTrigger, as Play was handled above.
                // SetFloat on an Int parameter, for example, is reported as a mismatch of kind.
                var wanted = key.action switch
                {
                    TimelineAnimationAction.SetBool => AnimatorParameterKind.Bool,
                    TimelineAnimationAction.SetInteger => AnimatorParameterKind.Int,
                    TimelineAnimationAction.SetFloat => AnimatorParameterKind.Float,
                    _ => AnimatorParameterKind.Trigger,
                };
                var at = controller.FindParameter(Animator.StringToHash(key.parameter));
                if (at < 0)
                {
                    problem = $"sets \"{key.parameter}\", which the controller \"{animator.controller.AssetName}\" does not have{Hint(key.parameter, controller.Parameters.Select(pa => pa.Name))}";
                }
                else if (controller.Parameters[at].Kind != wanted)
                {
                    problem = $"uses {key.action} on \"{key.parameter}\", whose kind is {controller.Parameters[at].Kind} in the controller \"{animator.controller.AssetName}\"";
                }
            }

            if (problem != null)
            {
                log.Error($"Timeline player on '{Name}': in the timeline \"{timeline?.AssetName}\", the track \"{track.name}\" (key {k}, at {key.time} s) {problem}.", SceneObject);
            }
        }
    }

    /// <summary>
    /// Starts with a space so it can follow the message directly, and is empty when no known name
    /// is close enough.
    /// </summary>
    private static string Hint(string name, IEnumerable<string> known) =>
        Dohyo.Engine.Content.Suggest.Closest(name, known) is { } near ? $" (did you mean \"{near}\"?)" : string.Empty;
}

