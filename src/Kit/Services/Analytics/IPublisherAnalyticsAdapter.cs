namespace VeskoKit;

/// <summary>The publisher's analytics SDK: game start, the four level events, its debug overlay and its debug log.</summary>
public interface IPublisherAnalyticsAdapter
{
    void GameStarted();

    void LevelStarted(int level, int attempt);

    void LevelCompleted(int level, int attempt);

    void LevelFailed(int level, int attempt);

    void LevelRestarted(int level, int attempt);

    /// <summary>Shows the SDK's debug overlay; <paramref name="checkInstallMode"/> keeps the SDK's own install-mode check on.</summary>
    void ShowDebugOverlay(bool checkInstallMode);

    void HideDebugOverlay();

    /// <summary>Writes a line to the SDK's debug log at its default level.</summary>
    void DebugLog(string message);
}
