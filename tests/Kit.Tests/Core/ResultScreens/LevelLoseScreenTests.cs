/*
 * Checks what failing a level does to the lose screen, and how the demonstration level manager
 * titles and ends a level. xUnit creates a new instance per test, so the constructor brings a
 * fresh run to Level1 each time, and Dispose ends the run before its content. Tests act through
 * the static ProgressManager, the demo manager or a click, then step frames so the show animation
 * can finish before the state is read.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core.ResultScreens;

public sealed class LevelLoseScreenTests : IDisposable
{
    private readonly KitContent content = new();
    private readonly KitRun run;

    public LevelLoseScreenTests()
    {
        ResultScreenContent.Write(content, levels: 3);
        run = content.Start();
        run.RunUntilScene("Level1");
        run.Step();
    }

    public void Dispose()
    {
        run.Dispose();
        content.Dispose();
    }

    [Fact]
    public void AFailureShowsTheScreenAndItsReplayWorksOnce()
    {
        var screen = run.LoseScreen();
        // The button is locked by hand first, so finding it interactable after the failure proves
        // that it was unlocked.
        screen.replayBTN!.interactable = false;
        var replays = 0;
        ProgressManager.OnLevelReplayed.AddListener(() => replays++);

        ProgressManager.FailCurrentLevel();
        run.Step(30);
        Assert.Equal(ShowHideState.Shown, screen.myUIEG.Shows());
        Assert.True(screen.replayBTN.interactable);

        run.Click(ResultScreenContent.LoseReplay);
        Assert.False(screen.replayBTN.interactable);
        Assert.Equal(ShowHideState.Hiding, screen.myUIEG.Shows());
        // This second click comes while the screen is still hiding and must add nothing, so
        // replays stays at 1.
        run.Click(ResultScreenContent.LoseReplay);

        Assert.Equal(1, replays);
    }

    [Fact]
    public void ACompletionLeavesTheLoseScreenAloneAndAFailureTheWinScreen()
    {
        ProgressManager.CompleteCurrentLevel();
        run.Step(30);
        Assert.Equal(ShowHideState.Hidden, run.LoseScreen().myUIEG.Shows());

        // The completion has shown the win screen, so it is hidden here; otherwise the last checks
        // could not tell whether the failure left it alone.
        run.WinScreen().myUIEG!.Hide(false);
        ProgressManager.FailCurrentLevel();
        run.Step(30);
        Assert.Equal(ShowHideState.Hidden, run.WinScreen().myUIEG.Shows());
        Assert.Equal(ShowHideState.Shown, run.LoseScreen().myUIEG.Shows());
    }

    [Fact]
    public void TheDemonstrationLevelManagerNamesTheLevelAndEndsIt()
    {
        var demo = run.Runtime.FindFirst<Demos.LevelManager>()!;
        Assert.Equal("Level 1", demo.levelTitle!.text);
        var events = new List<string>();
        ProgressManager.OnLevelCompleted.AddListener(() => events.Add("completed"));
        ProgressManager.OnLevelFailed.AddListener(() => events.Add("failed"));

        demo.FailLevel();
        demo.CompleteLevel();

        Assert.Equal(new[] { "failed", "completed" }, events);
    }

    [Fact]
    public void TheDemonstrationTitleShowsALoopedLevelsOwnNumber()
    {
        // With three looping levels, number 12 falls on ((12 - 1) mod 3) + 1 = 3, so Level3 loads
        // while the title keeps 12.
        using var later = content.Start(beforeStart: runtime => runtime.Store.SetInt(ProgressManager.LevelNumberKey, 12));
        later.RunUntilScene("Level3");

        Assert.Equal("Level 12", later.Runtime.FindFirst<Demos.LevelManager>()!.levelTitle!.text);
    }
}
