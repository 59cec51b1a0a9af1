namespace Dohyo.Engine;

/// <summary>Where no desktop notification service can be reached: each notification becomes a line of the log.</summary>
public sealed class LogNotifier : IDesktopNotifier
{
    private readonly PlatformLog log;
    private uint lastId;

    public LogNotifier(PlatformLog log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    public string Description => "the log (no desktop notification service)";

    public Task<uint?> ShowAsync(DesktopNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        log.Info($"Notification: {notification.Title} - {notification.Body}");
        return Task.FromResult<uint?>(Interlocked.Increment(ref lastId));
    }
}
