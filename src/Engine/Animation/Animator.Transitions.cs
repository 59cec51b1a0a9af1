/*
 * Decides once per evaluation whether the animator leaves its state, and sets up the playback that
 * follows. CheckTransitions takes the first transition that Holds accepts, so list order is
 * priority; Take then clears the triggers used and calls StartState. Enter also calls StartState
 * directly for Play and CrossFade, without touching triggers. The blend fields set here are what
 * Evaluate advances and ApplyPose reads.
 */
namespace Dohyo.Engine;

// Leaving a state: the transitions whose conditions hold, and starting the next state with or without a cross-fade.
public sealed partial class Animator
{
    private void CheckTransitions(CompiledController compiled)
    {
        foreach (var transition in compiled.AnyStateTransitions)
        {
            if ((transition.CanTransitionToSelf || transition.Target != playing.Index) && Holds(transition))
            {
                Take(transition);
                return;
            }
        }

        // While a cross-fade runs, only the any-state transitions above can interrupt it.
        if (blending)
        {
            return;
        }

        var current = compiled.States[playing.Index];
        foreach (var transition in current.Transitions)
        {
            // A negative exit time means none; 0.9 holds the transition back until 90% of the
            // first play, after which its conditions still have to hold.
            if (transition.ExitTime >= 0f && playing.NormalizedTime(current) < transition.ExitTime)
            {
                continue;
            }

            if (Holds(transition))
            {
                Take(transition);
                return;
            }
        }
    }

    /// <summary>
    /// All conditions must hold, and an empty list holds, which lets a transition depend on its
    /// exit time alone. Triggers are only read here, so a transition that fails on another
    /// condition does not use them up.
    /// </summary>
    private bool Holds(CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            var i = condition.Parameter;
            var holds = condition.Kind switch
            {
                AnimatorParameterKind.Trigger => flags[i],
                AnimatorParameterKind.Bool => flags[i] == (condition.Mode == ConditionMode.If),
                AnimatorParameterKind.Int => Compare(ints[i], condition.Mode, condition.Threshold),
                _ => Compare(floats[i], condition.Mode, condition.Threshold),
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Compare(float value, ConditionMode mode, float threshold) => mode switch
    {
        ConditionMode.Greater => value > threshold,
        ConditionMode.Less => value < threshold,
        ConditionMode.Equal => value == threshold,
        _ => value != threshold,
    };

    private void Take(CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            if (condition.Kind == AnimatorParameterKind.Trigger)
            {
                flags[condition.Parameter] = false;
            }
        }

        StartState(transition.Target, transition.BlendTime);
    }

    private void StartState(int target, float blendTime)
    {
        // Written as a negation so that NaN, like zero and negative times, switches at once.
        if (!(blendTime > 0f))
        {
            blending = false;
            fading.Index = -1;
        }
        else
        {
            if (blending)
            {
                // Interrupting a cross-fade: blend on from the pose shown now.
                Array.Copy(output, fadingPose, output.Length);
                fadingFrozen = true;
                fading.Index = -1;
            }
            else
            {
                // Must come before playing.Start below, which replaces the state being copied.
                fading.CopyFrom(playing);
                fadingFrozen = false;
            }

            blending = true;
            blendElapsed = 0f;
            blendDuration = blendTime;
        }

        playing.Start(target);
    }
}
