namespace VeskoKit.MobileNotifications;

/// <summary>A notification channel: its id, the name players see and a description.</summary>
[Serializable]
public struct NotificationChannelAndroid
{
    public string Id;

    public string Name;

    public string Description;
}
