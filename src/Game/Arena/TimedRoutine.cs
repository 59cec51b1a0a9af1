using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// A short animation as a frame routine: a step every frame with the progress from 0 to 1 over a span of game
/// time, from the call that starts it (or after a wait), the last step given exactly 1, then its finish. It does
/// what a compact task does, for an owner that starts it again and again (with
/// <see cref="Component.RestartTask"/>) without allocating.
/// </summary>
internal abstract class TimedRoutine : FrameRoutine
{
    // Delays at or below this count as zero, as in a compact task.
    private const float NoDelay = 0.001f;

    private TimedProgress.Enumerator progress;
    private float delay;

    /// <summary>
    /// Brings the routine back to its start, for a span of <paramref name="duration"/> seconds (more than
    /// 0.001) that begins after <paramref name="startAfter"/> seconds of game time (at once for 0.001 or less).
    /// </summary>
    protected void BeginOver(GameTime time, float duration, float startAfter = 0f)
    {
        progress = TimedProgress.Over(time, duration).GetEnumerator();
        delay = startAfter;
    }

    /// <summary>One step, with the progress t from 0 to 1 (not eased).</summary>
    protected abstract void Apply(float t);

    /// <summary>Called after the last step.</summary>
    protected abstract void Finish();

    protected sealed override bool Step()
    {
        if (delay > NoDelay)
        {
            // The span itself starts at the step after the wait.
            NextWait = Yielders.GetWaitForSeconds(delay);
            delay = 0f;
            return true;
        }

        if (progress.MoveNext())
        {
            Apply(progress.Current);
            NextWait = null;
            return true;
        }

        Apply(1f);
        Finish();
        return false;
    }
}
