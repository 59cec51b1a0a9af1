using System.Collections;

namespace Dohyo.Engine;

/// <summary>
/// A frame task's routine written by hand as a class rather than with <c>yield</c>: for work that runs in
/// thousands of tasks at once (tweens), where each step must be cheap. The scheduler steps it through a
/// class call instead of an interface call, which costs a lookup when many kinds of routine run.
/// </summary>
/// <remarks>
/// Start it with <see cref="Component.StartTask(IEnumerator{Wait})"/> like any routine. A step returns true to wait (on
/// <see cref="NextWait"/>; null waits for the next frame) and false when the routine is finished. Waiting on
/// a <see cref="FrameBatch"/> hands the routine to the batch, which steps it with thousands of others.
/// </remarks>
public abstract class FrameRoutine : IEnumerator<Wait?>
{
    /// <summary>What the routine waits on after a step that returned true; null waits one frame.</summary>
    protected Wait? NextWait { get; set; }

    Wait? IEnumerator<Wait?>.Current => NextWait;

    object? IEnumerator.Current => NextWait;

    internal Wait? Waiting => NextWait;

    // A task the routine ran on before, kept free for a restart while its last task is still in a list.
    internal FrameTask? spareTask;

    // The task running the routine, and the batch stepping it (with its place there) while it is in one.
    internal FrameTask? runningTask;
    internal FrameBatch? batchedIn;
    internal int batchSlot;

    bool IEnumerator.MoveNext() => Step();

    void IEnumerator.Reset() => throw new NotSupportedException("A frame routine runs once; it cannot be restarted.");

    void IDisposable.Dispose() => Ended();

    internal bool StepNow() => Step();

    /// <summary>Runs the routine up to its next wait; false when it is finished.</summary>
    protected abstract bool Step();

    /// <summary>Called once the task has ended, finished or stopped.</summary>
    protected virtual void Ended()
    {
    }
}
