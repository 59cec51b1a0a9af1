/*
 * Stages fixed situations of a running level (the replay hint, the win, a half-played transition)
 * and checks what is on show afterwards. Every test starts from a fresh HUD run at level 3.
 * Staging only requests the situation: a director in the scene waits for the level to settle, so
 * tests step the host before they look.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;
using VeskoKit.SceneManagement;

namespace DohyoDash.Game.Tests.Level;

public sealed class LevelStagingTests : IDisposable
{
    private readonly LevelHud hud = new(startLevel: 3);

    public void Dispose() => hud.Dispose();

    [Fact]
    public void TheReplayHintStageRaisesTheHintAndKeepsItUp()
    {
        LevelStaging.Stage(hud.Runtime, LevelStaging.ReplayHint);
        hud.Host.StepSeconds(5f);

        Assert.Equal(ShowHideState.Shown, hud.Hint.State);
    }

    [Fact]
    public void TheWinStageCompletesTheLevelAndOpensTheWinScreen()
    {
        LevelStaging.Stage(hud.Runtime, LevelStaging.Win);
        hud.Host.StepSeconds(2f);

        Assert.Equal(ShowHideState.Shown, hud.WinScreen.myUIEG!.State);
        // The staged win is a real completion: it moves the stored level from 3 to 4.
        Assert.Equal(4, hud.StoredLevel);
    }

    [Theory]
    [InlineData(LevelStaging.Fade, "Fade")]
    [InlineData(LevelStaging.WinTransition, "Win Transition")]
    public void TransitionStagesFreezeTheTransitionHalfWay(string stage, string transitionName)
    {
        LevelStaging.Stage(hud.Runtime, stage);
        // A time scale of zero is the sign that the stage has frozen. The 30 further steps then
        // prove that the game clock stays put.
        hud.Host.RunUntil(() => hud.Runtime.Time.TimeScale == 0f, 300, "the staged transition to freeze");
        var frozenAt = hud.Runtime.Time.Time;
        hud.Host.Step(30);

        var top = VeskoSceneManager.ActiveTransitions[0];
        Assert.Equal(transitionName, top.Name);
        Assert.Equal(ShowHideState.Showing, top.GetComponent<ShowHideGroup>()!.State);
        Assert.Equal(frozenAt, hud.Runtime.Time.Time);
        // The covers fade linearly: half way in time is half way in opacity, give or take a frame.
        var cover = top.GetComponentInChildren<ShowHideElement>()!;
        Assert.InRange(cover.VisualAlpha, 0.45f, 0.65f);
    }

    // Each case: the scene loaded between the frame that finds the level settled and the one that begins, and
    // the level the stage then plays in (the splash has no HUD; the progression takes the run from it back to level 3).
    [Theory]
    [InlineData("Splash", "Level3")]
    [InlineData("Level1", "Level1")]
    public void ASceneLoadBetweenFindingTheLevelSettledAndBeginningWaitsForTheNextLevelToSettle(string loaded, string playedIn)
    {
        LevelStaging.Stage(hud.Runtime, LevelStaging.Win);
        // Stops in the narrow gap between settling and beginning, so the load below pulls the
        // scene away just before the stage would act.
        hud.Host.RunUntil(() => hud.Runtime.FindFirst<LevelStaging.StageDirector>()!.AboutToBegin, 300, "the director to find the level settled");

        hud.Runtime.Scenes.LoadScene(loaded);
        hud.Host.Step();
        // Confirms that the load took effect within that one step, which makes the time taken next
        // the moment of the load.
        Assert.Equal(loaded, hud.Runtime.Scenes.ActiveSceneName);
        var loadedAt = hud.Runtime.Time.Time;
        // The null checks are needed because the splash has no HUD, so there may be no win screen
        // for a while.
        hud.Host.RunUntil(() => hud.WinScreen?.myUIEG?.State is ShowHideState.Showing or ShowHideState.Shown, 600, "the win screen of the next level");

        Assert.Equal(playedIn, hud.Runtime.Scenes.ActiveSceneName);
        // The stage must wait afresh after the load. Beginning at once on the earlier finding
        // would give a difference near zero.
        Assert.True(hud.Runtime.Time.Time - loadedAt >= 1f, $"the stage began {hud.Runtime.Time.Time - loadedAt} s after the load, before the level settled");
    }

    [Fact]
    public void StartingAtALevelStoresItBeforeTheRun()
    {
        Assert.Equal(3, ProgressManager.GetCurrentLevelNumber());
        Assert.Equal("Level3", hud.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AnUnknownStageIsRefused()
    {
        Assert.Throws<ArgumentException>(() => LevelStaging.Stage(hud.Runtime, "victory"));
    }
}
