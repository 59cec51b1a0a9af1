using Dohyo.Engine;

namespace VeskoKit.ZTweeners;

/// <summary>
/// A fire-and-forget blend of one value towards a target over a duration, run by the tween player as a
/// frame task. Built by <see cref="ZTweener"/>; the setters return the same tween so that a delay, an easing
/// and listeners can be chained on in the frame it was made.
/// </summary>
/// <remarks>
/// The routine waits for the end of the creating frame before it reads anything, so settings chained in that
/// frame are in place. A tween plays once; it cannot be restarted.
/// </remarks>
public abstract class ZTween : FrameRoutine
{
    // Delays at or below this are skipped, so a tween without a real delay starts in the creating frame.
    private const float DelayThreshold = 0.01f;

    private GameTime? time;
    private double startTime;
    private double delayEnd;
    private Stage stage;

    // The player's batch, which steps the tween with every other once it is past its creating frame; null
    // when the routine was started on a task of its own (it then steps through the scheduler alone).
    internal FrameBatch? batch;

    private enum Stage
    {
        Made,
        AfterEndOfFrame,
        AfterDelay,
        Blending,
        Done,
    }

    /// <summary>Seconds of game time the blend takes after the delay; 0 or less writes the target at once.</summary>
    public float duration;

    /// <summary>Seconds of game time to wait before the blend starts.</summary>
    public float delay;

    /// <summary>The curve applied to the progress; read at every step, so a change takes effect at once.</summary>
    public EasingType easingType;

    /// <summary>Never invoked by the routine; kept so that callers written against it still build.</summary>
    public readonly EventHook onActualStart;

    /// <summary>Invoked after every write of the value.</summary>
    public readonly EventHook onUpdated;

    /// <summary>Invoked once when the blend reaches its end, after the last write.</summary>
    public readonly EventHook onCompleted;

    /// <summary>Invoked by <see cref="Terminate"/>.</summary>
    public readonly EventHook onTerminated;

    protected ZTween(float duration)
    {
        this.duration = duration;
        easingType = new EasingType(MotionType.Linear, new EasingEquationsParameters());
        onActualStart = new EventHook();
        onUpdated = new EventHook();
        onCompleted = new EventHook();
        onTerminated = new EventHook();
    }

    /// <summary>Writes the value for an eased progress <paramref name="t"/> (unclamped: Back and Elastic curves overshoot).</summary>
    public abstract void Scrub(float t);

    /// <summary>
    /// The routine the player runs: end of frame, the delay, a step every frame, then the exact target. The
    /// tween is its own routine (one object less to reach for each of thousands of tweens every frame), so
    /// every call returns the same routine, which plays once. Past the end of its creating frame it waits in
    /// the player's batch: one task steps every running tween from one list, in the order they started.
    /// </summary>
    public virtual IEnumerator<Wait?> Tweening() => this;

    protected override bool Step()
    {
        // Nearly every step is of a running blend: the stages before it are stepped apart.
        if (stage != Stage.Blending && !StepToBlend())
        {
            return stage != Stage.Done;
        }

        // The duration and the easing are read at every step, so a change while running takes effect at once.
        var now = time!.TimeAsDouble;
        var length = duration;
        if (length <= 0f || now + GameTime.DueTolerance >= startTime + length)
        {
            stage = Stage.Done;

            // The exact target, not the curve's value at 1: a custom curve may end elsewhere.
            Scrub(1f);
            onUpdated.Invoke();
            onCompleted.Invoke();
            return false;
        }

        Scrub(MotionEquations.GetEaseFloat((float)((now - startTime) / length), easingType));
        onUpdated.Invoke();
        return true;
    }

    protected override void Ended() => stage = Stage.Done;

    /// <summary>Steps the stages before the blend: the end of the creating frame, then the delay. True when the blend starts in this step.</summary>
    private bool StepToBlend()
    {
        switch (stage)
        {
            case Stage.Made:
                stage = Stage.AfterEndOfFrame;
                NextWait = Yielders.EndOfFrame;
                return false;
            case Stage.AfterEndOfFrame:
                if (delay > DelayThreshold)
                {
                    // Timed as a wait of the delay would be: due in the first later frame whose time reaches it.
                    stage = Stage.AfterDelay;
                    time = Runtime.Current.Time;
                    delayEnd = time.TimeAsDouble + delay;
                    NextWait = batch;
                    return false;
                }

                BeginBlend();
                return true;
            case Stage.AfterDelay:
                if (time!.TimeAsDouble + GameTime.DueTolerance < delayEnd)
                {
                    return false;
                }

                BeginBlend();
                return true;
            default:
                return false;
        }
    }

    private void BeginBlend()
    {
        stage = Stage.Blending;
        NextWait = batch;
        time = Runtime.Current.Time;
        startTime = time.TimeAsDouble;
    }

    public ZTween SetDelay(float delay)
    {
        this.delay = delay;
        return this;
    }

    /// <summary>Keeps <paramref name="easingType"/> itself, not a copy: later changes to it reach this tween.</summary>
    public ZTween SetEasingType(EasingType easingType)
    {
        ArgumentNullException.ThrowIfNull(easingType);
        this.easingType = easingType;
        return this;
    }

    public ZTween SetOnActualStart(Action action)
    {
        onActualStart.AddListener(action);
        return this;
    }

    public ZTween SetOnUpdated(Action action)
    {
        onUpdated.AddListener(action);
        return this;
    }

    public ZTween SetOnCompleted(Action action)
    {
        onCompleted.AddListener(action);
        return this;
    }

    public ZTween SetOnTerminated(Action action)
    {
        onTerminated.AddListener(action);
        return this;
    }

    /// <summary>Invokes <see cref="onTerminated"/>; the player's listener there stops the blend where it stands.</summary>
    public void Terminate() => onTerminated.Invoke();
}
