/*
 * Checks how the win screen reacts to a completed level and to its next and replay buttons. Each
 * test first writes the content variant it needs, then calls Started, which brings a run to the
 * chosen level. It then completes the level through the static ProgressManager and steps 30
 * frames, after which the group should have settled as Shown or stayed Hidden. The run is declared
 * with using, so it is disposed at the end of the test, before the content.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core.ResultScreens;

public sealed class LevelWinScreenTests : IDisposable
{
    private readonly KitContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void ACompletionUnlocksTheButtonsAndShowsTheScreen()
    {
        ResultScreenContent.Write(content, levels: 3);
        using var run = Started();
        var screen = run.WinScreen();
        // Locked by hand so that only an unlock during the completion can make the later check
        // pass.
        screen.nextBTN!.interactable = false;

        ProgressManager.CompleteCurrentLevel();
        run.Step(30);

        Assert.Equal(ShowHideState.Shown, screen.myUIEG.Shows());
        Assert.True(screen.nextBTN.interactable);
        Assert.True(screen.replayBTN!.interactable);
    }

    [Fact]
    public void TappingNextTwiceFindsTheButtonLockedTheSecondTime()
    {
        ResultScreenContent.Write(content, levels: 3);
        using var run = Started();
        ProgressManager.CompleteCurrentLevel();
        run.Step(30);
        var loads = 0;
        // Subscribing after Level1 has loaded keeps that load out of the count, so the 1 expected
        // below is the load of Level2 alone.
        run.Runtime.Scenes.SceneLoaded += _ => loads++;

        run.Click(ResultScreenContent.Next);
        Assert.False(run.WinScreen().nextBTN!.interactable);
        run.Click(ResultScreenContent.Next);
        run.RunUntilScene("Level2");
        run.Step(10);

        Assert.Equal(1, loads);
        Assert.Equal(2, ProgressManager.GetCurrentLevelNumber());
    }

    [Fact]
    public void AScreenWithoutANextButtonStillShowsAndItsReplayWorks()
    {
        // Leaving out the button also leaves out the nextBTN field, so the screen has to show and
        // replay without that reference.
        ResultScreenContent.Write(content, levels: 3, withNext: false);
        using var run = Started();
        var replays = 0;
        ProgressManager.OnLevelReplayed.AddListener(() => replays++);

        ProgressManager.CompleteCurrentLevel();
        run.Step(30);
        Assert.Equal(ShowHideState.Shown, run.WinScreen().myUIEG.Shows());
        run.Click(ResultScreenContent.WinReplay);

        Assert.Equal(1, replays);
        Assert.False(run.WinScreen().replayBTN!.interactable);
        Assert.Equal(ShowHideState.Hiding, run.WinScreen().myUIEG.Shows());
    }

    [Fact]
    public void CompletingTheLastLevelOfAGameThatDoesNotLoopLeavesTheScreenHidden()
    {
        ResultScreenContent.Write(content, levels: 2, loop: false);
        // Level 2 of 2 has no successor when looping is off, so its completion raises
        // OnGameCompleted once and the win screen stays hidden.
        using var run = Started(level: 2);
        var gameCompleted = 0;
        ProgressManager.OnGameCompleted.AddListener(() => gameCompleted++);

        ProgressManager.CompleteCurrentLevel();
        run.Step(30);

        Assert.Equal(1, gameCompleted);
        Assert.Equal(ShowHideState.Hidden, run.WinScreen().myUIEG.Shows());
    }

    [Fact]
    public void ADisabledScreenMissesTheCompletionAndItsButtonsDoNothing()
    {
        ResultScreenContent.Write(content, levels: 3);
        using var run = Started();
        var screen = run.WinScreen();
        screen.Enabled = false;

        ProgressManager.CompleteCurrentLevel();
        run.Step(30);
        // The screen never showed, so the button is pressed directly rather than by a click at its
        // position; the frames after it would let a wrongly requested load happen.
        screen.replayBTN!.Press();
        run.Step(10);

        Assert.Equal(ShowHideState.Hidden, screen.myUIEG.Shows());
        Assert.Equal("Level1", run.SceneName);
        Assert.False(run.Runtime.Scenes.IsLoadPending);
    }

    private KitRun Started(int level = 1)
    {
        // The number has to be stored before the start because the splash picks the level from it:
        // with 2 stored, the run arrives at Level2. The content must already be written when this
        // is called.
        var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(ProgressManager.LevelNumberKey, level));
        run.RunUntilScene("Level" + level);
        run.Step();
        return run;
    }
}
