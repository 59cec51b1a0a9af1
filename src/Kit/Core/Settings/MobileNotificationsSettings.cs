namespace VeskoKit.MobileNotifications;

/// <summary>Whether the game schedules local notifications.</summary>
public class MobileNotificationsSettings : SettingsModule
{
    /// <summary>The notifications manager works at all.</summary>
    public bool Enabled;

    public override int Order => 5;

    public override string GetName() => "Mobile Notifications";

    public override string GetDescription() =>
        "Mobile notifications are handled through the platform's mobile notifications package, which must be installed.";
}
