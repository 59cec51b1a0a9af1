/*
 * Drives the pause menu with keys, clicks and focus changes in a headless host, and checks how it
 * opens and closes, stops game time and runs its buttons. Each test has its own LevelHud, and the
 * menu is reached through the static PauseMenu.Instance. Tests that work the buttons call
 * OpenAndSettle first, so that the panel has finished popping in before a click or key is sent.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The game's pause menu template over a level, on a 540 x 960 screen (one canvas unit is half a pixel).</summary>
public sealed class PauseMenuTests : IDisposable
{
    /// <summary>
    /// These are screen pixels, as hud.Click takes them; x 270 is the middle of the 540 pixel
    /// width. They have to move with the template's layout.
    /// </summary>
    private static readonly Vector2 ResumeButton = new(270, 325);
    private static readonly Vector2 ReplayButton = new(270, 432);
    private static readonly Vector2 SoundButton = new(270, 522);
    private static readonly Vector2 QuitButton = new(270, 612);

    private readonly LevelHud hud = new(pauseMenu: true);

    public void Dispose() => hud.Dispose();

    private PauseMenu Menu => PauseMenu.Instance!;

    private HeadlessHost Host => hud.Host;

    [Fact]
    public void EscOpensTheMenuOverTheLevelAndClosesItAgain()
    {
        Assert.False(Menu.IsOpen);
        Assert.False(Menu.overlay!.ActiveSelf);

        Host.TapKey(Key.Escape);
        Host.StepSeconds(PauseMenu.PopDuration);

        Assert.True(PauseMenu.IsPaused);
        Assert.True(Menu.overlay.ActiveInHierarchy);
        Assert.Equal(1f, Menu.overlayGroup!.alpha, 3);
        Assert.Equal(Vector3.One, Menu.panel!.LocalScale);

        Host.TapKey(Key.Escape);
        // The menu counts as closed right after the key, while the overlay is only expected to be
        // gone once the fade-out has had its time, with 0.05 seconds to spare.
        Assert.False(Menu.IsOpen);
        Host.StepSeconds(PauseMenu.FadeOutDuration + 0.05f);

        Assert.False(Menu.overlay.ActiveSelf);
        Assert.Equal(0f, Menu.overlayGroup.alpha);
        Assert.DoesNotContain(hud.Log.Entries, e => e.Level == PlatformLogLevel.Error);
    }

    [Fact]
    public void GameTimeStandsStillWhileTheMenuIsOpen()
    {
        // The hint is due to hide after 0.5 seconds of game time. About 0.3 pass before the pause,
        // the 2 seconds with the menu open must add nothing, and 0.3 more after it carry the hint
        // past its end.
        hud.Hud!.ShowReplayHint(0.5f);
        Host.StepSeconds(0.3f);
        Host.TapKey(Key.Escape);
        var time = hud.Runtime.Time.Time;
        var steps = hud.Runtime.Time.PhysicsStepCount;

        Host.StepSeconds(2f);

        // Neither the clock, nor physics, nor the hint's pending hide moved.
        Assert.Equal(time, hud.Runtime.Time.Time);
        Assert.Equal(steps, hud.Runtime.Time.PhysicsStepCount);
        Assert.Equal(ShowHideState.Shown, hud.Hint.State);

        Host.TapKey(Key.Escape);
        Host.StepSeconds(0.3f);
        Assert.Equal(1f, hud.Runtime.Time.TimeScale);
        Assert.NotEqual(ShowHideState.Shown, hud.Hint.State);
    }

    [Fact]
    public void ClosingGivesBackTheTimeScaleItFound()
    {
        hud.Runtime.Time.TimeScale = 0.5f;

        Menu.Open();
        Assert.Equal(0f, hud.Runtime.Time.TimeScale);
        // Opening an open menu must not note the time scale again: it is 0 by now, and Close would
        // then give back 0 instead of 0.5.
        Menu.Open();
        Menu.Close();

        Assert.Equal(0.5f, hud.Runtime.Time.TimeScale);
    }

    [Fact]
    public void LosingTheFocusPausesAndGettingItBackDoesNotResume()
    {
        Host.SetFocus(false);
        Host.Step();
        Assert.True(Menu.IsOpen);
        Assert.Equal(0f, hud.Runtime.Time.TimeScale);

        Host.SetFocus(true);
        // Ten steps leave room for a late resume to show itself.
        Host.Step(10);
        Assert.True(Menu.IsOpen);
    }

    [Fact]
    public void TheDimTakesThePointerSoNoPressReachesTheArena()
    {
        // This point lies below the lowest button, at y 612, so when the pointer counts as over
        // the interface here it is the dim that takes it.
        Host.MovePointer(270, 880);
        Host.Step();
        Assert.False(hud.Runtime.IsPointerOverInterface());

        Host.TapKey(Key.Escape);
        Host.Step();
        Assert.True(hud.Runtime.IsPointerOverInterface());

        // While it fades out the arena is live again.
        Host.TapKey(Key.Escape);
        Assert.False(hud.Runtime.IsPointerOverInterface());
    }

    [Fact]
    public void ResumeClosesTheMenu()
    {
        OpenAndSettle();

        hud.Click(ResumeButton);

        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, hud.Runtime.Time.TimeScale);
    }

    [Fact]
    public void ReplayClosesTheMenuAndReplaysTheLevelThroughTheHud()
    {
        var replays = 0;
        ProgressManager.OnLevelReplayed.AddListener(() => replays++);
        var loads = 0;
        // The handler is added after the HUD is built, so only the load caused by the replay is
        // counted.
        hud.Runtime.Scenes.SceneLoaded += _ => loads++;
        OpenAndSettle();

        hud.Click(ReplayButton);
        // The wait covers the HUD's fade in and fade out around the load, and a little more.
        Host.StepSeconds(LevelHud.FadeIn + LevelHud.FadeOut + 0.2f);

        Assert.Equal((1, 1), (replays, loads));
        Assert.False(Menu.IsOpen);
        Assert.False(Menu.overlay!.ActiveSelf);
        Assert.Equal("Level1", hud.Runtime.Scenes.ActiveSceneName);

        // The menu came through the load: still the one, and it still opens.
        Assert.Single(hud.Runtime.FindAll<PauseMenu>(includeInactive: true));
        Host.TapKey(Key.Escape);
        Assert.True(Menu.IsOpen);
    }

    [Fact]
    public void SoundSwitchesTheSoundAndItsLabelSaysSo()
    {
        OpenAndSettle();
        Assert.Equal(Menu.soundOnText, Menu.soundTxt!.Text);

        hud.Click(SoundButton);
        Assert.True(SFXPlayer.IsMuted);
        Assert.Equal(Menu.soundOffText, Menu.soundTxt.Text);

        // The M key's switch works while the menu is open, and the label follows it.
        AudioMuteShortcut.SwitchSound();
        // The switch is made outside the menu, so a step is run before the label is read.
        Host.Step();
        Assert.False(SFXPlayer.IsMuted);
        Assert.Equal(Menu.soundOnText, Menu.soundTxt.Text);
        Assert.True(Menu.IsOpen);
    }

    [Fact]
    public void QuitEndsTheProgram()
    {
        OpenAndSettle();

        hud.Click(QuitButton);

        Assert.True(hud.Runtime.QuitRequested);
    }

    [Fact]
    public void TheKeysMoveTheHighlightAndPressTheHighlightedButton()
    {
        OpenAndSettle();
        Assert.Null(Menu.FocusedButton);

        Host.TapKey(Key.Down);
        Assert.Same(Menu.resumeBTN, Menu.FocusedButton);
        Assert.True(Menu.focusRing!.SceneObject.ActiveSelf);
        // S and Down go forward, W and Up go back. From Resume the highlight goes to Replay,
        // Sound, Replay and Resume, and the last Up wraps round to Quit.
        Host.TapKey(Key.S);
        Host.TapKey(Key.Down);
        Host.TapKey(Key.Up);
        Host.TapKey(Key.W);
        Host.TapKey(Key.Up);
        Assert.Same(Menu.quitBTN, Menu.FocusedButton);
        Assert.Equal(Menu.quitBTN!.GetComponent<UIRect>()!.anchoredPosition, Menu.focusRing.anchoredPosition);

        Host.TapKey(Key.Enter);
        Assert.True(hud.Runtime.QuitRequested);
    }

    [Fact]
    public void SpaceWithoutMovingTheHighlightResumes()
    {
        // A gamepad's A button is Space: Start then A pauses and plays on.
        OpenAndSettle();

        Host.TapKey(Key.Space);

        Assert.False(Menu.IsOpen);
    }

    [Fact]
    public void RReplaysTheLevelOnlyWhileTheMenuIsClosed()
    {
        var replays = 0;
        ProgressManager.OnLevelReplayed.AddListener(() => replays++);

        OpenAndSettle();
        Host.TapKey(Key.R);
        Assert.Equal(0, replays);

        Host.TapKey(Key.Escape);
        // R is sent straight after the closing key, with no wait for the fade-out: being closed is
        // enough for it to work.
        Host.TapKey(Key.R);
        Assert.Equal(1, replays);
    }

    [Fact]
    public void OutsideALevelReplayIsSwitchedOffAndTheHighlightSkipsIt()
    {
        // The HUD goes away: as in the splash, there is no level to replay.
        hud.Runtime.Destroy(hud.Hud!.SceneObject);
        Host.Step();

        OpenAndSettle();
        Assert.False(Menu.replayBTN!.interactable);
        Host.TapKey(Key.Down);
        // The first Down lands on Resume; the second passes over the switched-off Replay to Sound.
        Host.TapKey(Key.Down);

        Assert.Same(Menu.soundBTN, Menu.FocusedButton);
        // Called directly, past the switched-off button, Replay must still do nothing without a
        // level, so the menu stays open.
        Menu.Replay();
        Assert.True(Menu.IsOpen);
    }

    /// <summary>
    /// Opens the menu and waits until the panel has its full size, where the button points above
    /// apply. The menu must be closed before the call: Escape toggles it, so an open one would
    /// close and fail the check at the end.
    /// </summary>
    private void OpenAndSettle()
    {
        Host.TapKey(Key.Escape);
        Host.StepSeconds(PauseMenu.PopDuration + 0.05f);
        Assert.True(Menu.IsOpen);
    }
}
