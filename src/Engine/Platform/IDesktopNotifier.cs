namespace Dohyo.Engine;

/// <summary>Shows notifications outside the game's window: the desktop's notification service, or the log.</summary>
public interface IDesktopNotifier
{
    /// <summary>What shows them, for the log ("the desktop's notification service").</summary>
    string Description { get; }

    /// <summary>Shows one notification; the task ends with the id the service gave it, or null when it could not be shown.</summary>
    /// <remarks>Never throws: a failure is written to the log and ends the task with null.</remarks>
    Task<uint?> ShowAsync(DesktopNotification notification);
}
