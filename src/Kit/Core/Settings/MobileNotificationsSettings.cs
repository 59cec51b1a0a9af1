namespace VeskoKit.MobileNotifications;

/// <summary>Whether the game schedules local notifications.</summary>
public class MobileNotificationsSettings : SettingsModule
{
    /// <summary>The notifications manager works at all.</summary>
    public bool Enabled;

    /// <summary>The notification channels registered at start-up, in order.</summary>
    public NotificationChannelAndroid[] Channels = Array.Empty<NotificationChannelAndroid>();

    /// <summary>The notifications scheduled whenever the player leaves the game; number i uses the id 10000 + i.</summary>
    public Notification[] ClosingNotifications = Array.Empty<Notification>();

    public override int Order => 5;

    public override string GetName() => "Mobile Notifications";

    public override string GetDescription() =>
        "Mobile notifications are handled through the platform's mobile notifications package, which must be installed.";
}
