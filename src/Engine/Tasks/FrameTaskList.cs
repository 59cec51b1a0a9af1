namespace Dohyo.Engine;

/// <summary>
/// A component's running tasks, in the order they started. A task keeps its place in the list, so ending it
/// leaves a hole there in constant time however many tasks the component runs (thousands of tweens on one
/// player ending in the same frame); the holes are closed up, keeping the order, once they are more than half
/// of the list, never while the list is being walked.
/// </summary>
internal sealed class FrameTaskList
{
    private FrameTask?[] items;

    // Places used, holes included; holes among them; walks (stopping every task) under way.
    private int used;
    private int holes;
    private int walking;

    public FrameTaskList(int capacity = 4)
    {
        items = new FrameTask?[Math.Max(1, capacity)];
    }

    public void Add(FrameTask task)
    {
        if (used == items.Length)
        {
            Array.Resize(ref items, used * 2);
        }

        task.ownerSlot = used;
        items[used++] = task;
    }

    /// <summary>Takes an ended task out of the list; a task that is not in it is ignored.</summary>
    public void Remove(FrameTask task)
    {
        var slot = task.ownerSlot;
        if ((uint)slot >= (uint)used || !ReferenceEquals(items[slot], task))
        {
            return;
        }

        items[slot] = null;
        task.ownerSlot = -1;
        holes++;
        if (walking == 0)
        {
            Tidy();
        }
    }

    /// <summary>
    /// Stops every task, the latest started first. Tasks started while it runs (by a task resumed because
    /// another ended) are not stopped.
    /// </summary>
    public void StopAll()
    {
        walking++;
        try
        {
            for (var i = used - 1; i >= 0; i--)
            {
                items[i]?.Stop();
            }
        }
        finally
        {
            if (--walking == 0)
            {
                Tidy();
            }
        }
    }

    /// <summary>Drops the holes at the end, then closes up the rest once they are more than half the list.</summary>
    private void Tidy()
    {
        while (used > 0 && items[used - 1] == null)
        {
            used--;
            holes--;
        }

        if (holes * 2 <= used)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < used; read++)
        {
            var task = items[read];
            if (task == null)
            {
                continue;
            }

            task.ownerSlot = write;
            items[write++] = task;
        }

        Array.Clear(items, write, used - write);
        used = write;
        holes = 0;
    }
}
