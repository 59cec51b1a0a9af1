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

    public FrameTask Start(Component owner, IEnumerator<Wait?> routine)
    {
        var task = new FrameTask(owner, routine);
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
                frameWaiters.Add(task);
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
                physicsWaiters.Add(task);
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
            frameWaiters.Add(task);
            return;
        }

        task.waitingOn = wait;
        switch (wait)
        {
            case WaitForNextFrame:
            case WaitUntil:
                task.waitStamp = runtime.Time.FrameCount;
                frameWaiters.Add(task);
                break;
            case WaitForSeconds seconds:
                task.waitStamp = runtime.Time.FrameCount;
                task.resumeAt = runtime.Time.TimeAsDouble + seconds.Seconds;
                frameWaiters.Add(task);
                break;
            case WaitForPhysicsStep:
                task.waitStamp = runtime.Time.PhysicsStepCount;
                physicsWaiters.Add(task);
                break;
            case WaitForEndOfFrame:
                endWaiters.Add(task);
                break;
            case FrameTask other:
                if (!other.IsRunning)
                {
                    // Waiting on a task that already ended resumes in the next frame.
                    task.waitingOn = null;
                    task.waitStamp = runtime.Time.FrameCount;
                    frameWaiters.Add(task);
                }
                else
                {
                    (other.waiters ??= new List<FrameTask>()).Add(task);
                }

                break;
            default:
                runtime.Log.Error($"Frame task on '{task.Owner.SceneObject.Name}' yielded an unknown wait ({wait.GetType().Name}); it waits one frame.", task.Owner.SceneObject);
                task.waitStamp = runtime.Time.FrameCount;
                frameWaiters.Add(task);
                break;
        }
    }
}
