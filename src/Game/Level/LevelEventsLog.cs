using System.Globalization;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Writes the level events into the run's log, one line each ("Level 3 started", "Level 3 completed",
/// "Level 3 failed", "Level 3 replayed", "Game completed at level 30"), so a play can be followed in the log
/// file and checked by scripts.
/// </summary>
public static class LevelEventsLog
{
    /// <summary>The line written when a level is won; <c>{0}</c> is its number.</summary>
    public const string CompletedLine = "Level {0} completed";

    public const string StartedLine = "Level {0} started";

    public const string FailedLine = "Level {0} failed";

    public const string ReplayedLine = "Level {0} replayed";

    public const string GameCompletedLine = "Game completed at level {0}";

    /// <summary>Listens to the progression's level events for the whole run.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void ListenToLevels()
    {
        ProgressManager.OnLevelStarted.AddListener(() => Write(StartedLine));
        ProgressManager.OnLevelCompleted.AddListener(() => Write(CompletedLine));
        ProgressManager.OnLevelFailed.AddListener(() => Write(FailedLine));
        ProgressManager.OnLevelReplayed.AddListener(() => Write(ReplayedLine));
        ProgressManager.OnGameCompleted.AddListener(() => Write(GameCompletedLine));
    }

    /// <summary>The line for an event of level <paramref name="levelNumber"/>.</summary>
    public static string Line(string format, int levelNumber) => string.Format(CultureInfo.InvariantCulture, format, levelNumber);

    private static void Write(string format) =>
        Runtime.CurrentOrNull?.Log.Info(Line(format, ProgressManager.GetCurrentLevelNumber()));
}
