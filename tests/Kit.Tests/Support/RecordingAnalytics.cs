/*
 * Stands in for both analytics adapters at once, so Calls holds everything sent to either of them
 * in the order the game sent it. The adapter methods append one formatted text line per call, and
 * DesignEvents filters that same list anew at each enumeration. Debug messages go to DebugLines
 * instead, so they don't disturb the order or count that a test checks in Calls.
 */
namespace VeskoKit.Tests.Support;

/// <summary>Records what the game passes to the two analytics SDKs, one line per call.</summary>
public sealed class RecordingAnalytics : IPublisherAnalyticsAdapter, IDesignAnalyticsAdapter
{
    public List<string> Calls { get; } = new();

    /// <summary>The design-event strings only.</summary>
    public IEnumerable<string> DesignEvents => Calls.Where(c => c.StartsWith("design ", StringComparison.Ordinal)).Select(c => c["design ".Length..]);

    public List<string> DebugLines { get; } = new();

    public void GameStarted() => Calls.Add("game start");

    public void LevelStarted(int level, int attempt) => Calls.Add($"level start {level} attempt {attempt}");

    public void LevelCompleted(int level, int attempt) => Calls.Add($"level complete {level} attempt {attempt}");

    public void LevelFailed(int level, int attempt) => Calls.Add($"level fail {level} attempt {attempt}");

    public void LevelRestarted(int level, int attempt) => Calls.Add($"level restart {level} attempt {attempt}");

    public void ShowDebugOverlay(bool checkInstallMode) => Calls.Add($"show overlay {checkInstallMode}");

    public void HideDebugOverlay() => Calls.Add("hide overlay");

    public void DebugLog(string message) => DebugLines.Add(message);

    /// <summary>
    /// DesignEvents selects by this prefix, space included, and cuts it off again, so the two must
    /// change together.
    /// </summary>
    public void DesignEvent(string eventId) => Calls.Add("design " + eventId);

    public void AdEvent(AdAction action, AdType adType, string adSdkName, string placement) => Calls.Add($"ad {action} {adType} {adSdkName} {placement}");
}
