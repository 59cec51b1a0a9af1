using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>Real play, headless, leaves its level events in the analytics database of the data folder.</summary>
public sealed class AnalyticsPlayTests
{
    [Fact]
    public void PlayingTheFirstLevelsThroughLeavesTheirFunnelInTheEventsTable()
    {
        using var level = new ShippedLevel(1);
        level.Play("URDUL");
        level.Host.RunUntil(() => level.Completed == 1, 600, "level 1 to be completed");
        NextLevel(level);
        Play(level, "ULD");

        level.Host.RunUntil(() => level.Completed == 2, 600, "level 2 to be completed");
        NextLevel(level);

        // Level 3 is started, given up on with the replay, and started again.
        var restarted = 0;
        ProgressManager.OnLevelStarted.AddListener(() => restarted++);
        ProgressManager.ReplayCurrentLevel();
        level.Host.RunUntil(() => restarted == 1, 600, "level 3 to start again");
        level.WaitForLevel();
        level.Host.Step(5);

        var log = AnalyticsEventLog.For(level.Runtime);
        Assert.True(log.Flush());
        var (rows, sessions, _) = AnalyticsFunnel.Read(log.FilePath!);

        Assert.Equal(1, sessions);
        Assert.Equal(
            new[] { new LevelFunnelRow(1, 1, 1, 0, 0), new LevelFunnelRow(2, 1, 1, 0, 0), new LevelFunnelRow(3, 2, 0, 0, 1) },
            rows);
        var table = AnalyticsFunnel.Format(rows);
        Assert.Contains("100.0 %", table, StringComparison.Ordinal);
    }

    // The harness's own wait counts completions over the whole run; this one waits for the level at hand.
    private static void Play(ShippedLevel level, string moves)
    {
        foreach (var move in moves)
        {
            Settle(level);
            level.Swipe(ShippedLevel.Axis(move));
            level.Host.Step(2);
            Settle(level);
        }
    }

    private static void Settle(ShippedLevel level) => level.Host.RunUntil(
        () => level.Manager.IsLevelEnded() || (level.Player.Activated && !level.Player.IsMoving && level.Player.MoveToCurrentTitleIE == null && level.Swiper.Enabled && level.Runtime.FindAll<EnemyMotor>().All(e => !e.IsMoving && !e.actionInProgress)),
        900,
        "the player to be able to move again");

    private static void NextLevel(ShippedLevel level)
    {
        ProgressManager.LoadNextLevel();
        level.Host.Step(2);
        level.WaitForLevel();
    }
}
