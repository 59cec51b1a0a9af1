namespace Dohyo.Engine;

/// <summary>
/// An ordered list of components that receive one kind of frame call. Removal leaves a hole that is
/// closed after the current pass, so components can come and go during the pass without allocation.
/// </summary>
internal sealed class CallbackList
{
    private readonly int slot;
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int passes;

    public CallbackList(int slot) => this.slot = slot;

    public int Count => count - holes;

    public void Add(Component component)
    {
        if (component.slots[slot] >= 0)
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

        component.slots[slot] = count;
        items[count++] = component;
    }

    public void Remove(Component component)
    {
        var index = component.slots[slot];
        if (index < 0)
        {
            return;
        }

        items[index] = null;
        component.slots[slot] = -1;
        holes++;
    }

    /// <summary>Begins a pass; returns the number of entries to visit (later additions wait for the next pass).</summary>
    public int BeginPass()
    {
        passes++;
        return count;
    }

    public Component? this[int index] => items[index];

    public void EndPass()
    {
        passes--;
        if (passes == 0 && holes > 0)
        {
            Compact();
        }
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

            item.slots[slot] = write;
            items[write++] = item;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
