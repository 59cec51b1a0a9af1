/*
 * Drives the GameplayUIManager of a LevelHud and checks the levels bar, the replay hint and the
 * fade of the whole interface. A test calls the manager, steps the host by frames or seconds and
 * then reads a State or an alpha, so what is read straight after a call is what the call did at
 * once. The hint hides through a delayed call to HideReplayHint, and the hint tests turn on when
 * that call is set, dropped or set again.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

public sealed class GameplayUIManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees the bar, hint or alpha left by
    /// another.
    /// </summary>
    private readonly LevelHud hud = new();

    public void Dispose() => hud.Dispose();

    private GameplayUIManager Manager => hud.Hud!;

    private OpacityGroup Group => Manager.UIGroup!;

    [Fact]
    public void TheHudShowsTheLevelsBarAtOnceWhenCreated()
    {
        // The bar's element is authored hidden at start: the HUD shows it all the same, without animating.
        Assert.Equal(ShowHideState.Shown, Manager.levelsBarUIEG!.State);
        Assert.NotNull(Manager.UIGroup);
    }

    /// <summary>
    /// Both rows hide the bar: at once it is Hidden when the call returns, while animated it is
    /// only Hiding until frames run.
    /// </summary>
    [Theory]
    [InlineData(false, true, ShowHideState.Hidden)]
    [InlineData(false, false, ShowHideState.Hiding)]
    public void TheLevelsBarHidesAtOnceOrAnimated(bool visible, bool immediate, ShowHideState expected)
    {
        Manager.ChangeLevelsBarVisibility(visible, immediate);

        Assert.Equal(expected, Manager.levelsBarUIEG!.State);
        Manager.ChangeLevelsBarVisibility(true, immediate: false);
        hud.Host.StepSeconds(0.35f);
        Assert.Equal(ShowHideState.Shown, Manager.levelsBarUIEG.State);
    }

    [Fact]
    public void TheHintHidesByItselfAfterItsShowingTime()
    {
        Manager.ShowReplayHint(1f);
        hud.Host.StepSeconds(0.9f);
        // Checked on both sides of the 1 s limit, at 0.9 s and 1.05 s, so that the exact frame of
        // the change doesn't matter.
        Assert.Equal(ShowHideState.Shown, hud.Hint.State);

        hud.Host.StepSeconds(0.15f);
        Assert.Equal(ShowHideState.Hiding, hud.Hint.State);
    }

    [Fact]
    public void AHintHiddenEarlyDoesNotHideAgainWhenItsFirstTimeRunsOut()
    {
        Manager.ShowReplayHint(5f);
        hud.Host.StepSeconds(2f);
        Manager.HideReplayHint();
        // Hiding by hand must also drop the delayed call, or it would later hide a hint that has
        // been shown again.
        Assert.False(Manager.IsCallPending(Manager.HideReplayHint));

        // Shown again for longer: the first showing's 5 s pass at 3 s from here, and must not cut it short.
        hud.Host.StepSeconds(0.5f);
        Manager.ShowReplayHint(10f);
        hud.Host.StepSeconds(3f);

        Assert.Equal(ShowHideState.Shown, hud.Hint.State);
    }

    [Fact]
    public void ShowingTheHintAgainRestartsItsTime()
    {
        Manager.ShowReplayHint(1f);
        hud.Host.StepSeconds(0.8f);
        // The second call moves the end from 1 s to 1.8 s. The check comes at 1.6 s, when the
        // first time would already have run out.
        Manager.ShowReplayHint(1f);
        hud.Host.StepSeconds(0.8f);

        Assert.Equal(ShowHideState.Shown, hud.Hint.State);
    }

    [Fact]
    public void HidingAnAlreadyTransparentHudDoesNothing()
    {
        // Set by hand to the value at which a fade out ends, so the call finds nothing left to do.
        Group.alpha = 0f;

        Manager.ChangeUIGroupVisibility(false);
        hud.Host.Step(30);

        Assert.Equal(0f, Group.alpha);
    }

    [Fact]
    public void ShowingAShownHudDoesNothing()
    {
        Manager.ChangeUIGroupVisibility(true);
        hud.Host.Step();

        Assert.Equal(1f, Group.alpha);
    }

    [Fact]
    public void TheFadeRunsFromItsFixedEndToTheTargetInAQuarterSecond()
    {
        Manager.ChangeUIGroupVisibility(false);
        // The fade moves only as frames run, so the call itself leaves the alpha at 1.
        Assert.Equal(1f, Group.alpha);

        hud.Host.StepSeconds(0.125f);
        Assert.InRange(Group.alpha, 0.4f, 0.6f);
        hud.Host.StepSeconds(0.125f);
        Assert.Equal(0f, Group.alpha);
    }

    [Fact]
    public void ShowingAHalfFadedHudSnapsToTransparentAndFadesUpFromThere()
    {
        Manager.ChangeUIGroupVisibility(false);
        hud.Host.StepSeconds(0.125f);
        Assert.InRange(Group.alpha, 0.4f, 0.6f);

        Manager.ChangeUIGroupVisibility(true);
        // A fade up begins at 0 whatever the alpha was, so it drops from about 0.5 within the
        // call.
        Assert.Equal(0f, Group.alpha);

        // The fade out that was under way is over: it neither fights the fade in nor ends it at 0.
        var seen = new List<float>();
        // Twenty frames have to outlast the fade, since the alpha must be 1 at the end.
        for (var i = 0; i < 20; i++)
        {
            hud.Host.Step();
            seen.Add(Group.alpha);
        }

        // A list equal to its sorted self never falls, which a fade out still at work would make
        // it do.
        Assert.Equal(seen.OrderBy(a => a), seen);
        Assert.Equal(1f, Group.alpha);
    }

    [Fact]
    public void AFadedOutHudLetsThePointerThroughToTheArena()
    {
        Manager.ChangeUIGroupVisibility(false);
        hud.Host.StepSeconds(0.3f);
        // This is the point where the replay button is clicked in the test below, so the pointer
        // would be over the interface if the HUD still caught it.
        hud.Host.MovePointer(500, 930);
        hud.Host.Step();

        Assert.False(hud.Runtime.IsPointerOverInterface());
    }

    [Fact]
    public void TheReplayButtonReplaysTheLevel()
    {
        var replays = 0;
        ProgressManager.OnLevelReplayed.AddListener(() => replays++);

        hud.Host.Click(500, 930);

        Assert.Equal(1, replays);
    }
}
