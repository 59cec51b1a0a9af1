/*
 * Exercises level progression from start-up to restart: which scene a level number plays, what is
 * stored, which events fire and what happens when progression is off. A test first describes a
 * build and its settings through KitContent, then starts a run, optionally seeding the stored
 * level number before start-up reads it. ProgressManager is static, so the tests call it directly
 * and compare its answers with the run's scene, its store and the events in LevelEventLog. Cycle
 * tests feed comma-separated steps to Apply and join a snapshot taken after each one. Restart
 * tests start several runs in turn on one data directory.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core.Progression;

public sealed class ProgressManagerTests : IDisposable
{
    /// <summary>
    /// The store entry that holds the level number; tests write it to fake earlier progress and
    /// read it to see what was saved.
    /// </summary>
    private const string Key = ProgressManager.LevelNumberKey;

    private readonly KitContent content = new();

    public void Dispose() => content.Dispose();

    // One step of a level cycle: "complete", "fail", "replay", "next" or "earlier N".
    private static void Apply(string step)
    {
        switch (step)
        {
            case "complete":
                ProgressManager.CompleteCurrentLevel();
                break;
            case "fail":
                ProgressManager.FailCurrentLevel();
                break;
            case "replay":
                ProgressManager.ReplayCurrentLevel();
                break;
            case "next":
                ProgressManager.LoadNextLevel();
                break;
            // A step that matches no case is cut after eight characters and parsed, so "earlier 2"
            // gives 2, while a misspelt "completed" leaves "d" and throws instead of being
            // skipped.
            default:
                ProgressManager.PlayEarlierLevel(int.Parse(step["earlier ".Length..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    // Nine levels at build indices 1 to 9 after the splash: (ChangeLoopStartLevel, LoopStartLevel, level number, build index).
    public static TheoryData<bool, int, int, int> BuildIndices => new()
    {
        { false, 1, 1, 1 },
        { false, 1, 9, 9 },
        { false, 1, 10, 1 },
        { false, 1, 18, 9 },
        { false, 1, 19, 1 },
        { false, 3, 10, 1 },
        { true, 3, 9, 9 },
        { true, 3, 10, 3 },
        { true, 3, 16, 9 },
        { true, 3, 17, 3 },
        { true, 3, 24, 3 },
        { true, 9, 10, 9 },
        { true, 9, 11, 9 },

        // Out of range, the loop start is brought to the nearest level.
        { true, 0, 10, 1 },
        { true, -4, 11, 2 },
        { true, 12, 10, 9 },
        { true, 12, 13, 9 },
    };

    /// <summary>
    /// Past the last level the index is start + (number - 10) % (10 - start). With start 3, level
    /// 16 gives 3 + 6 % 7 = 9 and level 17 wraps to 3 + 7 % 7 = 3. When ChangeLoopStartLevel is
    /// false the start is 1, whatever LoopStartLevel says.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void ALevelNumberPlaysItsSceneAndPastTheLastOneTheScenesLoop(bool changeLoopStart, int loopStartLevel, int levelNumber, int buildIndex)
    {
        // The $$ prefix keeps single braces as JSON and makes double braces the holes. The flag is
        // spelled out by hand because C# formats a bool as "True", which is not valid JSON.
        content.SplashAndLevels(9).Progression($$"""
            { "AutoLoadAtSplash": false, "ChangeLoopStartLevel": {{(changeLoopStart ? "true" : "false")}}, "LoopStartLevel": {{loopStartLevel}} }
            """);

        // The number has to be in the store before start-up, which works out the level in play
        // from it. Auto load is off, so the index is checked without loading that level.
        using var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(Key, levelNumber));

        Assert.Equal(levelNumber, ProgressManager.GetCurrentLevelNumber());
        Assert.Equal(buildIndex, ProgressManager.GetCurrentLevelIndexInBuild());
    }

    [Theory]
    [InlineData(0, "the loop starts at level 1")]
    [InlineData(12, "the loop starts at level 9")]
    public void ALoopStartOutsideTheLevelsIsAWarning(int loopStartLevel, string says)
    {
        content.SplashAndLevels(9).Progression($$"""{ "AutoLoadAtSplash": false, "ChangeLoopStartLevel": true, "LoopStartLevel": {{loopStartLevel}} }""");

        using var run = content.Start();

        // Single also proves that the manager logs nothing else here: the out-of-range start gives
        // one line, not one per lookup.
        var warning = Assert.Single(run.KitLines, l => l.Contains("Progress Manager</b>", StringComparison.Ordinal));
        Assert.Contains("<color=yellow>", warning, StringComparison.Ordinal);
        Assert.Contains($"LoopStartLevel ({loopStartLevel})", warning, StringComparison.Ordinal);
        Assert.Contains(says, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void AFirstRunInTheSplashLoadsLevelOneAndAnnouncesIt()
    {
        content.SplashAndLevels(3).Progression();

        using var run = content.Start();
        run.RunUntilScene("Level1");

        Assert.Equal(1, ProgressManager.GetCurrentLevelNumber());
        Assert.Equal(new[] { "started in Level1" }, LevelEventLog.Events);
        // Playing level 1 for the first time writes nothing; the store gets its number only when a
        // level is won, replayed or left for the next.
        Assert.False(run.Runtime.Store.HasKey(Key));
    }

    [Fact]
    public void AfterAResetAndANewStartEachSceneLoadIsHeardOnce()
    {
        content.SplashAndLevels(3).Progression();
        using var run = content.Start("Level1");
        run.Step();

        // The first start has already hooked scene loading. If the reset left that hook in place,
        // Initialize would add a second and the count below would be 2.
        ProgressManager.ResetStatics();
        ProgressManager.Initialize();
        var started = 0;
        ProgressManager.OnLevelStarted.AddListener(() => started++);
        run.Runtime.Scenes.LoadScene("Level2");
        run.RunUntilScene("Level2");

        Assert.Equal(1, started);
    }

    [Fact]
    public void StartedDirectlyInALevelItPlaysThatLevelAndLeavesTheStoreAlone()
    {
        content.SplashAndLevels(4).Progression();

        using var run = content.Start("Level3", beforeStart: runtime => runtime.Store.SetInt(Key, 2));
        run.Step();

        // The scene the run starts in wins over the stored 2, and that 2 must survive so that
        // trying out a scene does not alter saved progress.
        Assert.Equal(3, ProgressManager.GetCurrentLevelNumber());
        Assert.Equal(3, ProgressManager.GetCurrentLevelIndexInBuild());
        Assert.Equal(2, run.Runtime.Store.GetInt(Key));
        Assert.Equal(new[] { "started in Level3" }, LevelEventLog.Events);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(0, "started in Splash")]
    public void TheSplashWithoutAutoLoadLoadsNothingAndIsALevelOnlyFromLevelOnesIndex(int level1Index, string expectedEvent)
    {
        // The splash sits at build index 0. With level 1 at index 1 it lies below the levels and
        // is silent; with level 1 at index 0 it is itself a level and announces its start.
        content.SplashAndLevels(2).Progression($$"""{ "AutoLoadAtSplash": false, "Level1IndexInBuild": {{level1Index}} }""");

        using var run = content.Start();
        run.Step(3);

        Assert.Equal("Splash", run.SceneName);
        Assert.Equal(expectedEvent.Length == 0 ? Array.Empty<string>() : new[] { expectedEvent }, LevelEventLog.Events);
    }

    // The store after each step of a level cycle started at level 2 of 3, and the events heard.
    [Theory]
    [InlineData(true, true, "complete,replay", "3,2", "completed in Level2|replayed in Level2|started in Level2")]
    [InlineData(true, false, "complete,replay", "-,2", "completed in Level2|replayed in Level2|started in Level2")]
    [InlineData(true, true, "complete,next", "3,3", "completed in Level2|started in Level3")]
    [InlineData(true, true, "fail,replay", "-,2", "failed in Level2|replayed in Level2|started in Level2")]
    [InlineData(true, true, "next,complete,next", "3,4,4", "started in Level3|completed in Level3|started in Level1")]
    [InlineData(false, true, "next,complete,next", "3,3,3", "started in Level3|game completed in Level3|started in Level3")]
    public void ACycleStoresTheNumberItMustAndFiresItsEvents(bool loopLevels, bool increaseAtWinScreen, string steps, string stored, string events)
    {
        content.SplashAndLevels(3).Progression($$"""
            { "LoopLevels": {{(loopLevels ? "true" : "false")}}, "IncreaseAtWinScreen": {{(increaseAtWinScreen ? "true" : "false")}} }
            """);
        using var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(Key, 2));
        run.RunUntilScene("Level2");
        // Clearing the entry once Level2 is in play makes a "-" in the results mean that no step
        // so far has stored anything. The cycle goes on from the number held in memory.
        run.Runtime.Store.DeleteKey(Key);
        // Drops the start event of the initial load, so that only events caused by the steps are
        // compared.
        LevelEventLog.Events.Clear();

        var seen = new List<string>();
        foreach (var step in steps.Split(','))
        {
            Apply(step);
            // Gives a scene load requested by the step time to finish, so that its start event is
            // logged before the next step.
            run.Step(2);
            seen.Add(run.Runtime.Store.HasKey(Key) ? run.Runtime.Store.GetInt(Key).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
        }

        // A win with IncreaseAtWinScreen stores 3 at once, next then keeps 3 instead of adding
        // again, and replay puts 2 back. Without the option the win stores nothing. At the last
        // level, looping goes on to number 4 in Level1, while without looping the number stays at
        // 3.
        Assert.Equal(stored, string.Join(",", seen));
        Assert.Equal(events, string.Join("|", LevelEventLog.Events));
    }

    // A run at level 4 of 5 that plays earlier levels: after each step, the scene, the level in play, the
    // reached level and the stored number.
    [Theory]
    [InlineData("earlier 2", "Level2 2 4 4")]
    [InlineData("earlier 2,complete", "Level2 2 4 4|Level2 2 4 4")]
    [InlineData("earlier 2,complete,replay", "Level2 2 4 4|Level2 2 4 4|Level2 2 4 4")]
    [InlineData("earlier 2,fail,replay", "Level2 2 4 4|Level2 2 4 4|Level2 2 4 4")]
    [InlineData("earlier 2,complete,next", "Level2 2 4 4|Level2 2 4 4|Level3 3 4 4")]
    [InlineData("earlier 3,complete,next,complete", "Level3 3 4 4|Level3 3 4 4|Level4 4 4 4|Level4 4 5 5")]
    [InlineData("earlier 1,earlier 3", "Level1 1 4 4|Level3 3 4 4")]
    [InlineData("earlier 2,earlier 4,complete", "Level2 2 4 4|Level4 4 4 4|Level4 4 5 5")]
    [InlineData("earlier 4", "Level4 4 4 4")]
    public void AnEarlierLevelPlaysWithoutMovingTheReachedLevel(string steps, string after)
    {
        var (seen, current, earlier) = PlayFromLevel4(steps);
        Assert.Equal(after, seen);
        // Comparing with 4 also holds for the rows that end by winning level 4: the current level
        // is then 4 and the reached one 5, yet a level just won in normal play does not count as
        // an earlier one.
        Assert.Equal(current < 4, earlier);
    }

    // Once the reached level is won its next level is stored at once: from the win, that one is the reached level.
    [Theory]
    [InlineData("complete", "Level4 4 5 5", false)]
    [InlineData("complete,next", "Level4 4 5 5|Level5 5 5 5", false)]
    [InlineData("complete,replay", "Level4 4 5 5|Level4 4 4 4", false)]
    [InlineData("complete,earlier 4", "Level4 4 5 5|Level4 4 5 5", true)]
    [InlineData("complete,earlier 5", "Level4 4 5 5|Level5 5 5 5", false)]
    [InlineData("complete,earlier 2,complete,next,next,next", "Level4 4 5 5|Level2 2 5 5|Level2 2 5 5|Level3 3 5 5|Level4 4 5 5|Level5 5 5 5", false)]
    public void FromAWinTheStoredNextLevelIsTheReachedOne(string steps, string after, bool earlier)
    {
        // After the win, replay and "earlier 4" play the same scene but differ: replay takes the
        // reached level back to 4, while "earlier 4" leaves it at 5 and sets the flag. In the
        // longest row the flag clears once next arrives at level 5.
        var (seen, _, playingEarlier) = PlayFromLevel4(steps);
        Assert.Equal((after, earlier), (seen, playingEarlier));
    }

    // Starts at stored level 4 and applies the steps; after each: the scene, the current level, the reached level and
    // the stored one. Then the current level and whether an earlier level is played.
    private (string Seen, int Current, bool Earlier) PlayFromLevel4(string steps)
    {
        content.SplashAndLevels(5).Progression();
        using var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(Key, 4));
        // The default settings load the stored level from the splash, so the steps must wait until
        // Level4 is in.
        run.RunUntilScene("Level4");

        var seen = new List<string>();
        foreach (var step in steps.Split(','))
        {
            Apply(step);
            run.Step(2);
            // The order is scene, current level, reached level, stored number; the expected
            // strings in the theories above depend on it.
            seen.Add(FormattableString.Invariant(
                $"{run.SceneName} {ProgressManager.GetCurrentLevelNumber()} {ProgressManager.GetReachedLevelNumber()} {run.Runtime.Store.GetInt(Key)}"));
        }

        // The manager is read here, while the run is still open; using var disposes it only after
        // these values are computed, so callers must use the returned ones.
        return (string.Join("|", seen), ProgressManager.GetCurrentLevelNumber(), ProgressManager.IsPlayingEarlierLevel);
    }

    /// <summary>
    /// The bounds around the valid 1 to 4: 0 lies below the first level, and 5 has a scene in the
    /// build but has not been reached.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void OnlyAReachedLevelCanBePlayedAgain(int levelNumber)
    {
        content.SplashAndLevels(5).Progression();
        using var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(Key, 4));
        run.RunUntilScene("Level4");

        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressManager.PlayEarlierLevel(levelNumber));
        // Frames pass after the throw to show that the refused call did not leave a scene load
        // pending.
        run.Step(2);

        Assert.Equal(("Level4", 4, false), (run.SceneName, ProgressManager.GetCurrentLevelNumber(), ProgressManager.IsPlayingEarlierLevel));
    }

    [Fact]
    public void QuittingDuringAnEarlierLevelRestartsAtTheReachedLevel()
    {
        content.SplashAndLevels(5).Progression();
        // Both runs use this folder, so the second one sees what the first one saved.
        using var data = new TempFolder();
        using (var first = content.Start(dataDirectory: data.Path, beforeStart: runtime => runtime.Store.SetInt(Key, 4)))
        {
            first.RunUntilScene("Level4");
            ProgressManager.PlayEarlierLevel(2);
            first.RunUntilScene("Level2");
            // Winning level 2 here must not store 3, or the second run would open Level3 in place
            // of Level4.
            ProgressManager.CompleteCurrentLevel();
        }

        using var second = content.Start(dataDirectory: data.Path);
        second.RunUntilScene("Level4");
        Assert.False(ProgressManager.IsPlayingEarlierLevel);
    }

    [Theory]
    [InlineData(true, 3, 4)]
    [InlineData(true, 2, 3)]
    [InlineData(false, 2, 3)]
    [InlineData(false, 3, 3)]
    [InlineData(false, 5, 5)]
    public void TheNextNumberStopsAtTheLastLevelOnlyWithoutLooping(bool loopLevels, int current, int next)
    {
        // The rows with looping show the number growing past the last level, 3 to 4, since only
        // the scenes repeat. Without looping it stops at 3, but a stored 5 that is already beyond
        // the end stays 5 and is not pulled back.
        content.SplashAndLevels(3).Progression($$"""{ "AutoLoadAtSplash": false, "LoopLevels": {{(loopLevels ? "true" : "false")}} }""");

        using var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(Key, current));

        Assert.Equal(next, ProgressManager.GetNextLevelNumber());
    }

    [Fact]
    public void TheLevelNumberSurvivesARestart()
    {
        content.SplashAndLevels(3).Progression();
        using var data = new TempFolder();
        // The block form of using closes this run before the next one opens the same folder.
        using (var first = content.Start(dataDirectory: data.Path))
        {
            first.RunUntilScene("Level1");
            ProgressManager.CompleteCurrentLevel();
            // The win has already stored 2, so loading the next level must move on to Level2
            // without counting a second time.
            ProgressManager.LoadNextLevel();
            first.RunUntilScene("Level2");
        }

        using (var second = content.Start(dataDirectory: data.Path))
        {
            second.RunUntilScene("Level2");
            Assert.Equal(2, ProgressManager.GetCurrentLevelNumber());

            // Quitting on the win screen keeps the level that was earned.
            ProgressManager.CompleteCurrentLevel();
        }

        using var third = content.Start(dataDirectory: data.Path);
        third.RunUntilScene("Level3");
        Assert.Equal(3, ProgressManager.GetCurrentLevelNumber());
    }

    [Fact]
    public void QuittingOnTheWinScreenWithoutIncreaseAtWinScreenRestartsTheSameLevel()
    {
        // With the option off, a win leaves the stored 2 untouched; only going on to the next
        // level would raise it.
        content.SplashAndLevels(3).Progression("""{ "IncreaseAtWinScreen": false }""");
        using var data = new TempFolder();
        using (var first = content.Start(dataDirectory: data.Path, beforeStart: runtime => runtime.Store.SetInt(Key, 2)))
        {
            first.RunUntilScene("Level2");
            ProgressManager.CompleteCurrentLevel();
        }

        using var second = content.Start(dataDirectory: data.Path);
        second.RunUntilScene("Level2");
    }

    [Fact]
    public void ADamagedStoredNumberBelowOneReadsAsLevelOne()
    {
        content.SplashAndLevels(3).Progression();

        using var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(Key, -7));
        // The bad number is corrected before the splash picks a scene, so Level1 loads and the run
        // does not stop on an invalid index.
        run.RunUntilScene("Level1");

        Assert.Equal(1, ProgressManager.GetCurrentLevelNumber());
    }

    // Each way progression can be off: then no level operation fires, stores or loads anything.
    [Theory]
    [InlineData("""{ "Enabled": false }""", "")]
    [InlineData(null, "Couldn't find the settings object you're looking for (VeskoKit.ProgressManagerSettings)")]
    [InlineData("""{ "Level1IndexInBuild": 3 }""", "Level1IndexInBuild (3) is not the index of a scene in the build (0 to 2); level progression stays off.")]
    [InlineData("""{ "Level1IndexInBuild": -1 }""", "Level1IndexInBuild (-1) is not the index of a scene in the build (0 to 2); level progression stays off.")]
    public void WhenOffTheLevelOperationsDoNothing(string? fields, string error)
    {
        // The content gets settings only if fields is given. Null leaves the settings object out
        // altogether, which is a different failure from settings that say "Enabled": false.
        content.SplashAndLevels(2);
        if (fields != null)
        {
            content.Progression(fields);
        }

        using var run = content.Start();
        run.Step();

        ProgressManager.CompleteCurrentLevel();
        ProgressManager.FailCurrentLevel();
        ProgressManager.ReplayCurrentLevel();
        ProgressManager.LoadNextLevel();
        ProgressManager.LoadCurrentLevel();
        ProgressManager.CalculateCurrentLevelBuildIndex();
        // Level 1 is a number that could be played again if progression were on, so this call
        // shows that the operation is silent when off.
        ProgressManager.PlayEarlierLevel(1);
        run.Step(2);

        Assert.False(ProgressManager.IsEnabled);
        Assert.Empty(LevelEventLog.Events);
        Assert.False(run.Runtime.Store.HasKey(Key));
        Assert.Equal("Splash", run.SceneName);
        // The fixed answers when off: level 1, build index 0 and next level 1, so the next number
        // does not advance to 2.
        Assert.Equal((1, 0, 1), (ProgressManager.GetCurrentLevelNumber(), ProgressManager.GetCurrentLevelIndexInBuild(), ProgressManager.GetNextLevelNumber()));
        if (error.Length > 0)
        {
            // A missing settings object is reported by the settings lookup, and a bad index by the
            // manager itself. Two levels and the splash make three scenes, so the indices 3 and -1
            // fall just outside 0 to 2.
            Assert.Contains(KitRun.Line(fields == null ? "Settings" : "Progress Manager", error, VeskoDebugger.LogType.Error), run.KitLines);
        }
    }
}
