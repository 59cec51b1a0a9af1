using Dohyo.Engine;

namespace VeskoKit.MobileNotifications;

/// <summary>A notification as handed to the local-notification service.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = string.Empty;

    public string Text { get; init; } = string.Empty;

    public string SmallIcon { get; init; } = string.Empty;

    public string LargeIcon { get; init; } = string.Empty;

    public string IntentData { get; init; } = string.Empty;

    /// <summary>When it fires, on the local clock.</summary>
    public DateTimeOffset FireTime { get; init; }

    /// <summary>The accent colour, when one is set.</summary>
    public Color? Color { get; init; }

    /// <summary>The repeat period, when it repeats.</summary>
    public TimeSpan? RepeatInterval { get; init; }

    public bool ShowTimestamp { get; init; }

    public bool UsesStopwatch { get; init; }
}
