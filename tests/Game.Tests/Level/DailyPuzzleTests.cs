/*
 * The tests that play open the daily's scene directly, with a DayClock that fixes the date, so
 * DailyLevel.For can give them the expected level and its solution. The streak test needs no
 * level: it records wins on a bare HeadlessHost and reads the streak back from its store.
 * Progression is watched through ProgressManager and the store, which must both stay where they
 * stood.
 */
using Dohyo.Engine;
using Dohyo.Puzzle;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The daily puzzle played headless: built from the run's date, won by its solution, stored with its streak, the progression untouched.</summary>
public sealed class DailyPuzzleTests
{
    [Fact]
    public void TheDaysPuzzleIsBuiltFromTheDateWonByItsSolutionAndLeavesTheProgressionAlone()
    {
        var day = new DateOnly(2027, 3, 14);
        var expected = DailyLevel.For(day);
        using var level = new ShippedLevel(7, firstScene: DailyPuzzle.SceneName, clock: new DayClock(day));
        var daily = level.Runtime.FindFirst<DailyPuzzle>()!;
        // The grid can be read only once the puzzle is ready, which takes some frames after the
        // scene has started.
        level.Host.RunUntil(() => daily.IsReady, 60, "the daily puzzle to be proven");

        // What was built reads back as the level of the day.
        var built = LevelGrid.Read(level.Runtime, expected.Level.Name);
        Assert.Equal(expected.Level.Player, built.Player);
        // The dashes are joined into one string because a collection inside a tuple could be
        // compared by reference, and equal dashes would then not match.
        Assert.Equal(expected.Level.Enemies.Select(e => (e.At, e.Health, string.Concat(e.Dashes))), built.Enemies.Select(e => (e.At, e.Health, string.Concat(e.Dashes))));
        // Both sides are sorted by cell, X and then Z, so that only the contents count and not the
        // order in which the obstacles were found.
        Assert.Equal(expected.Level.Obstacles.OrderBy(o => o.Key.X).ThenBy(o => o.Key.Z), built.Obstacles.OrderBy(o => o.Key.X).ThenBy(o => o.Key.Z));
        Assert.False(level.Runtime.FindFirst<LevelsBar>() != null, "the levels bar stands aside");

        level.Play(SolvedLevelsTests.Letters(expected.Solution));
        level.Host.RunUntil(() => daily.wonCard!.IsShown, 600, "the daily's won card");

        // The win is real but must not count as a completed level: the number stays 7 both in
        // memory and in the store.
        Assert.Equal(0, level.Completed);
        Assert.Equal(7, ProgressManager.GetCurrentLevelNumber());
        Assert.Equal(7, level.Runtime.Store.GetInt(ProgressManager.LevelNumberKey));
        Assert.True(DailyPuzzle.IsWon(level.Runtime, day));
        Assert.Equal(1, DailyPuzzle.StreakOn(level.Runtime, day));
        Assert.Equal("Streak: 1 day", daily.wonStreakText!.text);

        // Back to the levels: the current level, where the progression stood.
        daily.BackToLevels();
        level.Host.RunUntil(() => level.Runtime.Scenes.ActiveSceneName == "Level7", 300, "the current level to load");
    }

    [Fact]
    public void ADeathOrAReplayInTheDailyPlaysTheDailyAgain()
    {
        using var level = new ShippedLevel(3, firstScene: DailyPuzzle.SceneName, clock: new DayClock(new DateOnly(2027, 1, 1)));
        level.Runtime.FindFirst<GameplayUIManager>()!.ReplayLevel();
        // Waits for all of it at once: the daily's scene active, its puzzle ready for the same
        // date, and no replay counted.
        level.Host.RunUntil(() => level.Runtime.Scenes.ActiveSceneName == DailyPuzzle.SceneName && level.Replayed == 0 && level.Runtime.FindFirst<DailyPuzzle>() is { IsReady: true } d && d.Date == new DateOnly(2027, 1, 1), 300, "the daily to start again");
        Assert.Equal(3, ProgressManager.GetCurrentLevelNumber());
    }

    /// <summary>
    /// Each row gives the days won, the streak at the last one and the best streak. Days 0, 1 and 3
    /// make a streak of 2, then a gap, so day 3 counts 1 while the best stays 2. A day recorded
    /// three times counts once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 1, 3 }, 1, 2)]
    [InlineData(new[] { 0, 0, 0 }, 1, 1)]
    [InlineData(new[] { 0, 2, 3, 4 }, 3, 3)]
    public void TheStreakCountsDaysInARowAndStartsAgainAfterAGap(int[] wonDays, int streak, int best)
    {
        using var host = new HeadlessHost(FighterStage.ShippedContent, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly });
        host.Start();
        var first = new DateOnly(2027, 5, 1);
        foreach (var offset in wonDays)
        {
            DailyPuzzle.Record(host.Runtime, first.AddDays(offset));
        }

        var last = first.AddDays(wonDays[^1]);
        Assert.Equal(streak, DailyPuzzle.StreakOn(host.Runtime, last));
        // A streak still stands on the day after the last win, as that day can yet be won, and is
        // gone one day later. Won on 1, 2 and 3 May, it is 3 on the 3rd and the 4th, and 0 on the
        // 5th.
        Assert.Equal(streak, DailyPuzzle.StreakOn(host.Runtime, last.AddDays(1)));
        Assert.Equal(0, DailyPuzzle.StreakOn(host.Runtime, last.AddDays(2)));
        Assert.Equal(best, host.Runtime.Store.GetInt(DailyPuzzle.BestStreakKey));
    }

    /// <summary>A wall clock standing at noon, UTC, of one day.</summary>
    private sealed class DayClock(DateOnly day) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);

        /// <summary>
        /// With UTC as the local zone the date is the same on any machine; elsewhere noon UTC can
        /// already be the next day.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
