namespace Dohyo.Engine;

/// <summary>
/// A flat list of the enabled components of one kind, for the renderer to walk each frame. Adding and
/// removing are constant-time and allocate nothing once the list has grown to its size; removing moves
/// the last entry into the hole, so the order is not kept.
/// </summary>
public sealed class RenderList<T>
    where T : RenderComponent
{
    private T[] items = new T[16];
    private int count;

    public int Count => count;

    public T this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The entries as a span (valid until the list changes).</summary>
    public ReadOnlySpan<T> AsSpan() => items.AsSpan(0, count);

    public bool Contains(T item) => (uint)item.listSlot < (uint)count && ReferenceEquals(items[item.listSlot], item);

    internal void Add(T item)
    {
        if (Contains(item))
        {
            return;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        item.listSlot = count;
        items[count++] = item;
    }

    internal void Remove(T item)
    {
        if (!Contains(item))
        {
            return;
        }

        var slot = item.listSlot;
        var last = --count;
        if (slot != last)
        {
            items[slot] = items[last];
            items[slot].listSlot = slot;
        }

        items[last] = null!;
        item.listSlot = -1;
    }
}
