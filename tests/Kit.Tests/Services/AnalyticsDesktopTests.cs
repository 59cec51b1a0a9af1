/*
 * Drives the analytics managers in a started run and reads the outcome from the event log and the
 * debug overlay. Each test starts a run on the shared content with a temporary data folder, adds
 * the components it needs, and steps frames so that input and new components take effect. The run
 * is disposed at the end of the test method, before Dispose removes the content and folder it
 * used.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Services;

/// <summary>The desktop's analytics: the events land in the run's event log, and the overlay lists them.</summary>
public sealed class AnalyticsDesktopTests : IDisposable
{
    private readonly KitContent content = new();
    private readonly TempFolder data = new();

    public AnalyticsDesktopTests() => content.SplashAndLevels(2).Progression("""{ "AutoLoadAtSplash": false }""");

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    [Fact]
    public void BothSdksWriteToTheRunsEventLogUnderTheCurrentLevel()
    {
        using var run = content.Start(dataDirectory: data.Path);
        var obj = new SceneObject("Analytics");
        var manager = obj.AddComponent<MakoAnalyticsManager>();

        manager.OnLevelStarted();
        manager.OnMenuOpened("shop");
        manager.OnAdAction(AdAction.Clicked, AdType.Banner, "bottom");

        var log = AnalyticsEventLog.For(run.Runtime);
        Assert.True(log.Flush());
        Assert.Equal(Path.Combine(data.Path, AnalyticsEventLog.FileName), log.FilePath);
        // CopyRecent fills the array newest first and returns how many entries it wrote, so the
        // expected list reads backwards from the calls above.
        var latest = new AnalyticsEvent[4];
        Assert.Equal(4, log.CopyRecent(latest));
        // The test never sends game_start itself; it is recorded ahead of the first level event,
        // still at level 0. The two level entries end in a space because their detail is empty.
        Assert.Equal(
            new[] { "ad 1 Clicked:Banner:applovin:bottom", "design 1 uiInteraction:open:shop", "level_start 1 ", "game_start 0 " },
            latest.Select(e => $"{e.Name} {e.Level} {e.Detail}"));
    }

    [Fact]
    public void TheFirstEventCanComeFromAButtonsClickInsideTheFrame()
    {
        using var run = content.Start(dataDirectory: data.Path);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<PointerInputReceiver>();
        var buttonObject = new SceneObject("Button");
        buttonObject.SetParent(canvasObject.Transform, keepWorldPose: false);
        var rect = buttonObject.AddComponent<UIRect>();
        rect.sizeDelta = new System.Numerics.Vector2(400f, 400f);
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>().OnClick.AddListener(() => AnalyticsAdapters.Design.DesignEvent("uiInteraction:open:shop"));
        // Gives the new canvas and button one frame in the scene before the click arrives.
        run.Step();

        run.Host.Click(270f, 480f);
        run.Step();

        // With a single slot only the newest event is copied, so the button's event must be the
        // last one logged.
        var latest = new AnalyticsEvent[1];
        Assert.Equal(1, AnalyticsEventLog.For(run.Runtime).CopyRecent(latest));
        Assert.Equal("uiInteraction:open:shop", latest[0].Detail);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheKitManagerShowsTheOverlayOnlyInDevelopmentBuilds(bool development, bool expectOverlay)
    {
        // The options are provided before the start, so they are in place when the manager is
        // added.
        using var run = content.Start(dataDirectory: data.Path, beforeStart: r => r.ProvideService(new DebugOverlayOptions(development, ShownAtStart: false)));
        new SceneObject("Kit").AddComponent<MakoKitManager>();

        run.Step(2);

        // The overlay starts hidden, so the search includes inactive objects; otherwise a hidden
        // overlay could pass for a missing one.
        Assert.Equal(expectOverlay, run.Runtime.FindFirst<AnalyticsDebugOverlay>(includeInactive: true) != null);
    }

    [Fact]
    public void F4ShowsAndHidesTheOverlayWhichListsTheLatestEventsNewestFirst()
    {
        using var run = content.Start(dataDirectory: data.Path, beforeStart: r => r.ProvideService(new DebugOverlayOptions(true, ShownAtStart: false)));
        new SceneObject("Kit").AddComponent<MakoKitManager>();
        var manager = new SceneObject("Analytics").AddComponent<MakoAnalyticsManager>();
        run.Step(2);
        var overlay = run.Runtime.FindFirst<AnalyticsDebugOverlay>(includeInactive: true)!;
        Assert.False(overlay.IsShown);

        run.Host.TapKey(Key.F4);
        manager.OnLevelCompleted();
        // One step handles both the key tap and the refresh of the text with the event logged just
        // before it.
        run.Step();

        Assert.True(overlay.IsShown);
        var lines = overlay.Text.Split('\n');
        Assert.EndsWith("level_complete  L1", lines[0], StringComparison.Ordinal);
        // The line ends at the name: game_start was logged at level 0 and gets no level suffix,
        // unlike the L1 of the newest line.
        Assert.EndsWith("game_start", lines[^1], StringComparison.Ordinal);
        run.Host.TapKey(Key.F4);
        run.Step();
        Assert.False(overlay.IsShown);
    }
}
