using Dohyo.Engine;

namespace VeskoKit.SceneManagement;

/// <summary>
/// Covers the screen before a scene switch ("in") and uncovers it afterwards ("out"). This base
/// transition is instant: each part fires its two events and calls back within the call.
/// </summary>
public class SceneTransition : Component
{
    public EventHook OnInStarted = new();

    public EventHook OnInFinished = new();

    public EventHook OnOutStarted = new();

    public EventHook OnOutFinished = new();

    /// <summary>Covers the screen, then calls <paramref name="onFinished"/>.</summary>
    public virtual void In(Action? onFinished)
    {
        OnInStarted.Invoke();
        OnInFinished.Invoke();
        onFinished?.Invoke();
    }

    /// <summary>Uncovers the screen, then calls <paramref name="onFinished"/>.</summary>
    public virtual void Out(Action? onFinished)
    {
        OnOutStarted.Invoke();
        OnOutFinished.Invoke();
        onFinished?.Invoke();
    }
}
