/*
 * Checks how a tutorial cycle moves through its steps, saves its progress and picks it up again.
 * Cycle builds one with the ID "lesson" whose steps complete when the Signal fires, and its events
 * are written to a journal that tests compare in order. The content and data folder belong to the
 * test, not to a run, so a second Run in the same test finds the store the first one left, like a
 * restarted game. Other tests write the saved keys themselves before calling Cycle, to start from
 * a chosen point.
 */
using Dohyo.Engine;
using VAzezuzGameKit;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Casual;

public sealed class TutorialCycleTests : IDisposable
{
    private readonly KitContent content = new KitContent().Scene("Main");
    private readonly TempFolder data = new();
    private readonly List<string> journal = new();

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Content passed in is not owned by the run, so disposing one run leaves it usable for the
    /// next.
    /// </summary>
    private CasualRun Run() => new(0.05f, content, data.Path);

    /// <summary>A cycle whose steps complete on the signal's hook, each saved at activation.</summary>
    private (TutorialCycle Cycle, Signal Signal) Cycle(
        int stepCount,
        bool activateByDefault = true,
        TutorialStep.SavingState saving = TutorialStep.SavingState.OnActivation,
        Action<TutorialStep[]>? tune = null,
        Action<TutorialCycle>? tuneCycle = null)
    {
        var signalObject = new SceneObject("Signal");
        var signal = signalObject.AddComponent<Signal>();
        var obj = CasualRun.Inactive("Tutorial");
        var cycle = obj.AddComponent<TutorialCycle>();
        cycle.cycleID = "lesson";
        cycle.activateByDefault = activateByDefault;
        cycle.steps = Enumerable.Range(0, stepCount).Select(_ => new TutorialStep { savingState = saving }).ToArray();
        for (var i = 0; i < stepCount; i++)
        {
            var step = cycle.steps[i];
            step.CompletionEvent = new ListenToEvent { Target = signal, ComponentName = nameof(Signal), EventName = nameof(Signal.OnFire), selectedType = ListenToEvent.AcceptedTypes.Void };
            // A for loop has one variable for all its passes; without this copy every listener
            // would write the final count instead of its own step number.
            var index = i;
            step.OnActivate.AddListener(() => journal.Add($"activate {index}"));
            step.OnExecuted.AddListener(() => journal.Add($"execute {index}"));
            step.OnCompleted.AddListener(() => journal.Add($"complete {index}"));
            step.OnResumed.AddListener(() => journal.Add($"resume {index}"));
        }

        // The tuning comes after the defaults, so a test can override any of them, and before the
        // object is switched on, so the cycle starts with the tuned values.
        tune?.Invoke(cycle.steps);
        tuneCycle?.Invoke(cycle);
        cycle.OnCompleted.AddListener(() => journal.Add("cycle completed"));
        cycle.OnExecuted.AddListener(() => journal.Add("cycle executed"));
        cycle.OnNoNeedToActivate.AddListener(() => journal.Add("no need"));
        obj.SetActive(true);
        return (cycle, signal);
    }

    /// <summary>
    /// -1 stands for a missing key, which keeps it apart from a stored 0, a valid step index and a
    /// valid step state.
    /// </summary>
    private static int Stored(CasualRun run, string suffix) => run.Runtime.Store.HasKey("lesson" + suffix) ? run.Runtime.Store.GetInt("lesson" + suffix) : -1;

    [Fact]
    public void ACycleInterruptedAtItsThirdStepResumesThereAfterARestartAndNeverRunsOnceFinished()
    {
        using (var first = Run())
        {
            var (cycle, signal) = Cycle(3);
            first.Step(3);
            signal.Fire();
            first.Step(2);
            signal.Fire();
            first.Step(2);
            Assert.Equal(2, cycle.curStepIndex);
            Assert.Equal(2, Stored(first, TutorialCycle.StepSuffix));
            // 0 is the state written at activation. These steps save only then, so the state stays
            // 0 although the step goes on to execute.
            Assert.Equal(0, Stored(first, TutorialCycle.SavedStepStateSuffix));
            Assert.Equal(-1, Stored(first, TutorialCycle.CompletedSuffix));
        }

        journal.Clear();
        using (var second = Run())
        {
            var (cycle, signal) = Cycle(3);
            second.Step(3);
            Assert.Equal(2, cycle.curStepIndex);

            // Resumed: the cycle counts as executed at once and the saved step is activated (it executes by itself).
            Assert.Equal(new[] { "cycle executed", "resume 2", "execute 2" }, journal);
            // Step 2 is the last, so a single fire ends the whole cycle, and the cycle's own event
            // comes after the step's.
            signal.Fire();
            Assert.Equal("cycle completed", journal[^1]);
            Assert.Equal(1, Stored(second, TutorialCycle.CompletedSuffix));
        }

        journal.Clear();
        using (var third = Run())
        {
            var (cycle, signal) = Cycle(3);
            third.Step(3);
            signal.Fire();
            third.Step(3);
            Assert.Equal(new[] { "no need" }, journal);
            // The index never left -1: a finished cycle enters no step, and the fire above found
            // nothing listening.
            Assert.Equal(-1, cycle.curStepIndex);
        }
    }

    [Fact]
    public void StepsAreActivatedOneFrameAfterThePreviousCompletesAndTheEventIsHeardOnlyWhileExecuted()
    {
        using var run = Run();
        var (cycle, signal) = Cycle(2);
        var steps = new List<int>();
        cycle.OnStepActivated.AddListener(steps.Add);

        // After the cycle is switched on, the first frame activates nothing and the second
        // activates step 0.
        run.Step();
        Assert.Empty(steps);
        run.Step();
        Assert.Equal(new[] { 0 }, steps);
        // This completes step 0 at once, but step 1 has to wait for the next frame, so one fire
        // can't complete two steps.
        signal.Fire();
        Assert.Equal(new[] { 0 }, steps);
        run.Step();
        Assert.Equal(new[] { 0, 1 }, steps);
        signal.Fire();
        Assert.True(cycle.IsCompleted);

        // The completed steps no longer listen: another fire completes nothing twice.
        var completions = journal.Count(j => j.StartsWith("complete", StringComparison.Ordinal));
        signal.Fire();
        // Only step entries begin with "complete"; the cycle's own entry begins with "cycle" and
        // is not counted.
        Assert.Equal(completions, journal.Count(j => j.StartsWith("complete", StringComparison.Ordinal)));
    }

    [Fact]
    public void AStepCompletesByItselfAfterItsDelayAndNotAgainOnItsEvent()
    {
        using var run = Run();
        var (cycle, signal) = Cycle(1, tune: s => s[0].autoCompleteAfter = 0.5f);
        run.Step(2);
        Assert.Contains("execute 0", journal);
        // The 0.5 s delay is bracketed: nothing has completed 0.4 s after the execution was seen,
        // and the step has by 0.55 s.
        run.StepSeconds(0.4f);
        Assert.DoesNotContain("complete 0", journal);
        run.StepSeconds(0.15f);
        Assert.Single(journal, "complete 0");
        // Completing by delay must also end the listening, or this fire would add a second entry.
        signal.Fire();
        Assert.Single(journal, "complete 0");
        Assert.True(cycle.IsCompleted);
    }

    [Fact]
    public void AStepThatWaitsForItsExecutionEventStaysActivatedUntilItFires()
    {
        using var run = Run();
        var executor = new SceneObject("Executor").AddComponent<Signal>();
        var (cycle, _) = Cycle(1, tune: s =>
        {
            s[0].AutomaticallyExecute = false;
            s[0].ExecutionEvent = new ListenToEvent { Target = executor, ComponentName = nameof(Signal), EventName = nameof(Signal.OnFire), selectedType = ListenToEvent.AcceptedTypes.Void };
        });
        run.Step(3);
        // The filter keeps the entries of step 0 and drops those of the cycle itself.
        Assert.Equal(new[] { "activate 0" }, journal.Where(j => j.EndsWith(" 0", StringComparison.Ordinal)));
        executor.Fire();
        Assert.Contains("execute 0", journal);
        // Execution and completion hang on different signals, and only the executor's has fired.
        Assert.False(cycle.IsCompleted);
    }

    [Fact]
    public void ACycleWithNoStepsCompletesAsSoonAsItExecutes()
    {
        using var run = Run();
        var (cycle, _) = Cycle(0);
        run.Step();
        // With no step to activate, one frame is enough, and the completed key is still written.
        Assert.True(cycle.IsCompleted);
        Assert.Equal(1, Stored(run, TutorialCycle.CompletedSuffix));
    }

    [Fact]
    public void ACycleThatMayRestartErasesItsKeysAndRunsAgainOnTheNextStartButNotInTheSameScene()
    {
        using (var run = Run())
        {
            var (cycle, signal) = Cycle(1, tuneCycle: c => c.canRestartAfterCompletion = true);
            run.Step(3);
            signal.Fire();
            Assert.True(cycle.IsCompleted);
            // Both keys are gone after completion, which is what lets the next run begin from the
            // first step.
            Assert.Equal(-1, Stored(run, TutorialCycle.StepSuffix));
            Assert.Equal(-1, Stored(run, TutorialCycle.CompletedSuffix));
            // The erased keys don't help a cycle that has already finished in this scene:
            // activating it again executes nothing, so the journal keeps its single entry.
            cycle.Activate();
            run.Step(3);
            Assert.Single(journal, "execute 0");
        }

        journal.Clear();
        using (var again = Run())
        {
            Cycle(1, tuneCycle: c => c.canRestartAfterCompletion = true);
            again.Step(3);
            Assert.Contains("execute 0", journal);
        }
    }

    [Fact]
    public void ACompletedCycleWhoseTiedCycleIsNotCompletedRunsAgain()
    {
        using var run = Run();
        // This key alone would end in "no need", as in the third run of the restart test. The tied
        // cycle "other" has no completed key, and that makes the lesson run again.
        run.Runtime.Store.SetInt("lesson" + TutorialCycle.CompletedSuffix, 1);
        Cycle(1, tuneCycle: c => c.tiedCycleID = "other");
        run.Step(3);
        Assert.Contains("execute 0", journal);
        Assert.DoesNotContain("no need", journal);
    }

    /// <summary>
    /// With automatic execution off, the saved state and the resuming action alone decide. State 0
    /// only activates the step and state 1 executes it, while the Execute action executes it even
    /// from state 0.
    /// </summary>
    [Theory]
    [InlineData(0, TutorialStep.ResumingAction.None, "activate 1")]
    [InlineData(1, TutorialStep.ResumingAction.None, "execute 1")]
    [InlineData(0, TutorialStep.ResumingAction.Execute, "execute 1")]
    public void ResumingAtAStepActivatesOrExecutesItByTheSavedStateAndItsAction(int savedState, TutorialStep.ResumingAction action, string expected)
    {
        using var run = Run();
        run.Runtime.Store.SetInt("lesson" + TutorialCycle.StepSuffix, 1);
        run.Runtime.Store.SetInt("lesson" + TutorialCycle.SavedStepStateSuffix, savedState);
        Cycle(3, tune: s =>
        {
            s[1].AutomaticallyExecute = false;
            s[1].onResuming = action;
        });
        run.Step(3);
        // The full comparison also shows that a step executed on resuming raises no activate
        // event.
        Assert.Equal(new[] { "cycle executed", "resume 1", expected }, journal);
    }

    [Theory]
    [InlineData(TutorialStep.SavingState.None, "complete 2", true)]
    [InlineData(TutorialStep.SavingState.OnActivation, "resume 2", false)]
    public void SkippingTheSecondToLastStepOnResumeCompletesTheCycleThenPassesOverTheLastStep(TutorialStep.SavingState saving, string lastStep, bool cleared)
    {
        using var run = Run();
        var (highlighter, dim, hand) = HighlighterFixture.Build(run);
        var (_, box, _, _) = HighlighterFixture.Guide(new System.Numerics.Vector3(10, 10, 0));
        run.Step();

        // What earlier steps left on screen: a lifted object, the hand and the guide box.
        var target = new SceneObject("Target").AddComponent<UIRect>();
        highlighter.HighlightUIObjects(new[] { new SceneObject("Lifted") });
        highlighter.ShowHand(target);
        GuideBox.Instance!.ShowGuide("Swipe!", 0);
        run.Runtime.Store.SetInt("lesson" + TutorialCycle.StepSuffix, 1);
        var (cycle, _) = Cycle(3, saving: saving, tune: s =>
        {
            s[1].onResuming = TutorialStep.ResumingAction.Skip;
            // All three clean-up flags sit on the last step, so what remains on screen tells
            // whether that step was really completed.
            s[2].dehighlight = s[2].hidePointer = s[2].hideGuideBox = true;
        });
        run.Step(4);

        Assert.True(cycle.IsCompleted);
        Assert.Equal(2, cycle.curStepIndex);
        // Skipping step 1 of 0 to 2 completes the cycle first and only then deals with step 2.
        // With saving None, step 2 completes and its flags clear the dimmer, hand, box and lifted
        // object; with OnActivation it is only resumed, and all four stay.
        Assert.Equal(new[] { "cycle executed", "cycle completed", lastStep }, journal);
        Assert.Contains("<b>The current step is: 2</b>", run.Infos);
        Assert.Equal(!cleared, dim.IsShown);
        Assert.Equal(!cleared, hand.IsShown);
        Assert.Equal(!cleared, box.IsShown);
        Assert.Equal(cleared ? 0 : 1, highlighter.highlightedUIObjects.Count);
    }

    [Fact]
    public void ResumingLaterInTheCycleRestoresTheHighlightAndHandOfEarlierSteps()
    {
        using var run = Run();
        var (highlighter, _, hand) = HighlighterFixture.Build(run);
        var lifted = new SceneObject("Lifted");
        var target = new SceneObject("Target").AddComponent<UIRect>();
        target.Transform.Position = new System.Numerics.Vector3(40, 50, 0);
        // Step 2 is saved as executed, while the highlight belongs to step 0 and the hand to step
        // 1. Resuming therefore has to look back over more than one step to rebuild the screen.
        run.Runtime.Store.SetInt("lesson" + TutorialCycle.StepSuffix, 2);
        run.Runtime.Store.SetInt("lesson" + TutorialCycle.SavedStepStateSuffix, 1);
        Cycle(3, tune: s =>
        {
            s[0].useHighlighter = true;
            s[0].gosToHighlight = new[] { lifted };
            s[1].pointAt = target;
        });
        run.Step(4);
        Assert.Equal(new[] { lifted }, highlighter.highlightedUIObjects);
        Assert.True(hand.IsShown);
        // The target was moved to (40, 50, 0), so a hand that is shown but left at the origin
        // would fail.
        Assert.Equal(target.Transform.Position, hand.Transform.Position);
    }
}
