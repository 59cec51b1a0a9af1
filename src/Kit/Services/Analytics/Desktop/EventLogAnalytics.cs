using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Both analytics SDKs on the desktop: every event is written to the run's <see cref="AnalyticsEventLog"/>,
/// and the publisher's debug overlay is the <see cref="AnalyticsDebugOverlay"/> panel.
/// </summary>
/// <remarks>
/// Event names: "game_start", "level_start", "level_complete", "level_fail", "level_restart" (with their
/// attempt), "design" (the event string as its detail) and "ad" (action:type:sdk:placement). Design and ad
/// events are filed under the current level.
/// </remarks>
public sealed class EventLogAnalytics : IPublisherAnalyticsAdapter, IDesignAnalyticsAdapter
{
    public const string GameStart = "game_start";
    public const string Design = "design";
    public const string Ad = "ad";

    private readonly Runtime? runtime;

    public EventLogAnalytics(AnalyticsEventLog log, Runtime? runtime = null)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        this.runtime = runtime;
    }

    /// <summary>Where the events go.</summary>
    public AnalyticsEventLog Log { get; }

    /// <summary>The service over the run's own event log (opened in its data folder when it has none yet).</summary>
    public static EventLogAnalytics ForRun(Runtime runtime) => new(AnalyticsEventLog.For(runtime), runtime);

    public void GameStarted() => Log.Append(GameStart, 0);

    public void LevelStarted(int level, int attempt) => Log.Append(AnalyticsFunnel.LevelStart, level, attempt);

    public void LevelCompleted(int level, int attempt) => Log.Append(AnalyticsFunnel.LevelComplete, level, attempt);

    public void LevelFailed(int level, int attempt) => Log.Append(AnalyticsFunnel.LevelFail, level, attempt);

    public void LevelRestarted(int level, int attempt) => Log.Append(AnalyticsFunnel.LevelRestart, level, attempt);

    public void DesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        Log.Append(Design, ProgressManager.GetCurrentLevelNumber(), 0, eventId);
    }

    public void AdEvent(AdAction action, AdType adType, string adSdkName, string placement) =>
        Log.Append(Ad, ProgressManager.GetCurrentLevelNumber(), 0, $"{action}:{adType}:{adSdkName}:{placement}");

    public void ShowDebugOverlay(bool checkInstallMode)
    {
        if ((runtime ?? Runtime.CurrentOrNull) is not { } run)
        {
            return;
        }

        var options = run.GetService<DebugOverlayOptions>();
        AnalyticsDebugOverlay.Open(run, Log, options?.ShownAtStart ?? false);
    }

    public void HideDebugOverlay()
    {
        if ((runtime ?? Runtime.CurrentOrNull) is { } run)
        {
            AnalyticsDebugOverlay.Close(run);
        }
    }

    public void DebugLog(string message) => (runtime ?? Runtime.CurrentOrNull)?.Log.Info("Publisher SDK: " + message);
}
