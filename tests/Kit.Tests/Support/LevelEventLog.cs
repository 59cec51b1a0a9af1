using Dohyo.Engine;

namespace VeskoKit.Tests.Support;

/// <summary>Hears the progression's five level events in every run of these tests and notes them with the active scene.</summary>
public static class LevelEventLog
{
    public static readonly List<string> Events = new();

    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Listen()
    {
        ProgressManager.OnLevelStarted.AddListener(() => Note("started"));
        ProgressManager.OnLevelCompleted.AddListener(() => Note("completed"));
        ProgressManager.OnLevelFailed.AddListener(() => Note("failed"));
        ProgressManager.OnLevelReplayed.AddListener(() => Note("replayed"));
        ProgressManager.OnGameCompleted.AddListener(() => Note("game completed"));
    }

    [StaticReset]
    public static void Reset() => Events.Clear();

    private static void Note(string name) => Events.Add($"{name} in {Runtime.Current.Scenes.ActiveSceneName}");
}
