using Dohyo.Engine;

namespace VeskoKit.MobileNotifications;

/// <summary>Passes the application's focus changes on: true when it regains focus, false when it loses it.</summary>
public sealed class NotificationsFocusBridge : Component
{
    /// <summary>Called with each focus change.</summary>
    public EventHook<bool> OnFocusChangedAction = new();

    protected override void OnFocusChanged(bool hasFocus) => OnFocusChangedAction.Invoke(hasFocus);
}
