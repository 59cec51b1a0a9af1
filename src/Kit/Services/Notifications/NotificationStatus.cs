namespace VeskoKit.MobileNotifications;

/// <summary>What the notification service knows of a notification id.</summary>
public enum NotificationStatus
{
    /// <summary>Nothing: never scheduled, cancelled, or from an earlier run.</summary>
    Unknown = 0,

    /// <summary>Waiting for its time.</summary>
    Scheduled = 1,

    /// <summary>Shown.</summary>
    Delivered = 2,
}
