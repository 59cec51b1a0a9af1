using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Plays cycles of an eased progress on its object, once, looping or ping-ponging, with a random pause
/// before each cycle. The base applies nothing: subclasses turn the progress into a scale, a place or a turn.
/// </summary>
/// <remarks>
/// A cycle has no final step at progress 1: the last value applied is that of the last frame before the
/// cycle's end, so a ping-pong never rests exactly on either end. Deactivating the object ends the cycle;
/// enabling the component again starts from the first cycle.
/// </remarks>
public class ObjectMotion : Component
{
    /// <summary>Start playing whenever the component is enabled.</summary>
    public bool playOnEnable = true;

    /// <summary><see cref="MotionWrapMode.PingPong"/> and <see cref="MotionWrapMode.Loop"/> repeat; anything else plays one cycle.</summary>
    public MotionWrapMode wrapMode = MotionWrapMode.PingPong;

    public EasingType easingType = new(MotionType.EaseInOut, new EasingEquationsParameters());

    /// <summary>Seconds of game time one cycle lasts.</summary>
    public float cycleDuration = 0.5f;

    /// <summary>Random pause, in seconds, before the first cycle.</summary>
    public FloatRange firstCycleDelay = new();

    /// <summary>Random pause, in seconds, before every later cycle.</summary>
    public FloatRange newCyclesDelay = new();

    [NotAuthored]
    public FrameTask? motionEnum;

    /// <summary>Starts over from the first cycle; does nothing while the object is inactive in the hierarchy.</summary>
    public void Play()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Stop();
        motionEnum = StartTask(Cycle(firstCycleDelay.GetRandomValue(), false));
    }

    /// <summary>Stops the running cycle where it stands; nothing is reset.</summary>
    public void Stop()
    {
        if (motionEnum != null)
        {
            motionEnum.Stop();
            motionEnum = null;
        }
    }

    public void SetPlayOnEnable(bool active) => playOnEnable = active;

    /// <summary>Applies an eased progress; <paramref name="inverted"/> runs the motion from its end back to its start.</summary>
    public virtual void ApplyMotion(float t, bool inverted)
    {
    }

    /// <summary>Puts the object back in its resting state.</summary>
    public virtual void GoToNormalState()
    {
    }

    protected override void OnEnabled()
    {
        if (playOnEnable)
        {
            Play();
        }
    }

    private IEnumerator<Wait?> Cycle(float delay, bool inverted)
    {
        // Even a pause of 0 lasts until the next frame, which is the one-frame rest between cycles.
        yield return Yielders.GetWaitForSeconds(delay);

        foreach (var progress in TimedProgress.Over(Runtime.Time, cycleDuration))
        {
            ApplyMotion(MotionEquations.GetEaseFloat(progress, easingType.Easing, easingType.Parameters), inverted);
            yield return null;
        }

        switch (wrapMode)
        {
            case MotionWrapMode.PingPong:
                motionEnum = StartTask(Cycle(newCyclesDelay.GetRandomValue(), !inverted));
                break;
            case MotionWrapMode.Loop:
                motionEnum = StartTask(Cycle(newCyclesDelay.GetRandomValue(), false));
                break;
            default:
                motionEnum = null;
                break;
        }
    }
}
