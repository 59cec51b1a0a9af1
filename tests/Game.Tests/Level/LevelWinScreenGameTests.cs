/*
 * Checks the win screen of level 2 from completion to the next or replayed level, with its buttons
 * and its own scene transition. Completing the level opens the screen and puts the win transition
 * on top of the default fade in VeskoSceneManager's shared list. Leaving the level must use that
 * transition once and then take it off the list. Tests complete the level first, let the screen
 * open for half a second where they click, and count events through listeners added beforehand.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;
using VeskoKit.SceneManagement;

namespace DohyoDash.Game.Tests.Level;

public sealed class LevelWinScreenGameTests : IDisposable
{
    private readonly LevelHud hud = new(startLevel: 2);

    public void Dispose() => hud.Dispose();

    [Fact]
    public void ACompletionOpensTheScreenWithLiveButtonsAndPutsTheWinTransitionOnTop()
    {
        var screen = hud.WinScreen;
        Assert.Equal(ShowHideState.Hidden, screen.myUIEG!.State);

        ProgressManager.CompleteCurrentLevel();

        Assert.Equal(ShowHideState.Showing, screen.myUIEG.State);
        Assert.True(screen.nextBTN!.interactable);
        Assert.True(screen.replayBTN!.interactable);
        // The default fade stays registered beneath, and index 0 is the top of the stack.
        Assert.Equal(2, VeskoSceneManager.ActiveTransitions.Count);
        Assert.Same(screen.transition, VeskoSceneManager.ActiveTransitions[0]);
        Assert.Equal("Win Transition", screen.transition!.Name);
    }

    [Fact]
    public void NextPressedTwiceQuicklyLoadsOnlyOneLevel()
    {
        ProgressManager.CompleteCurrentLevel();
        hud.Host.StepSeconds(0.5f);
        var loads = 0;
        hud.Runtime.Scenes.SceneLoaded += _ => loads++;

        hud.Click(LevelHud.NextButton);
        // The second click comes before the new level has loaded, when a live button could start
        // another load.
        hud.Click(LevelHud.NextButton);
        hud.Host.RunUntil(() => hud.Runtime.Scenes.ActiveSceneName == "Level3", 120, "the next level");
        // A second load would come late, so the run goes on for a second before the loads are
        // counted.
        hud.Host.StepSeconds(1f);

        Assert.Equal(1, loads);
        Assert.Equal(3, hud.StoredLevel);
        Assert.Equal(3, ProgressManager.GetCurrentLevelNumber());
    }

    [Fact]
    public void TheWinTransitionPlaysOnceAndTheDefaultFadeAfterIt()
    {
        // Kept as a reference, so the end of the test can show that this same fade is on top
        // again.
        var defaultFade = Assert.Single(VeskoSceneManager.ActiveTransitions);
        ProgressManager.CompleteCurrentLevel();
        hud.Host.StepSeconds(0.5f);
        var win = hud.WinScreen.transition!;
        var winOuts = 0;
        win.OnOutFinished.AddListener(() => winOuts++);

        hud.Click(LevelHud.NextButton);
        hud.Host.RunUntil(() => winOuts == 1, 120, "the win transition to uncover the next level");
        hud.Host.Step();

        // The screen went with the old level before the out part ended, and the transition still left the stack.
        Assert.Same(defaultFade, Assert.Single(VeskoSceneManager.ActiveTransitions));
        Assert.False(win.SceneObject.Exists());
        Assert.DoesNotContain(hud.Log.Messages, m => m.Contains("isn't in the active transitions list", StringComparison.Ordinal));

        var fadeIns = 0;
        defaultFade.OnInStarted.AddListener(() => fadeIns++);
        hud.Hud!.ReplayLevel();
        // Checked with no step in between: the replay call itself must start the default fade,
        // which proves that the spent win transition is no longer chosen.
        Assert.Equal(1, fadeIns);
    }

    [Fact]
    public void AScreenThatOutlivesTheChangeUnregistersTheTransitionItself()
    {
        var screen = hud.WinScreen;
        ProgressManager.CompleteCurrentLevel();
        var win = screen.transition!;

        // Played without a scene change, the screen is still there when the out part ends.
        win.In(() => win.Out(null));
        // Covers both halves of the transition, with 0.1 s to spare for frame rounding.
        hud.Host.StepSeconds(LevelHud.WinIn + LevelHud.WinOut + 0.1f);

        Assert.Null(screen.transition);
        Assert.Single(VeskoSceneManager.ActiveTransitions);
        Assert.DoesNotContain(hud.Log.Messages, m => m.Contains("isn't in the active transitions list", StringComparison.Ordinal));
    }

    [Fact]
    public void ReplayLoadsTheSameLevelAgainAndUndoesTheStoredNext()
    {
        ProgressManager.CompleteCurrentLevel();
        // Completion has already stored level 3, so the replay has to put 2 back, or the next run
        // would skip the replayed level.
        Assert.Equal(3, hud.StoredLevel);
        hud.Host.StepSeconds(0.5f);
        var loads = new List<string>();
        hud.Runtime.Scenes.SceneLoaded += s => loads.Add(s.Name);

        hud.Click(LevelHud.ReplayButton);
        hud.Click(LevelHud.ReplayButton);
        hud.Host.StepSeconds(1.5f);

        Assert.Equal(new[] { "Level2" }, loads);
        Assert.Equal(2, hud.StoredLevel);
        // Holds when either the button is dead or the screen is not fully shown. Only a shown
        // screen with a live button fails.
        Assert.False(hud.WinScreen.nextBTN!.interactable && hud.WinScreen.myUIEG!.State == ShowHideState.Shown);
    }

    [Fact]
    public void ADisabledScreenMissesTheCompletion()
    {
        var screen = hud.WinScreen;
        // Disabled before the completion, the screen must neither open nor register its
        // transition, which leaves the default fade alone in the list.
        screen.Enabled = false;

        ProgressManager.CompleteCurrentLevel();

        Assert.Equal(ShowHideState.Hidden, screen.myUIEG!.State);
        Assert.Single(VeskoSceneManager.ActiveTransitions);
    }
}
