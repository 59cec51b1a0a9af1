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

        routine.runningTask = task;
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
        Leave(task.handWritten);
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

            if (!ready)
            {
                Enlist(frameWaiters, task);
            }
            else if (task.runsBatch != null)
            {
                // Parked again first, so the batch keeps its place whatever its routines do.
                Enlist(frameWaiters, task);
                task.waitStamp = frame;
                RunBatch(task.runsBatch);
            }
            else
            {
                Advance(task);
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
            case FrameBatch batch when task.handWritten != null:
                Join(task, batch);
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

    /// <summary>Adds a hand-written routine to a batch; it is first stepped there in the next frame.</summary>
    private void Join(FrameTask task, FrameBatch batch)
    {
        if (!EnsureStepper(batch))
        {
            // The batch cannot run (its object is inactive or gone): the routine is stepped on its own.
            task.waitingOn = null;
            task.waitStamp = runtime.Time.FrameCount;
            Enlist(frameWaiters, task);
            return;
        }

        var frame = runtime.Time.FrameCount;
        if (batch.joinFrame != frame)
        {
            batch.joinFrame = frame;
            batch.firstJoined = batch.count;
        }

        if (batch.count == batch.members.Length)
        {
            Array.Resize(ref batch.members, batch.count * 2);
        }

        var routine = task.handWritten!;
        routine.batchedIn = batch;
        routine.batchSlot = batch.count;
        batch.members[batch.count++] = routine;
    }

    /// <summary>Starts the batch's own task if it is not running; false when its object cannot run tasks.</summary>
    private bool EnsureStepper(FrameBatch batch)
    {
        if (batch.stepper is { IsRunning: true })
        {
            return true;
        }

        var owner = batch.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || owner.SceneObject.Runtime != runtime)
        {
            return false;
        }

        var stepper = new FrameTask(owner, new FrameBatch.Stepper(batch, this)) { runsBatch = batch };
        batch.stepper = stepper;
        (owner.tasks ??= new List<FrameTask>()).Add(stepper);
        Park(stepper, null);
        return true;
    }

    /// <summary>Takes a routine out of its batch (it ended or waits on something else).</summary>
    private static void Leave(FrameRoutine? routine)
    {
        var batch = routine?.batchedIn;
        if (batch == null)
        {
            return;
        }

        batch.members[routine!.batchSlot] = null;
        routine.batchedIn = null;
    }

    /// <summary>The batch's own task ended: the routines still in it go back to being stepped one by one.</summary>
    internal void ReleaseMembers(FrameBatch batch)
    {
        batch.stepper = null;
        var members = batch.members;
        for (var i = 0; i < batch.count; i++)
        {
            var routine = members[i];
            if (routine == null)
            {
                continue;
            }

            members[i] = null;
            routine.batchedIn = null;
            var task = routine.runningTask!;
            if (task.IsRunning)
            {
                task.waitingOn = null;
                task.waitStamp = runtime.Time.FrameCount;
                Enlist(frameWaiters, task);
            }
        }

        batch.count = 0;
        batch.joinFrame = -1;
    }

    /// <summary>
    /// Steps every routine of a batch once, in the order they joined, except those that joined in this frame;
    /// ended routines leave holes that the pass closes up.
    /// </summary>
    private void RunBatch(FrameBatch batch)
    {
        var stepper = batch.stepper;
        var frame = runtime.Time.FrameCount;
        var limit = batch.joinFrame == frame ? batch.firstJoined : batch.count;
        var write = 0;
        for (var i = 0; i < limit; i++)
        {
            // Read through the batch each time: a step may grow the list (a routine joining).
            var routine = batch.members[i];
            if (routine == null)
            {
                continue;
            }

            bool more;
            try
            {
                more = routine.StepNow();
            }
            catch (Exception e)
            {
                runtime.ReportException(e, routine.runningTask!.Owner);
                more = false;
            }

            if (routine.batchedIn != batch)
            {
                // It left during its own step: stopped, or handed back because the batch's task ended (then it
                // is already parked for the next frame, whatever it waits on now).
                if (!more)
                {
                    End(routine.runningTask!);
                }

                if (batch.stepper != stepper)
                {
                    return;
                }

                continue;
            }

            if (!more)
            {
                // Ending takes it out of the batch; a routine whose task ended already only leaves.
                End(routine.runningTask!);
                Leave(routine);
                continue;
            }

            var wait = routine.Waiting;
            if (wait != null && wait != batch)
            {
                Leave(routine);
                Park(routine.runningTask!, wait);
                continue;
            }

            if (write != i)
            {
                var members = batch.members;
                members[write] = routine;
                members[i] = null;
                routine.batchSlot = write;
            }

            write++;
        }

        if (write == limit)
        {
            return;
        }

        // Close up the holes, moving down the routines that wait for their first step.
        var all = batch.members;
        var tail = write;
        for (var i = limit; i < batch.count; i++)
        {
            var routine = all[i];
            if (routine == null)
            {
                continue;
            }

            all[write] = routine;
            all[i] = null;
            routine.batchSlot = write;
            write++;
        }

        if (batch.joinFrame == frame)
        {
            batch.firstJoined = tail;
        }

        batch.count = write;
    }

    /// <summary>Puts a task in a list it is resumed from, counting the lists that hold it.</summary>
    private static void Enlist(List<FrameTask> list, FrameTask task)
    {
        task.listed++;
        list.Add(task);
    }
}
