namespace VeskoKit.MobileNotifications;

/// <summary>The operating system's local-notification service: channels, and scheduling, querying and cancelling by id.</summary>
public interface ILocalNotificationsAdapter
{
    void RegisterChannel(NotificationChannelAndroid channel, NotificationImportance importance);

    /// <summary>Schedules a notification on a channel and returns the id the service gave it.</summary>
    int SendNotification(LocalNotification notification, string channel);

    /// <summary>Schedules a notification on a channel under <paramref name="id"/>, replacing a pending one with that id.</summary>
    void SendNotificationWithExplicitID(LocalNotification notification, string channel, int id);

    NotificationStatus CheckScheduledNotificationStatus(int id);

    void CancelScheduledNotification(int id);
}
