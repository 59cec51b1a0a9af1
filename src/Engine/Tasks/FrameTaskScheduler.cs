namespace Dohyo.Engine;

/// <summary>
/// Runs frame tasks: starts them, parks them on their waits and resumes them at the right step of the frame.
/// </summary>
/// <remarks>
/// Each kind of wait has its own list, double-buffered so that a task parked while a list is being worked
/// through waits for the next pass. Time and frame stamps make sure a task never resumes in the very
/// frame (or physics step) in which it started waiting.
/// </remarks>
internal sealed class FrameTaskScheduler
{
    private readonly Runtime runtime;
    private List<FrameTask> frameWaiters = new();
    private List<FrameTask> frameWorking = new();
    private List<FrameTask> physicsWaiters = new();
    private List<FrameTask> physicsWorking = new();
    private List<FrameTask> endWaiters = new();
    private List<FrameTask> endWorking = new();

    public FrameTaskScheduler(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Number of tasks currently parked on a wait (for tests and diagnostics).</summary>
    public int ParkedCount => frameWaiters.Count + physicsWaiters.Count + endWaiters.Count;

    public FrameTask Start(Component owner, IEnumerator<Wait?> routine) => Run(new FrameTask(owner, routine));

    /// <summary>
    /// Starts <paramref name="routine"/> again on a task it ran on before with this owner and that has ended:
    /// <paramref name="previous"/>, or the routine's spare when <paramref name="previous"/> is still in a list
    /// (stopped while parked, not yet passed over, so running it again would step it twice); a new task only
    /// when neither is free.
    /// </summary>
    public FrameTask Restart(FrameTask? previous, Component owner, FrameRoutine routine)
    {
        FrameTask task;
        if (IsFree(previous, owner, routine))
        {
            task = previous!;
        }
        else if (IsFree(routine.spareTask, owner, routine))
        {
            task = routine.spareTask!;
            routine.spareTask = Ended(previous, owner, routine) ? previous : null;
        }
        else
        {
            task = new FrameTask(owner, routine);
            if (Ended(previous, owner, routine))
            {
                routine.spareTask = previous;
            }
        }

        task.IsRunning = true;
        task.WasStopped = false;
        task.waitingOn = null;
        task.waiters = null;
        task.resumeAt = 0d;
        task.waitStamp = 0;
        return Run(task);
    }

    /// <summary>A task made for a routine that is not started, with a spare for <see cref="Restart"/>, and the owner's list of tasks.</summary>
    public static FrameTask Prepare(Component owner, FrameRoutine routine)
    {
        routine.spareTask ??= new FrameTask(owner, routine) { IsRunning = false };
        owner.tasks ??= new List<FrameTask>(4);
        return new FrameTask(owner, routine) { IsRunning = false };
    }

    private static bool Ended(FrameTask? task, Component owner, FrameRoutine routine) =>
        task != null && !task.IsRunning && task.Owner == owner && ReferenceEquals(task.handWritten, routine);

    private static bool IsFree(FrameTask? task, Component owner, FrameRoutine routine) => Ended(task, owner, routine) && task!.listed == 0;

    private FrameTask Run(FrameTask task)
    {
        var owner = task.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // A task cannot start on an inactive object: it would never be resumed.
            runtime.Log.Error($"Frame task not started: '{owner.SceneObject.Name}' is inactive or destroyed.", owner.SceneObject);
            task.IsRunning = false;
            return task;
        }

        (owner.tasks ??= new List<FrameTask>()).Add(task);
        Advance(task);
        return task;
    }

    public static void StopAll(Component owner)
    {
        var tasks = owner.tasks;
        if (tasks == null)
        {
            return;
        }

        for (var i = tasks.Count - 1; i >= 0; i--)
        {
            if (i < tasks.Count)
            {
                tasks[i].Stop();
            }
        }
    }

    /// <summary>Ends a task (finished or stopped) and resumes the tasks that waited on it.</summary>
    public void End(FrameTask task)
    {
        if (!task.IsRunning)
        {
            return;
        }

        task.IsRunning = false;
        task.waitingOn = null;
        task.Owner.tasks?.Remove(task);
        try
        {
            task.routine.Dispose();
        }
        catch (Exception e)
        {
            runtime.ReportException(e, task.Owner);
        }

        var waiters = task.waiters;
        task.waiters = null;
        if (waiters == null)
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            waiter.listed--;
            if (waiter.IsRunning && waiter.waitingOn == task)
            {
                Advance(waiter);
            }
        }
    }

    /// <summary>Resumes tasks waiting for a frame, a number of seconds or a condition (step 6 of a frame).</summary>
    public void RunFrameWaiters()
    {
        (frameWaiters, frameWorking) = (frameWorking, frameWaiters);
        var now = runtime.Time.TimeAsDouble;
        var frame = runtime.Time.FrameCount;
        foreach (var task in frameWorking)
        {
            task.listed--;
            if (!task.IsRunning)
            {
                continue;
            }

            // Most parked tasks wait for the next frame (a null wait): they skip the type tests.
            var wait = task.waitingOn;
            var ready = task.waitStamp < frame && (wait == null || wait switch
            {
                WaitForSeconds => now + GameTime.DueTolerance >= task.resumeAt,
                WaitUntil until => runtime.Evaluate(until, task.Owner),
                _ => true,
            });

            if (ready)
            {
                Advance(task);
            }
            else
            {
                Enlist(frameWaiters, task);
            }
        }

        frameWorking.Clear();
    }

    /// <summary>Resumes tasks waiting for a physics step (inside each physics step).</summary>
    public void RunPhysicsWaiters()
    {
        (physicsWaiters, physicsWorking) = (physicsWorking, physicsWaiters);
        var step = runtime.Time.PhysicsStepCount;
        foreach (var task in physicsWorking)
        {
            task.listed--;
            if (!task.IsRunning)
            {
                continue;
            }

            if (task.waitStamp < step)
            {
                Advance(task);
            }
            else
            {
                Enlist(physicsWaiters, task);
            }
        }

        physicsWorking.Clear();
    }

    /// <summary>Resumes tasks waiting for the end of the frame (step 9).</summary>
    public void RunEndOfFrameWaiters()
    {
        (endWaiters, endWorking) = (endWorking, endWaiters);
        foreach (var task in endWorking)
        {
            task.listed--;
            if (task.IsRunning)
            {
                Advance(task);
            }
        }

        endWorking.Clear();
    }

    /// <summary>Runs the routine up to its next wait and parks it there, or ends it.</summary>
    private void Advance(FrameTask task)
    {
        var handWritten = task.handWritten;
        bool more;
        try
        {
            more = handWritten != null ? handWritten.StepNow() : task.routine.MoveNext();
        }
        catch (Exception e)
        {
            runtime.ReportException(e, task.Owner);
            more = false;
        }

        // The routine may have stopped its own task, or destroyed its object.
        if (!task.IsRunning)
        {
            return;
        }

        if (!more)
        {
            End(task);
            return;
        }

        Park(task, handWritten != null ? handWritten.Waiting : task.routine.Current);
    }

    private void Park(FrameTask task, Wait? wait)
    {
        if (wait == null)
        {
            // The common case (a task stepping every frame): no type tests, and no store when nothing changed.
            if (task.waitingOn != null)
            {
                task.waitingOn = null;
            }

            task.waitStamp = runtime.Time.FrameCount;
            Enlist(frameWaiters, task);
            return;
        }

        task.waitingOn = wait;
        switch (wait)
        {
            case WaitForNextFrame:
            case WaitUntil:
                task.waitStamp = runtime.Time.FrameCount;
                Enlist(frameWaiters, task);
                break;
            case WaitForSeconds seconds:
                task.waitStamp = runtime.Time.FrameCount;
                task.resumeAt = runtime.Time.TimeAsDouble + seconds.Seconds;
                Enlist(frameWaiters, task);
                break;
            case WaitForPhysicsStep:
                task.waitStamp = runtime.Time.PhysicsStepCount;
                Enlist(physicsWaiters, task);
                break;
            case WaitForEndOfFrame:
                Enlist(endWaiters, task);
                break;
            case FrameTask other:
                if (!other.IsRunning)
                {
                    // Waiting on a task that already ended resumes in the next frame.
                    task.waitingOn = null;
                    task.waitStamp = runtime.Time.FrameCount;
                    Enlist(frameWaiters, task);
                }
                else
                {
                    Enlist(other.waiters ??= new List<FrameTask>(), task);
                }

                break;
            default:
                runtime.Log.Error($"Frame task on '{task.Owner.SceneObject.Name}' yielded an unknown wait ({wait.GetType().Name}); it waits one frame.", task.Owner.SceneObject);
                task.waitStamp = runtime.Time.FrameCount;
                Enlist(frameWaiters, task);
                break;
        }
    }

    /// <summary>Puts a task in a list it is resumed from, counting the lists that hold it.</summary>
    private static void Enlist(List<FrameTask> list, FrameTask task)
    {
        task.listed++;
        list.Add(task);
    }
}
