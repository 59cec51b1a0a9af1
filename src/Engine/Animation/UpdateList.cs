namespace Dohyo.Engine;

/// <summary>
/// The components an engine system updates every frame, in the order they were added. Removal leaves a
/// hole that is closed after the current pass, so items can come and go during a pass without allocating.
/// </summary>
internal sealed class UpdateList<T>
    where T : class, IUpdateListItem
{
    private T?[] items = new T?[16];
    private int count;
    private int holes;
    private int passes;

    public int Count => count - holes;

    public void Add(T item)
    {
        if (item.UpdateSlot >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            Compact();
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }

        item.UpdateSlot = count;
        items[count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.UpdateSlot;
        if (slot < 0 || slot >= count || !ReferenceEquals(items[slot], item))
        {
            return;
        }

        items[slot] = null;
        item.UpdateSlot = -1;
        holes++;
        Compact();
    }

    /// <summary>Begins a pass; returns how many entries to visit (items added during the pass wait for the next).</summary>
    public int BeginPass()
    {
        passes++;
        return count;
    }

    /// <summary>The entry at an index of the pass; null where an item was removed.</summary>
    public T? this[int index] => items[index];

    public void EndPass()
    {
        passes--;
        Compact();
    }

    private void Compact()
    {
        if (passes > 0 || holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var item = items[read];
            if (item == null)
            {
                continue;
            }

            item.UpdateSlot = write;
            items[write++] = item;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
