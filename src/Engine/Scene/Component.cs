using System.Collections;

namespace Dohyo.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls it at fixed moments of its life and of each frame.
/// </summary>
/// <remarks>
/// Created and enabled calls happen only while the object is active in the hierarchy; a component on an
/// inactive object is created when the object first becomes active. Every-frame, physics-step and
/// after-updates calls start after the first-frame call and reach only enabled components. A component
/// needs a public parameterless constructor: it sets the defaults that content then overrides.
/// </remarks>
public abstract class Component
{
    private bool enabled = true;

    internal readonly int[] slots = { -1, -1, -1, -1 };
    internal List<FrameTask>? tasks;
    internal List<DelayedCall>? delayedCalls;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>The running game; only valid while the component's object belongs to one.</summary>
    protected Runtime Runtime => SceneObject.Runtime ?? throw new InvalidOperationException("This object belongs to no running game.");

    /// <summary>The enabled flag; changing it on an active object calls <see cref="OnEnabled"/> or <see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            SceneObject?.Runtime?.Lifecycle.EnabledFlagChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledCalled;

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }

    internal bool IsEnabledCalled { get; set; }

    internal bool HadFirstFrame { get; set; }

    internal bool FirstFrameQueued { get; set; }

    /// <summary>True while the component waits in the end-of-frame destroy queue.</summary>
    internal bool DestroyQueued { get; set; }

    internal bool IsFinishing { get; set; }

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal ComponentTypeInfo TypeInfo => ComponentTypeInfo.Of(GetType());

    // ---- lifecycle moments ----

    /// <summary>Called once, when the component comes to life in an active object.</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    /// <summary>Called once, before the component's first every-frame call.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnEveryFrame()
    {
    }

    /// <summary>Called every fixed physics step (0.02 s of game time).</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Called every frame after all every-frame calls, frame tasks and delayed calls.</summary>
    protected virtual void OnAfterUpdates()
    {
    }

    /// <summary>Called when a collider of this object touches another collider.</summary>
    protected virtual void OnContact(Contact contact)
    {
    }

    /// <summary>Called when a touch reported by <see cref="OnContact"/> ends, or one of the two colliders leaves the world.</summary>
    protected virtual void OnContactEnded(Contact contact)
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Called when the application gains (true) or loses (false) focus.</summary>
    protected virtual void OnFocusChanged(bool hasFocus)
    {
    }

    // The engine calls the moments through these, so that subclasses can keep them protected.
    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallEveryFrame() => OnEveryFrame();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallAfterUpdates() => OnAfterUpdates();

    internal void CallContact(Contact contact) => OnContact(contact);

    internal void CallContactEnded(Contact contact) => OnContactEnded(contact);

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);

    // ---- lookups ----

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    // ---- frame tasks ----

    /// <summary>Starts a frame task; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator<Wait?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Tasks.Start(this, routine);
    }

    /// <summary>
    /// Starts a hand-written routine that the component starts again and again (a move's settle, a delay it
    /// repeats) on the task it ran on last time, once that task has ended: no new handle each time. The handle
    /// is the component's own to keep: whoever still holds it sees it running again.
    /// </summary>
    /// <param name="previous">The task <paramref name="routine"/> ran on last time, or null the first time.</param>
    /// <param name="routine">The routine, brought back to its start by its owner.</param>
    public FrameTask RestartTask(FrameTask? previous, FrameRoutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Tasks.Restart(previous, this, routine);
    }

    /// <summary>A task for a hand-written routine that has not started: <see cref="RestartTask"/> starts it, so even the first start allocates nothing.</summary>
    public FrameTask PrepareTask(FrameRoutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return FrameTaskScheduler.Prepare(this, routine);
    }

    /// <summary>Starts a frame task from a routine written with the non-generic iterator type.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Tasks.Start(this, new TypedRoutine(routine));
    }

    /// <summary>Stops one task; a null or finished handle is ignored.</summary>
    public void StopTask(FrameTask? task) => task?.Stop();

    /// <summary>Stops every frame task running on this component.</summary>
    public void StopAllTasks() => FrameTaskScheduler.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls one of this component's operations after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(Action operation, float delay) => Runtime.DelayedCalls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls an operation after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(Action operation, float delay, float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        Runtime.DelayedCalls.Schedule(this, operation, delay, interval);
    }

    /// <summary>True when a delayed call of this operation is pending.</summary>
    public bool IsCallPending(Action operation) => DelayedCallQueue.IsPending(this, operation);

    /// <summary>True when any delayed call of this component is pending.</summary>
    public bool IsAnyCallPending() => DelayedCallQueue.IsPending(this, null);

    public void CancelCall(Action operation) => DelayedCallQueue.Cancel(this, operation);

    public void CancelAllCalls() => DelayedCallQueue.Cancel(this, null);

    public override string ToString() => SceneObject == null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";

    internal static Component Instantiate(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return (Component)Activator.CreateInstance(type)!;
    }

    private sealed class TypedRoutine : IEnumerator<Wait?>
    {
        private readonly IEnumerator inner;

        public TypedRoutine(IEnumerator inner) => this.inner = inner;

        public Wait? Current => inner.Current as Wait;

        object? IEnumerator.Current => inner.Current;

        public bool MoveNext() => inner.MoveNext();

        public void Reset() => inner.Reset();

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}
