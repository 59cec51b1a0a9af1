namespace Dohyo.Engine;

/// <summary>
/// Drives the lifecycle calls of components: creation, enabling, disabling and destruction, and the
/// lists that the frame loop walks.
/// </summary>
/// <remarks>
/// Every structural operation first takes a snapshot of the objects it affects, then re-checks each
/// object's state before calling it, so callbacks may activate, deactivate, clone or destroy freely.
/// </remarks>
internal sealed class Lifecycle
{
    internal const int EveryFrameSlot = 0;
    internal const int PhysicsSlot = 1;
    internal const int AfterUpdatesSlot = 2;
    internal const int FocusSlot = 3;

    private readonly Runtime runtime;
    private readonly Stack<List<SceneObject>> objectListPool = new();
    private readonly List<Component> firstFrameQueue = new();
    private readonly List<Component> firstFrameBatch = new();
    // Queues, not lists: a frame that destroys thousands of objects (a level unloading its pool) must not
    // pay for shifting the rest of the list or searching it on every request.
    private readonly Queue<SceneObject> destroyQueue = new();
    private readonly Queue<Component> componentDestroyQueue = new();

    public Lifecycle(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public SlotList<Component> EveryFrame { get; } = ComponentList(EveryFrameSlot);

    public SlotList<Component> Physics { get; } = ComponentList(PhysicsSlot);

    public SlotList<Component> AfterUpdates { get; } = ComponentList(AfterUpdatesSlot);

    public SlotList<Component> Focus { get; } = ComponentList(FocusSlot);

    private static SlotList<Component> ComponentList(int slot) => new(c => c.slots[slot], (c, value) => c.slots[slot] = value);

    /// <summary>Creates and enables the components of an object that just became active, and of its active descendants.</summary>
    public void Activate(SceneObject root)
    {
        runtime.PrepareActivation(root);
        var objects = RentList();
        root.CollectHierarchy(objects);
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            for (var i = 0; i < obj.components.Count; i++)
            {
                var component = obj.components[i];
                if (!obj.ActiveInHierarchy)
                {
                    break;
                }

                CreateAndEnable(component);
            }
        }

        ReturnList(objects);
    }

    /// <summary>Disables the components of an object that just became inactive, and of its descendants, and ends their tasks and delayed calls.</summary>
    public void Deactivate(SceneObject root)
    {
        var objects = RentList();
        root.CollectHierarchy(objects);
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed || obj.ActiveInHierarchy)
            {
                continue;
            }

            for (var i = 0; i < obj.components.Count; i++)
            {
                var component = obj.components[i];
                Disable(component);
                FrameTaskScheduler.StopAll(component);
                DelayedCallQueue.Cancel(component, null);
            }
        }

        ReturnList(objects);
    }

    /// <summary>Gives a component its created call (once) and, when enabled, its enabled call.</summary>
    public void CreateAndEnable(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.IsCreated)
        {
            component.IsCreated = true;
            runtime.Guard(component, static c => c.CallCreated());
        }

        if (component.Enabled && !component.IsEnabledCalled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    public void EnabledFlagChanged(Component component)
    {
        if (!component.IsCreated || component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    /// <summary>Queues a whole object for destruction at the end of the frame.</summary>
    public void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        obj.IsDestroyRequested = true;
        destroyQueue.Enqueue(obj);
    }

    public void RequestDestroy(Component component)
    {
        if (component.IsDestroyed || component.DestroyQueued)
        {
            return;
        }

        component.DestroyQueued = true;
        componentDestroyQueue.Enqueue(component);
    }

    /// <summary>Runs the destroys requested so far (the last step of a frame).</summary>
    public void FlushDestroys()
    {
        // Destroy calls may request more destroys; keep going until none are left.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.TryDequeue(out var component))
            {
                component.DestroyQueued = false;
                DestroyNow(component);
                continue;
            }

            DestroyNow(destroyQueue.Dequeue());
        }
    }

    /// <summary>Destroys an object and its descendants at once: disabled calls, then destroyed calls, in hierarchy order.</summary>
    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        var objects = RentList();
        root.CollectHierarchy(objects);
        foreach (var obj in objects)
        {
            foreach (var component in obj.components.ToArray())
            {
                Disable(component);
                FrameTaskScheduler.StopAll(component);
                DelayedCallQueue.Cancel(component, null);
            }
        }

        foreach (var obj in objects)
        {
            foreach (var component in obj.components.ToArray())
            {
                FinishComponent(component);
            }
        }

        if (root.Transform.Parent == null)
        {
            root.Scene?.RemoveRoot(root);
        }
        else
        {
            root.Transform.AttachTo(null);
        }

        foreach (var obj in objects)
        {
            obj.IsDestroyed = true;
            obj.Scene = null;
        }

        ReturnList(objects);
    }

    public void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        Disable(component);
        FrameTaskScheduler.StopAll(component);
        DelayedCallQueue.Cancel(component, null);
        FinishComponent(component);
        component.SceneObject.components.Remove(component);
    }

    /// <summary>Gives queued components their first-frame call (step 4 of a frame).</summary>
    public void RunFirstFrames()
    {
        while (firstFrameQueue.Count > 0)
        {
            firstFrameBatch.AddRange(firstFrameQueue);
            firstFrameQueue.Clear();
            foreach (var component in firstFrameBatch)
            {
                component.FirstFrameQueued = false;
                if (component.HadFirstFrame || component.IsDestroyed || !component.IsEnabledCalled)
                {
                    continue;
                }

                component.HadFirstFrame = true;
                runtime.Guard(component, static c => c.CallFirstFrame());
                if (component.IsEnabledCalled)
                {
                    Register(component);
                }
            }

            firstFrameBatch.Clear();
        }
    }

    private void Enable(Component component)
    {
        if (component.IsEnabledCalled)
        {
            return;
        }

        component.IsEnabledCalled = true;
        if (component.HadFirstFrame)
        {
            Register(component);
        }
        else if (!component.FirstFrameQueued)
        {
            component.FirstFrameQueued = true;
            firstFrameQueue.Add(component);
        }

        var info = component.TypeInfo;
        if (info.HasFocusChanged)
        {
            Focus.Add(component);
        }

        runtime.Guard(component, static c => c.CallEnabled());
    }

    private void Disable(Component component)
    {
        if (!component.IsEnabledCalled)
        {
            return;
        }

        component.IsEnabledCalled = false;
        EveryFrame.Remove(component);
        Physics.Remove(component);
        AfterUpdates.Remove(component);
        Focus.Remove(component);
        runtime.Guard(component, static c => c.CallDisabled());
    }

    private void Register(Component component)
    {
        var info = component.TypeInfo;
        if (info.HasEveryFrame)
        {
            EveryFrame.Add(component);
        }

        if (info.HasPhysicsStep)
        {
            Physics.Add(component);
        }

        if (info.HasAfterUpdates)
        {
            AfterUpdates.Add(component);
        }
    }

    private void FinishComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsFinishing)
        {
            return;
        }

        // The component stays usable during its own destroyed call, and is marked destroyed after it.
        component.IsFinishing = true;

        // Only components that came to life hear about their end, as with every other moment.
        if (component.IsCreated)
        {
            runtime.Guard(component, static c => c.CallDestroyed());
        }

        component.IsDestroyed = true;
        runtime.DelayedCalls.Forget(component);
    }

    private List<SceneObject> RentList() => objectListPool.Count > 0 ? objectListPool.Pop() : new List<SceneObject>();

    private void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        objectListPool.Push(list);
    }
}
