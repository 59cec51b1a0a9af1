namespace Dohyo.Engine;

/// <summary>
/// An ordered list of items that the engine calls in passes (components for a kind of frame call, animators,
/// timeline players). Each item remembers its own slot, so removal is constant time: it leaves a hole that
/// is closed after the current pass, and items can come and go during a pass without allocation.
/// </summary>
internal sealed class SlotList<T>
    where T : class
{
    private readonly Func<T, int> getSlot;
    private readonly Action<T, int> setSlot;
    private T?[] items;
    private int count;
    private int holes;
    private int passes;

    /// <param name="getSlot">Reads the item's slot in this list (-1 when it is not in it).</param>
    /// <param name="setSlot">Stores the item's slot in this list.</param>
    /// <param name="capacity">Room made at first.</param>
    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot, int capacity = 64)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
        items = new T?[Math.Max(1, capacity)];
    }

    public int Count => count - holes;

    public void Add(T item)
    {
        if (getSlot(item) >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            // Closing up costs the whole list: only worth it when it frees a good part, else the list grows.
            if (holes * 4 >= count)
            {
                Compact();
            }

            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }

        setSlot(item, count);
        items[count++] = item;
    }

    public void Remove(T item)
    {
        var index = getSlot(item);
        if (index < 0 || index >= count || !ReferenceEquals(items[index], item))
        {
            return;
        }

        items[index] = null;
        setSlot(item, -1);
        holes++;
    }

    /// <summary>Begins a pass; returns the number of entries to visit (later additions wait for the next pass).</summary>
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

            setSlot(item, write);
            items[write++] = item;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
