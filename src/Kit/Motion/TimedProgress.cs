using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The frames of a span of game time, for frame tasks that animate "until this much time has passed": each
/// step gives the progress so far, from 0 up to (not including) 1, and the caller yields a frame between steps.
/// </summary>
/// <remarks>
/// <para>
/// The span starts when the loop starts (at the first step) and ends with the same slack as the engine's
/// timed waits (<see cref="GameTime.DueTolerance"/>), so a loop over it ends in the same frame as a wait of the
/// same length. The progress is neither clamped nor eased; the caller sets the end state after the loop, as
/// the last frame's progress is short of 1. A duration of 0 or less gives no step at all.
/// </para>
/// <code>
/// foreach (var t in TimedProgress.Over(Runtime.Time, duration))
/// {
///     Transform.Position = Vector3.Lerp(from, to, t);
///     yield return null;
/// }
///
/// Transform.Position = to;
/// </code>
/// <para>A value type all through: looping over it allocates nothing.</para>
/// </remarks>
public readonly struct TimedProgress
{
    private readonly GameTime time;
    private readonly float duration;

    private TimedProgress(GameTime time, float duration)
    {
        this.time = time;
        this.duration = duration;
    }

    /// <summary>The steps of <paramref name="duration"/> seconds of <paramref name="time"/>'s game time.</summary>
    public static TimedProgress Over(GameTime time, float duration)
    {
        ArgumentNullException.ThrowIfNull(time);
        return new TimedProgress(time, duration);
    }

    public Enumerator GetEnumerator() => new(time, duration);

    /// <summary>Walks the span: each <see cref="MoveNext"/> reads the clock once.</summary>
    public struct Enumerator
    {
        private readonly GameTime time;
        private readonly float duration;
        private double startTime;
        private double endTime;
        private bool started;

        internal Enumerator(GameTime time, float duration)
        {
            this.time = time;
            this.duration = duration;
            startTime = 0d;
            endTime = 0d;
            started = false;
            Current = 0f;
        }

        /// <summary>The progress of this step: the game seconds since the span began over its duration.</summary>
        public float Current { get; private set; }

        /// <summary>Reads the clock: false once the span is over.</summary>
        public bool MoveNext()
        {
            var now = time.TimeAsDouble;
            if (!started)
            {
                started = true;
                startTime = now;
                endTime = startTime + duration;
            }

            if (now + GameTime.DueTolerance >= endTime)
            {
                return false;
            }

            Current = (float)((now - startTime) / duration);
            return true;
        }
    }
}
