using Dohyo.Engine;

namespace VeskoKit.MobileNotifications;

/// <summary>Checks the desktop notification schedule once a frame; lives across scene loads.</summary>
public sealed class DesktopNotificationsClock : Component
{
    /// <summary>The scene object it sits on.</summary>
    public const string ObjectName = "Desktop Notifications";

    private DesktopLocalNotifications? service;

    /// <summary>Creates the clock for <paramref name="notifications"/> unless the run already has one.</summary>
    public static void Ensure(Runtime runtime, DesktopLocalNotifications notifications)
    {
        if (runtime.Scenes.ActiveScene == null)
        {
            return;
        }

        foreach (var existing in runtime.FindAll<DesktopNotificationsClock>(includeInactive: true))
        {
            if (existing.service == notifications)
            {
                return;
            }
        }

        var obj = new SceneObject(ObjectName);
        obj.KeepAcrossLoads();
        obj.AddComponent<DesktopNotificationsClock>().service = notifications;
    }

    protected override void OnEveryFrame() => service?.ShowDue();
}
