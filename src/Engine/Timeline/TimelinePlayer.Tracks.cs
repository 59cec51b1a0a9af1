/*
 * Carries out what the tracks ask for as time advances. Cue fires the keys and signals between two
 * times, once each and in order, while EvaluateTracks sets activation and transform tracks from a
 * single time, whatever came before. Both can run game code that stops, restarts or moves the
 * player, so each is given the run number it belongs to, compares it with generation after such
 * calls, and returns false to tell the caller to give up. Targets, bones and signal calls come
 * from the arrays that Bind fills.
 */
namespace Dohyo.Engine;

// The tracks at the play head: animation keys and signals as it passes them, activation and transform tracks at its time.
public sealed partial class TimelinePlayer
{
    /// <summary>Makes the keys and signals from <paramref name="from"/> to <paramref name="to"/>; false when one of them stopped, restarted or moved the play head.</summary>
    private bool Cue(CompiledTimeline compiled, float from, float to, bool inclusive, int run)
    {
        var cues = compiled.Cues;
        // The end is always included, the start only when inclusive. With cues at 0, 1, 1 and 2,
        // going from 1 to 2 fires only the cue at 2, or the last three when inclusive. Steps that
        // each begin where the last one ended therefore fire no cue twice.
        for (var i = compiled.FirstCue(from, inclusive); i < cues.Length && cues[i].Time <= to; i++)
        {
            var cue = cues[i];
            var track = compiled.Tracks[cue.Track];
            // Caught per cue, so one failing key or signal is reported and the later ones still
            // fire.
            try
            {
                if (track.kind == TimelineTrackKind.Animation)
                {
                    ApplyKey(track.keys[cue.Index], targets[cue.Track] as Animator);
                }
                else
                {
                    Signal(compiled, cue.Track, cue.Index);
                }
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, this);
            }

            // Tested after the catch as well, so a call that restarted the player and then threw
            // still ends this pass.
            if (generation != run)
            {
                return false;
            }
        }

        return true;
    }

    private static void ApplyKey(TimelineAnimationKey key, Animator? animator)
    {
        // The track may have no animator, or the animator may be gone since it was bound. The
        // calls below rely on this test when they use animator!.
        if (!animator.Exists())
        {
            return;
        }

        switch (key.action)
        {
            case TimelineAnimationAction.SetTrigger:
                animator!.SetTrigger(key.parameter);
                break;
            case TimelineAnimationAction.ResetTrigger:
                animator!.ResetTrigger(key.parameter);
                break;
            case TimelineAnimationAction.SetBool:
                animator!.SetBool(key.parameter, key.boolValue);
                break;
            case TimelineAnimationAction.SetInteger:
                animator!.SetInteger(key.parameter, key.intValue);
                break;
            case TimelineAnimationAction.SetFloat:
                animator!.SetFloat(key.parameter, key.floatValue);
                break;
            default:
                // The remaining action is Play. A blend time of 0.25 cross-fades over a quarter of
                // a second; 0 switches at once.
                if (key.blendTime > 0f)
                {
                    animator!.CrossFade(key.state, key.blendTime);
                }
                else
                {
                    animator!.Play(key.state);
                }

                break;
        }
    }

    /// <summary>
    /// Handles both forms of signal. A named one goes to each receiver with exactly that name and
    /// needs no bound object; the other calls a method on the track's target and does nothing if
    /// that is unbound or gone.
    /// </summary>
    private void Signal(CompiledTimeline compiled, int track, int index)
    {
        var signal = compiled.Tracks[track].signals[index];
        if (!string.IsNullOrEmpty(signal.signal))
        {
            foreach (var receiver in receivers)
            {
                if (receiver != null && receiver.signal == signal.signal)
                {
                    receiver.onSignal.Invoke();
                }
            }

            return;
        }

        if (targets[track] is not SceneObject obj || !obj.Exists())
        {
            return;
        }

        // The result is kept even when it is an empty array, so a missing method is searched for
        // and logged once per binding rather than each time the signal fires.
        var calls = signalCalls[track][index] ??= FindCalls(compiled, obj, track, index);
        foreach (var call in calls)
        {
            call.Invoke(SceneObject.Runtime);
        }
    }

    /// <summary>
    /// Finds the methods a signal calls, limited to its component type if it has one. The result is
    /// never null: an unresolved type or a missing method gives an empty array, which Signal loops
    /// over without effect.
    /// </summary>
    private MethodCall[] FindCalls(CompiledTimeline compiled, SceneObject obj, int track, int index)
    {
        var signal = compiled.Tracks[track].signals[index];
        if (!signal.TryResolveComponentType(compiled.SignalTypes[track][index], SceneObject.Runtime?.Types, out var type))
        {
            return Array.Empty<MethodCall>();
        }

        var calls = MethodCall.Find(obj, signal.method, type);
        if (calls.Length == 0)
        {
            SceneObject.Runtime?.Log.Error($"Timeline player on '{Name}': the track \"{compiled.Tracks[track].name}\" calls '{signal.method}' at {signal.time} s, but no component on '{obj.Name}' or its parents has that public method.", SceneObject);
        }

        return calls;
    }

    /// <summary>Puts activation and transform tracks at a time; false when an activation stopped or restarted the player.</summary>
    private bool EvaluateTracks(CompiledTimeline compiled, float at, int run)
    {
        for (var i = 0; i < compiled.Tracks.Length; i++)
        {
            var track = compiled.Tracks[i];
            if (track.kind == TimelineTrackKind.Activation)
            {
                if (targets[i] is not SceneObject obj || !obj.Exists())
                {
                    continue;
                }

                var active = false;
                foreach (var range in track.ranges)
                {
                    // The start is included and the end is not. A range from 1 to 2 is active at 1
                    // and inactive at 2, and ranges 1 to 2 and 2 to 3 join without a gap.
                    if (at >= range.start && at < range.end)
                    {
                        active = true;
                        break;
                    }
                }

                // Set only on a change, which spares a call per evaluation. SetActive can run game
                // code that stops or restarts the player, hence the test of the run right after
                // it.
                if (obj.ActiveSelf != active)
                {
                    obj.SetActive(active);
                    if (generation != run)
                    {
                        return false;
                    }
                }
            }
            else if (track.kind == TimelineTrackKind.Transform)
            {
                var curves = compiled.Curves[i];
                var bones = curveBones[i];
                for (var c = 0; c < bones.Length; c++)
                {
                    var bone = bones[c];
                    // A curve whose path matched nothing, or whose object was destroyed since
                    // binding, is skipped alone; the track's other curves still apply.
                    if (bone == null || bone.SceneObject.IsDestroyed)
                    {
                        continue;
                    }

                    var value = curves[c].Sample(at);
                    switch (curves[c].Property)
                    {
                        // Curves hold plain vectors, so a rotation is sampled as Euler angles and
                        // converted here. The last arm is the scale.
                        case ClipProperty.Rotation:
                            bone.LocalRotation = Rotations.FromEuler(value);
                            break;
                        case ClipProperty.Position:
                            bone.LocalPosition = value;
                            break;
                        default:
                            bone.LocalScale = value;
                            break;
                    }
                }
            }
        }

        return true;
    }
}
