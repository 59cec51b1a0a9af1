using Dohyo.Engine;

namespace VeskoKit.MobileNotifications;

/// <summary>An authored local notification.</summary>
[Serializable]
public sealed class Notification
{
    public string Title = string.Empty;

    public string Body = string.Empty;

    /// <summary>Authored, but not passed to the notification service.</summary>
    public string Subtitle = string.Empty;

    /// <summary>The id of the channel it is posted on.</summary>
    public string Channel = string.Empty;

    /// <summary>The delay from the moment it is scheduled.</summary>
    public TimeSpanSimple DeliverAfter = new();

    public string SmallIcon = string.Empty;

    public string LargeIcon = string.Empty;

    public NotificationTimeStyle TimeStyle;

    /// <summary>Whether <see cref="Color"/> is applied.</summary>
    public bool SetColor;

    public Color Color = Color.White;

    public bool Repeat;

    public TimeSpanSimple RepeatInterval = new();

    /// <summary>Handed back to the game when the player opens the notification.</summary>
    public string IntentData = string.Empty;
}
