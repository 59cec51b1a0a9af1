namespace Dohyo.Engine;

/// <summary>
/// A resumable routine running on a component. Yield a <see cref="Wait"/> to pause; yield another
/// <see cref="FrameTask"/> to wait until it ends.
/// </summary>
public sealed class FrameTask : Wait
{
    internal readonly IEnumerator<Wait?> routine;

    // The routine again when it is written by hand: stepped by a class call, not an interface call.
    internal readonly FrameRoutine? handWritten;
    internal List<FrameTask>? waiters;
    internal Wait? waitingOn;
    internal double resumeAt;
    internal int waitStamp;

    // How many of the scheduler's lists (and other tasks' waiter lists) hold the task now.
    internal int listed;

    // Set on a batch's own task: the scheduler runs the batch where it would step the routine.
    internal FrameBatch? runsBatch;

    internal FrameTask(Component owner, IEnumerator<Wait?> routine)
    {
        Owner = owner;
        this.routine = routine;
        handWritten = routine as FrameRoutine;
        if (handWritten != null)
        {
            handWritten.runningTask = this;
        }
    }

    /// <summary>The component the task runs on.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine has finished or the task was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when the task ended because it was stopped rather than by finishing.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>Stops the task; it never resumes again. Tasks waiting on it resume as if it had finished.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        WasStopped = true;
        Owner.SceneObject.Runtime?.Tasks.End(this);
    }
}
