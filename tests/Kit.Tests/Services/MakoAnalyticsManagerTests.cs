/*
 * Checks the analytics manager in a headless run over generated content, with one
 * RecordingAnalytics registered as both the publisher and the design adapter. StartAtLevel writes
 * the content, seeds the level number in the store and starts the run; AddManager then creates the
 * manager, and the assertions read the recorder, the store or the manager's counters. The content
 * and data folders live as long as the test-class instance, so two runs inside one test share a
 * store, which is how a restart is played.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Services;

public sealed class MakoAnalyticsManagerTests : IDisposable
{
    private readonly KitContent content = new();
    private readonly TempFolder data = new();

    /// <summary>
    /// xUnit calls this after the test method has returned, when its `using` runs are already
    /// disposed, so the folders are deleted only once no host works on them.
    /// </summary>
    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Every row runs at level 7, hence "level007". Steps are padded to two digits (3 gives
    /// "step03", 12 gives "step12"). An ad watched with both a name and a value drops the level
    /// part, as in "rv:watched:shop:coins:40". The closing 1 of the notification row is a running
    /// count, which starts from an empty store.
    /// </summary>
    public static TheoryData<string, Action<MakoAnalyticsManager>, string> DesignEvents => new()
    {
        { "tutorial start", m => m.TutorialStepStarted("main", "intro", 3), "start:tutorial_main:level007:intro:step03" },
        { "tutorial complete", m => m.TutorialStepCompleted("main", "intro", 12), "complete:tutorial_main:level007:intro:step12" },
        { "menu opened", m => m.OnMenuOpened("shop"), "uiInteraction:open:shop" },
        { "menu closed", m => m.OnMenuClosed("shop"), "uiInteraction:close:shop" },
        { "muted", m => m.OnSettingMuted("music"), "uiInteraction:action:settings:muted:music" },
        { "unmuted", m => m.OnSettingUnMuted("music"), "uiInteraction:action:settings:unmuted:music" },
        { "turned on", m => m.OnSettingOn("haptics"), "uiInteraction:action:settings:turnedOn:haptics" },
        { "turned off", m => m.OnSettingOff("haptics"), "uiInteraction:action:settings:turnedOff:haptics" },
        { "inventory tab", m => m.OnInventoryTabSelected("skins"), "uiInteraction:action:inventory:openedTab:skins" },
        { "inventory slot", m => m.OnInventorySlotSelected("belt_red"), "uiInteraction:action:inventory:selectedItem:belt_red" },
        { "ad watched", m => m.OnAdWatched("shop"), "rv:watched:shop:level007" },
        { "ad watched with a name", m => m.OnAdWatched("shop", "coins"), "rv:watched:shop:level007:coins" },
        { "ad watched with a value", m => m.OnAdWatched("shop", 40), "rv:watched:shop:level007:40" },
        { "ad watched with a name and a value", m => m.OnAdWatched("shop", "coins", 40), "rv:watched:shop:coins:40" },
        { "ad skipped", m => m.OnAdSkipped("revive"), "rv:skipped:revive:level007" },
        { "notification opened", m => m.OnNotificationOpenedTotal("daily"), "notification:open:daily:1" },
    };

    [Theory]
    [MemberData(nameof(DesignEvents))]
    public void EachDesignEventSendsItsExactString(string what, Action<MakoAnalyticsManager> send, string expected)
    {
        // The label only tells the rows apart in the test output; the discard marks it as unused
        // on purpose.
        _ = what;
        using var run = StartAtLevel(7, out var recorder);
        var manager = AddManager();

        send(manager);

        // Single also fails when the call sends a second design event.
        Assert.Equal(expected, recorder.DesignEvents.Single());
    }

    /// <summary>
    /// Three digits is a minimum width, not a limit: 12 becomes 012, while 1234 keeps its four
    /// digits. No scene exists for level 1234, and none is needed, because the number comes from
    /// the seeded store.
    /// </summary>
    [Theory]
    [InlineData(1234, "level1234")]
    [InlineData(12, "level012")]
    public void LevelNumbersArePaddedToAtLeastThreeDigits(int level, string expected)
    {
        using var run = StartAtLevel(level, out var recorder);

        AddManager().OnAdWatched("shop");

        Assert.Equal($"rv:watched:shop:{expected}", recorder.DesignEvents.Single());
    }

    [Fact]
    public void AnAdActionCarriesTheAdSdksName()
    {
        using var run = StartAtLevel(2, out var recorder);

        // The call passes no SDK name, so the one in the expected line has to be filled in on the
        // way to the recorder.
        AddManager().OnAdAction(AdAction.Show, AdType.RewardedVideo, "revive");

        Assert.Contains("ad Show RewardedVideo applovin revive", recorder.Calls);
    }

    [Fact]
    public void TheLevelEventsReportTheLevelPlayedWithAttemptOne()
    {
        using var run = StartAtLevel(5, out var recorder);
        AddManager();
        // One frame runs before the list is cleared, so that what the manager sends on creation,
        // such as "game start", stays out of the exact comparison below.
        run.Step();
        recorder.Calls.Clear();

        ProgressManager.LoadCurrentLevel();
        run.RunUntilScene("Level5");
        ProgressManager.ReplayCurrentLevel();
        // The active scene already has this name, so it is the pending-load check in RunUntilScene
        // that makes this wait for the reload. The replay accounts for two lines, a restart and a
        // new start, and the attempt number stays 1.
        run.RunUntilScene("Level5");
        run.Step();
        ProgressManager.FailCurrentLevel();
        ProgressManager.CompleteCurrentLevel();

        Assert.Equal(
            new[] { "level start 5 attempt 1", "level restart 5 attempt 1", "level start 5 attempt 1", "level fail 5 attempt 1", "level complete 5 attempt 1" },
            recorder.Calls);
    }

    [Fact]
    public void CreationSendsGameStartAndTheFirstManagerStaysTheInstance()
    {
        using var run = StartAtLevel(1, out var recorder);

        var first = AddManager();
        var second = AddManager();
        // Two creations and this call account for the three expected "game start" lines, so the
        // second manager reports too, although it does not become the instance.
        first.Fire();

        Assert.Same(first, MakoAnalyticsManager.Instance);
        Assert.NotSame(second, MakoAnalyticsManager.Instance);
        Assert.Equal(new[] { "game start", "game start", "game start" }, recorder.Calls);
    }

    [Fact]
    public void PerLevelCountsStartAgainInEachNewLevel()
    {
        using var run = StartAtLevel(12, out var recorder);
        var manager = AddManager();

        manager.OnAdWatchedTotalLvl("shop");
        manager.OnAdWatchedTotalLvl("shop");
        // No frame runs between the level change and the next count, so the manager has to notice
        // the new number inside the counting call: the counts go 1, 2 at level 12, then 1 at level
        // 13.
        MoveToLevel(run, 13);
        manager.OnAdWatchedTotalLvl("shop");

        Assert.Equal(new[] { "rv:watched:shop:level012:1", "rv:watched:shop:level012:2", "rv:watched:shop:level013:1" }, recorder.DesignEvents);
        // Focus was never lost here, so the key for level 13 shows that per-level counts reach the
        // store without a focus change.
        Assert.True(run.Runtime.Store.HasKey(MakoAnalyticsManager.LevelTotalsKey(13)));
        Assert.Equal(1, manager.LevelTotals["rv_shop"]);
    }

    [Fact]
    public void TotalsSurviveARestartThroughTheFocusChanges()
    {
        // The block disposes the first run before the second one opens the same data directory.
        using (var first = StartAtLevel(3, out _))
        {
            var manager = AddManager();
            manager.OnAdWatchedTotal("shop", "coins");
            manager.OnAdWatchedTotal("shop", "coins");
            // The overload with a level counts for that level only: the 2 lands under the level 3
            // key and is absent from the overall totals text.
            manager.AddTotal(3, "rv_revive", 2);
            first.Host.SetFocus(false);
            // The focus change is given a frame to reach the manager before the store is read.
            first.Step();
            Assert.Equal("rv_shop:2", first.Runtime.Store.GetString(MakoAnalyticsManager.TotalsKey));
            Assert.Equal("rv_revive:2", first.Runtime.Store.GetString("Analytics_Lvl3_totals"));
        }

        using var second = StartAtLevel(3, out var recorder);
        var restarted = AddManager();
        // Nothing here asks for a load; the stored counters must be back by the end of this frame,
        // so the next count is 2 + 1 = 3.
        second.Step();
        restarted.OnAdWatchedTotal("shop", "coins");

        Assert.Equal("rv:watched:shop:coins:3", recorder.DesignEvents.Single());
        Assert.Equal(2, restarted.LevelTotals["rv_revive"]);
    }

    [Fact]
    public void LosingFocusBeforeAnyRegainKeepsTheStoredCounters()
    {
        // The stored 5 must be loaded without any return of focus. If the manager saved without
        // having loaded, the text would become "rv_shop:1" and the old count would be lost; the
        // expected result is 5 + 1 = 6.
        using var run = StartAtLevel(2, out _, beforeStart: r => r.Store.SetString(MakoAnalyticsManager.TotalsKey, "rv_shop:5"));
        var manager = AddManager();
        run.Step();

        manager.AddTotal("rv_shop");
        run.Host.SetFocus(false);
        run.Step();

        Assert.Equal("rv_shop:6", run.Runtime.Store.GetString(MakoAnalyticsManager.TotalsKey));
    }

    [Fact]
    public void CountsMadeSinceTheLastLossOfFocusAreInMemoryOnly()
    {
        using var run = StartAtLevel(1, out _);
        var manager = AddManager();

        manager.AddTotal("rv_shop");

        Assert.False(run.Runtime.Store.HasKey(MakoAnalyticsManager.TotalsKey));
        Assert.Equal(1, manager.Totals["rv_shop"]);
    }

    /// <summary>
    /// In the mixed row only "rv_shop:3" and "rv_ok:2" survive: "broken" has no colon, "rv_a:b:1"
    /// has two, ":4" has an empty key and "rv_x:one" has no number. Those four bad entries share
    /// one error line. Empty text means no counters and no error, and negative counts are accepted.
    /// </summary>
    public static TheoryData<string, string[], int> StoredTexts => new()
    {
        { "", Array.Empty<string>(), 0 },
        { "rv_shop:3,notification_daily:1", new[] { "rv_shop=3", "notification_daily=1" }, 0 },
        { "rv_shop:-2", new[] { "rv_shop=-2" }, 0 },
        { "rv_shop:3,broken,rv_a:b:1,:4,rv_x:one,rv_ok:2", new[] { "rv_shop=3", "rv_ok=2" }, 1 },
        { "garbage", Array.Empty<string>(), 1 },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void LoadingKeepsTheWellFormedCountersAndReportsTheRestOnce(string stored, string[] expected, int errorLines)
    {
        using var run = StartAtLevel(1, out _, beforeStart: r => r.Store.SetString(MakoAnalyticsManager.TotalsKey, stored));
        var manager = AddManager();

        manager.LoadTotals();

        Assert.Equal(expected, manager.Totals.Select(p => $"{p.Key}={p.Value}"));
        // Filtering on the store key keeps unrelated errors out of the count.
        Assert.Equal(errorLines, run.Log.Count(l => l.Level == PlatformLogLevel.Error && l.Message.Contains("Analytics_Totals", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheCounterTextRoundTripsInTheMapsOrder()
    {
        // The zero entry shows that a counter at 0 is written as well, not skipped.
        var counters = new Dictionary<string, int> { ["rv_shop"] = 3, ["notification_daily"] = 1, ["rv_revive"] = 0 };

        var text = CounterText.Write(counters);

        Assert.Equal("rv_shop:3,notification_daily:1,rv_revive:0", text);
        // xUnit compares dictionaries without regard to order, so the order is pinned by the text
        // comparison above.
        Assert.Equal(counters, CounterText.Read(text));
        Assert.Equal(string.Empty, CounterText.Write(new Dictionary<string, int>()));
    }

    [Fact]
    public void ACounterWhoseKeyWouldBreakTheTextIsNotSaved()
    {
        using var run = StartAtLevel(1, out _);
        var manager = AddManager();
        manager.AddTotal("rv_shop");
        // A comma separates entries, so if this key were saved, "rv_a,b:1" would read back as a
        // broken "rv_a" and a false counter "b". It is left out of the text and reported by name
        // instead.
        manager.AddTotal("rv_a,b");

        manager.SaveTotals();
        manager.LoadTotals();

        Assert.Equal("rv_shop:1", run.Runtime.Store.GetString(MakoAnalyticsManager.TotalsKey));
        Assert.Single(run.Log, l => l.Level == PlatformLogLevel.Error && l.Message.Contains("\"rv_a,b\"", StringComparison.Ordinal));
    }

    private KitRun StartAtLevel(int level, out RecordingAnalytics recorder, Action<Runtime>? beforeStart = null)
    {
        // SplashAndLevels appends to the build list, so writing the content again for a second run
        // would list each scene twice.
        if (!Directory.Exists(Path.Combine(content.Root, "Scenes")))
        {
            content.SplashAndLevels(6).Progression("""{ "AutoLoadAtSplash": false }""");
        }

        // A lambda cannot capture an out parameter, so the recorder also goes through a local.
        var recording = new RecordingAnalytics();
        recorder = recording;
        return content.Start(dataDirectory: data.Path, beforeStart: runtime =>
        {
            runtime.Store.SetInt(ProgressManager.LevelNumberKey, level);
            runtime.ProvideService<IPublisherAnalyticsAdapter>(recording);
            runtime.ProvideService<IDesignAnalyticsAdapter>(recording);
            // Runs after the defaults above and still before start-up, so a test can add to the
            // store or override what was seeded.
            beforeStart?.Invoke(runtime);
        });
    }

    /// <summary>
    /// Call it only after StartAtLevel, because the new object joins the process-wide current
    /// runtime. Keeping it across loads lets the manager survive the level loads and go on
    /// reporting.
    /// </summary>
    private static MakoAnalyticsManager AddManager()
    {
        var obj = new SceneObject("Analytics");
        obj.KeepAcrossLoads();
        return obj.AddComponent<MakoAnalyticsManager>();
    }

    // Only the level number matters to the counters; no scene needs to load.
    private static void MoveToLevel(KitRun run, int level)
    {
        _ = run;
        // The level number is static, so it can be set without using the run.
        ProgressManager.curLevelNumber = level;
    }
}
