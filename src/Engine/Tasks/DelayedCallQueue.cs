namespace Dohyo.Engine;

/// <summary>
/// Delayed calls of components' own operations on game time, once or repeating. Operations are matched
/// by delegate equality, so <c>CancelCall(Fire)</c> cancels what <c>CallLater(Fire, 1)</c> scheduled.
/// </summary>
internal sealed class DelayedCallQueue
{
    // A stalled frame owes a repeating call several runs; they are made up, but never more than this per frame.
    private const int MaxCatchUpRuns = 16;

    private readonly Runtime runtime;
    private readonly List<DelayedCall> calls = new();
    private readonly List<DelayedCall> due = new();

    // Calls that are over, to be used again by the next ones scheduled.
    private readonly Stack<DelayedCall> spare = new();

    // Lists of calls of components that are gone, for the first call of the components of the next scenes.
    private readonly Stack<List<DelayedCall>> spareLists = new();

    public DelayedCallQueue(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public int PendingCount => calls.Count;

    public void Schedule(Component owner, Action operation, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.Target != owner)
        {
            throw new ArgumentException("A delayed call must name an operation of the component it is scheduled on.", nameof(operation));
        }

        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var dueAt = runtime.Time.TimeAsDouble + Math.Max(0f, delay);
        DelayedCall call;
        if (spare.Count > 0)
        {
            call = spare.Pop();
            call.Set(owner, operation, dueAt, interval, runtime.Time.FrameCount);
        }
        else
        {
            call = new DelayedCall(owner, operation, dueAt, interval, runtime.Time.FrameCount);
        }

        calls.Add(call);
        (owner.delayedCalls ??= spareLists.Count > 0 ? spareLists.Pop() : new List<DelayedCall>()).Add(call);
    }

    /// <summary>A component is gone: its calls are cancelled and its list of them is kept for the next component's first call.</summary>
    public void Forget(Component owner)
    {
        Cancel(owner, null);
        if (owner.delayedCalls is { } list)
        {
            owner.delayedCalls = null;
            list.Clear();
            spareLists.Push(list);
        }
    }

    public static bool IsPending(Component owner, Action? operation)
    {
        var list = owner.delayedCalls;
        if (list == null)
        {
            return false;
        }

        foreach (var call in list)
        {
            if (!call.Cancelled && (operation == null || call.Operation.Equals(operation)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Cancels the component's pending calls of one operation, or all of them when it is null.</summary>
    public static void Cancel(Component owner, Action? operation)
    {
        var list = owner.delayedCalls;
        if (list == null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            var call = list[i];
            if (operation == null || call.Operation.Equals(operation))
            {
                call.Cancelled = true;
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Makes the calls that are due (step 6 of a frame, after the frame tasks), in the order they fall due.</summary>
    public void RunDue()
    {
        if (calls.Count == 0)
        {
            return;
        }

        var now = runtime.Time.TimeAsDouble + GameTime.DueTolerance;
        var frame = runtime.Time.FrameCount;
        foreach (var call in calls)
        {
            if (!call.Cancelled && call.ScheduledFrame < frame && call.DueAt <= now)
            {
                due.Add(call);
            }
        }

        // Stable: calls due at the same time keep the order they were scheduled in.
        if (due.Count > 1)
        {
            InsertionSortByDueTime(due);
        }

        foreach (var call in due)
        {
            var runs = 0;
            while (!call.Cancelled && call.DueAt <= now && runs < MaxCatchUpRuns)
            {
                runs++;
                if (call.Interval < 0)
                {
                    call.Cancelled = true;
                    call.Owner.delayedCalls?.Remove(call);
                }
                else
                {
                    call.DueAt += call.Interval;
                }

                runtime.Guard(call.Operation, call.Owner);
            }

            if (!call.Cancelled && call.DueAt <= now)
            {
                // Drop what could not be made up rather than spiral.
                call.DueAt = now + call.Interval;
            }
        }

        due.Clear();

        // Calls that are over leave the queue (in order) and wait to be used again: they are in no list any more.
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Cancelled)
            {
                spare.Push(call);
            }
            else
            {
                calls[kept++] = call;
            }
        }

        calls.RemoveRange(kept, calls.Count - kept);
    }

    private static void InsertionSortByDueTime(List<DelayedCall> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].DueAt > item.DueAt)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
