using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// A one-shot motion held by a component (not a component itself): a delay, a duration and an easing,
/// played as a frame task on the component given when it is initialised.
/// </summary>
[Serializable]
public class MotionBase
{
    /// <summary>The delay before requesting to play this motion and actually playing it.</summary>
    public float Delay;

    /// <summary>The duration it takes for this motion to reach its target.</summary>
    public float Duration;

    /// <summary>The easing type of this motion.</summary>
    public EasingType MotionType = new();

    /// <summary>
    /// Should the target state of this motion be the same as what this object was on initialization? e.g. if
    /// this motion is a scale motion, and the object's scale is found to be (1,1,1) during initialization, then
    /// it will be used as the target scale for this motion.
    /// </summary>
    public bool MotionTargetIsObjectInitialValue;

    [NotAuthored]
    public bool isInitialized;

    [NotAuthored]
    public bool isPlaying;

    /// <summary>The component the motion's frame task runs on.</summary>
    [NotAuthored]
    public Component? player;

    [NotAuthored]
    public FrameTask? motionEnumerator;

    public MotionBase()
    {
    }

    public MotionBase(float delay, float duration, EasingType motionType, bool motionTargetIsObjectInitialValue)
    {
        Delay = delay;
        Duration = duration;
        MotionType = motionType;
        MotionTargetIsObjectInitialValue = motionTargetIsObjectInitialValue;
    }

    /// <summary>Stops a running play and starts again; <paramref name="immediate"/> jumps to the end at once.</summary>
    /// <returns>False, with an error in the log, when the motion was not initialised.</returns>
    public virtual bool Play(bool immediate)
    {
        if (!CheckInitialized())
        {
            return false;
        }

        StopTask();
        isPlaying = !immediate;
        return true;
    }

    /// <summary>Stops the motion where it stands.</summary>
    /// <returns>False, with an error in the log, when the motion was not initialised.</returns>
    public virtual bool Stop()
    {
        if (!CheckInitialized())
        {
            return false;
        }

        StopTask();
        isPlaying = false;
        return true;
    }

    public bool IsPlaying() => isPlaying;

    private void StopTask()
    {
        motionEnumerator?.Stop();
        motionEnumerator = null;
    }

    private bool CheckInitialized()
    {
        if (isInitialized)
        {
            return true;
        }

        Runtime.CurrentOrNull?.Log.Error("Motion was not initialized.");
        return false;
    }
}
