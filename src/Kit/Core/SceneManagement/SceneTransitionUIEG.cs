using Dohyo.Engine;

namespace VeskoKit.SceneManagement;

/// <summary>
/// A transition that shows a group of animated interface elements to cover the screen and hides it to
/// uncover it, waiting for the group's longest show or hide time before calling back.
/// </summary>
/// <remarks>
/// Unlike the base transition, the callback runs before the finished event. A new <see cref="In"/> or
/// <see cref="Out"/> cancels the wait of the previous one, whose callback and finished event then never come.
/// The times are read from the group on the first frame; before it they are 0, so a transition used in the
/// frame it was registered covers and uncovers at once.
/// </remarks>
public class SceneTransitionUIEG : SceneTransition
{
    // Waits at or below this count as none, as everywhere in the kit.
    private const float NoWait = 0.001f;

    /// <summary>The show/hide group: a component implementing <see cref="IShowHideGroup"/>; when empty, the one on this object.</summary>
    public Component? myUIEG;

    /// <summary>Seconds the group takes to hide; read from the group on the first frame.</summary>
    [NotAuthored]
    public float hideDuration;

    /// <summary>Seconds the group takes to show; read from the group on the first frame.</summary>
    [NotAuthored]
    public float showDuration;

    // The running wait, stopped by the next In or Out.
    private FrameTask? visibilityEnum;

    /// <summary>The group this transition shows and hides, or null when there is none.</summary>
    public IShowHideGroup? Group => myUIEG as IShowHideGroup ?? GetComponent<IShowHideGroup>();

    public override void In(Action? onFinished)
    {
        OnInStarted.Invoke();
        Group?.Show();
        StartWait(showDuration, onFinished, OnInFinished);
    }

    public override void Out(Action? onFinished)
    {
        OnOutStarted.Invoke();
        Group?.Hide();
        StartWait(hideDuration, onFinished, OnOutFinished);
    }

    protected override void OnFirstFrame()
    {
        if (Group is { } group)
        {
            hideDuration = group.LongestHideTime;
            showDuration = group.LongestShowTime;
        }
    }

    private void StartWait(float seconds, Action? onFinished, EventHook finished)
    {
        if (visibilityEnum is { IsRunning: true })
        {
            visibilityEnum.Stop();
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            // An inactive object cannot run a wait; calling back at once keeps the scene switch from hanging.
            onFinished?.Invoke();
            finished.Invoke();
            return;
        }

        visibilityEnum = StartTask(Wait(seconds, onFinished, finished));
    }

    private static IEnumerator<Wait?> Wait(float seconds, Action? onFinished, EventHook finished)
    {
        if (seconds > NoWait)
        {
            yield return Yielders.GetWaitForSeconds(seconds);
        }

        onFinished?.Invoke();
        finished.Invoke();
    }
}
