using Dohyo.Engine;

namespace VeskoKit.MobileNotifications;

/// <summary>
/// Schedules the notifications that invite the player back: every closing notification when the application
/// loses focus, each after its own delay, and cancels those still pending when it regains focus. Registers the
/// settings' channels at start-up.
/// </summary>
/// <remarks>Closing notification i always uses the id 10000 + i, so leaving twice replaces instead of stacking.</remarks>
public static class NotificationsManager
{
    /// <summary>The id of the first closing notification.</summary>
#pragma warning disable IDE1006 // The toolkit's fixed name, kept as callers know it.
    public const int closingNotificationsStartID = 10000;
#pragma warning restore IDE1006

    /// <summary>The focus bridge's scene object.</summary>
    public const string BridgeObjectName = "Notifications Bridge";

    private const string Logger = "Notifications Manager";

    internal static MobileNotificationsSettings? settings;

    /// <summary>Reads the module; when it is enabled, creates the focus bridge and registers the channels.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize()
    {
        settings = VeskoSettings.GetSettings<MobileNotificationsSettings>();
        if (settings == null || !settings.Enabled)
        {
            return;
        }

        var bridgeObject = new SceneObject(BridgeObjectName);
        var bridge = bridgeObject.AddComponent<NotificationsFocusBridge>();
        bridge.OnFocusChangedAction.AddListener(OnFocusChanged);
        bridgeObject.KeepAcrossLoads();

        foreach (var channel in settings.Channels)
        {
            LocalNotifications.Adapter.RegisterChannel(channel, NotificationImportance.Default);
        }
    }

    /// <summary>
    /// Schedules <paramref name="notification"/> to fire after its delay from now. With an id it is scheduled
    /// under that id and the result is -1; without, the result is the id the service gave it.
    /// </summary>
    public static int ScheduleNotification(Notification notification, int? customNotificationID = null)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var clock = Runtime.CurrentOrNull?.GetService<TimeProvider>() ?? TimeProvider.System;
        var request = new LocalNotification
        {
            Title = notification.Title,
            Text = notification.Body,
            SmallIcon = notification.SmallIcon,
            LargeIcon = notification.LargeIcon,
            IntentData = notification.IntentData,
            FireTime = clock.GetLocalNow() + notification.DeliverAfter.TimeSpan(),
            Color = notification.SetColor ? notification.Color : null,
            RepeatInterval = notification.Repeat ? notification.RepeatInterval.TimeSpan() : null,
            ShowTimestamp = notification.TimeStyle == NotificationTimeStyle.TimeStamp,
            UsesStopwatch = notification.TimeStyle == NotificationTimeStyle.Stopwatch,
        };

        if (customNotificationID is { } id)
        {
            LocalNotifications.Adapter.SendNotificationWithExplicitID(request, notification.Channel, id);
            return -1;
        }

        return LocalNotifications.Adapter.SendNotification(request, notification.Channel);
    }

    /// <summary>Losing focus schedules every closing notification; regaining it cancels those still pending.</summary>
    public static void OnFocusChanged(bool inFocus)
    {
        if (settings == null)
        {
            return;
        }

        var closing = settings.ClosingNotifications;
        for (var i = 0; i < closing.Length; i++)
        {
            var id = closingNotificationsStartID + i;
            if (!inFocus)
            {
                ScheduleNotification(closing[i], id);
                VeskoDebugger.Log(Logger, "Scheduled a closing notification (" + closing[i].Title + ")", VeskoDebugger.LogType.Verbose);
            }
            else if (LocalNotifications.Adapter.CheckScheduledNotificationStatus(id) == NotificationStatus.Scheduled)
            {
                LocalNotifications.Adapter.CancelScheduledNotification(id);
                VeskoDebugger.Log(Logger, "Found a notification that is scheduled (" + closing[i].Title + ") and canceled it.", VeskoDebugger.LogType.Verbose);
            }
        }
    }

    [StaticReset]
    internal static void ResetStatics() => settings = null;
}
