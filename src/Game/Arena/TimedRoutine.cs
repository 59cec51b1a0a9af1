using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// A short animation as a frame routine: a step every frame with the progress from 0 to 1 over a span of game
/// time, from the call that starts it, the last step given exactly 1, then its finish. It does what a compact
/// task without a delay does, for an owner that starts it again and again (with
/// <see cref="Component.RestartTask"/>) without allocating.
/// </summary>
internal abstract class TimedRoutine : FrameRoutine
{
    private TimedProgress.Enumerator progress;

    /// <summary>Brings the routine back to its start, for a span of <paramref name="duration"/> seconds (more than 0.001).</summary>
    protected void BeginOver(GameTime time, float duration) => progress = TimedProgress.Over(time, duration).GetEnumerator();

    /// <summary>One step, with the progress t from 0 to 1 (not eased).</summary>
    protected abstract void Apply(float t);

    /// <summary>Called after the last step.</summary>
    protected abstract void Finish();

    protected sealed override bool Step()
    {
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
