namespace VeskoKit.MobileNotifications;

/// <summary>How insistently a channel's notifications are shown.</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 1,
    Default = 2,
    High = 3,
}
