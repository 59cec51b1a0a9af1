namespace VeskoKit.MobileNotifications;

/// <summary>How a notification shows its time.</summary>
public enum NotificationTimeStyle
{
    None = 0,
    TimeStamp = 1,
    Stopwatch = 2,
}
