namespace Dohyo.Engine;

/// <summary>
/// An engine system that calls each of its enabled components once a frame, after the after-updates calls,
/// in the order they were enabled. Components add themselves when enabled and leave when disabled.
/// </summary>
internal abstract class FrameSystem<T> : IRuntimeSystem
    where T : Component, IUpdateListItem
{
    private readonly Runtime runtime;
    private readonly SlotList<T> items = new(static item => item.UpdateSlot, static (item, slot) => item.UpdateSlot = slot);

    protected FrameSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public int Count => items.Count;

    public void Add(T item) => items.Add(item);

    public void Remove(T item) => items.Remove(item);

    public void AfterUpdates(float deltaTime)
    {
        var count = items.BeginPass();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var item = items[i];
                if (item == null)
                {
                    continue;
                }

                try
                {
                    Update(item, deltaTime);
                }
                catch (Exception e)
                {
                    runtime.ReportException(e, item);
                }
            }
        }
        finally
        {
            items.EndPass();
        }
    }

    protected abstract void Update(T item, float deltaTime);
}
