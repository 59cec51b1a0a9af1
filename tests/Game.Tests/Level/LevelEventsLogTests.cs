/*
 * Drives the level's fail, complete and replay calls on level 2 and checks the exact order and
 * severity of the log lines they leave.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

public sealed class LevelEventsLogTests : IDisposable
{
    private readonly LevelHud hud = new(startLevel: 2);

    public void Dispose() => hud.Dispose();

    [Fact]
    public void EachLevelEventWritesItsLineWithTheLevelsNumber()
    {
        ProgressManager.FailCurrentLevel();
        ProgressManager.CompleteCurrentLevel();
        hud.Host.StepSeconds(0.5f);
        ProgressManager.ReplayCurrentLevel();
        // The first start already logged this line once, so only a count of two proves that the
        // replayed level has started.
        hud.Host.RunUntil(() => hud.Log.Entries.Count(e => e.Message == "Level 2 started") == 2, 120, "the replayed level to start");

        var lines = hud.Log.Entries.Where(e => e.Message.StartsWith("Level ", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(new[] { "Level 2 started", "Level 2 failed", "Level 2 completed", "Level 2 replayed", "Level 2 started" }, lines);
        Assert.All(hud.Log.Entries, e => Assert.Equal(PlatformLogLevel.Info, e.Level));
    }
}
