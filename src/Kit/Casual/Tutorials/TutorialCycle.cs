using Dohyo.Engine;
using VeskoKit;

namespace VAzezuzGameKit;

/// <summary>
/// A tutorial: an ordered list of <see cref="TutorialStep"/>s run one after another once the cycle executes,
/// with its progress kept in the persistent store so that an interrupted cycle resumes at its saved step the
/// next time its scene starts, and a finished one does not run again.
/// </summary>
/// <remarks>
/// Keys: the cycle id followed by "_completed" (presence only), "_step" (the step to resume at) and
/// "_saved_step_state" (0 saved at activation, 1 at execution). Each step is activated one frame after the
/// previous one completed, or after the cycle executed.
/// </remarks>
public class TutorialCycle : Component
{
    public const string CompletedSuffix = "_completed";
    public const string StepSuffix = "_step";
    public const string SavedStepStateSuffix = "_saved_step_state";

    public string cycleID = "tutorialCycle";

    /// <summary>Another cycle that must be completed too for this one to count as completed.</summary>
    public string tiedCycleID = string.Empty;

    /// <summary>Completion erases the cycle's keys instead of marking it completed.</summary>
    public bool canRestartAfterCompletion;

    public bool activateByDefault;

    public ListenToEvent executionEvent = new();

    public TutorialStep[] steps = Array.Empty<TutorialStep>();

    public EventHook OnActivated = new();

    public EventHook OnExecuted = new();

    public EventHook OnCompleted = new();

    public EventHook OnNoNeedToActivate = new();

    public IntEvent OnStepActivated = new();

    public IntEvent OnStepExecuted = new();

    public IntEvent OnStepCompleted = new();

    [NotAuthored]
    public int curStepIndex = -1;

    private static PersistentStore Store => Runtime.Current.Store;

    /// <summary>True once the cycle completed in this scene.</summary>
    public bool IsCompleted { get; private set; }

    public string GetCycleID() => cycleID;

    /// <summary>True when the store marks this cycle (and its tied cycle, if any) completed.</summary>
    public bool IsMarkedCompleted() =>
        Store.HasKey(cycleID + CompletedSuffix) && (string.IsNullOrEmpty(tiedCycleID) || Store.HasKey(tiedCycleID + CompletedSuffix));

    protected override void OnFirstFrame()
    {
        foreach (var step in steps)
        {
            step.Initialize(this);
        }

        if (IsMarkedCompleted())
        {
            if (activateByDefault)
            {
                OnNoNeedToActivate.Invoke();
            }

            return;
        }

        if (Store.HasKey(cycleID + StepSuffix))
        {
            curStepIndex = Store.GetInt(cycleID + StepSuffix);
            var state = Store.HasKey(cycleID + SavedStepStateSuffix) ? Store.GetInt(cycleID + SavedStepStateSuffix) : 0;
            StartTask(Resuming(state));
            OnExecuted.Invoke();
            return;
        }

        if (activateByDefault)
        {
            Activate();
        }
    }

    /// <summary>Activates the cycle: it executes on its execution event, or at once when that event cannot be resolved.</summary>
    public void Activate()
    {
        if (curStepIndex >= 0)
        {
            return;
        }

        var resolved = executionEvent.Initialize(Execute);
        OnActivated.Invoke();
        if (resolved)
        {
            executionEvent.StartListening();
        }
        else
        {
            Execute();
        }
    }

    private void Execute()
    {
        if (curStepIndex >= 0)
        {
            return;
        }

        if (steps.Length > 0)
        {
            curStepIndex = 0;
            StartTask(ActivatingAfterOneFrame());
        }
        else
        {
            CompleteCycle();
        }

        executionEvent.StopListening();
        OnExecuted.Invoke();
    }

    private void Save(int state)
    {
        Store.SetInt(cycleID + StepSuffix, curStepIndex);
        Store.SetInt(cycleID + SavedStepStateSuffix, state);
    }

    private void Subscribe(TutorialStep step)
    {
        step.OnExecuted.AddListener(StepExecuted);
        step.OnCompleted.AddListener(StepCompleted);
    }

    private IEnumerator<Wait?> ActivatingAfterOneFrame()
    {
        yield return null;
        var step = steps[curStepIndex];
        if (step.ShouldSaveAtActivation())
        {
            Save(0);
        }

        Subscribe(step);
        step.Activate();
        OnStepActivated.Invoke(curStepIndex);
    }

    private void StepExecuted()
    {
        if (steps[curStepIndex].ShouldSaveAtExecution())
        {
            Save(1);
        }

        OnStepExecuted.Invoke(curStepIndex);
    }

    private void StepCompleted()
    {
        var step = steps[curStepIndex];
        step.OnExecuted.RemoveListener(StepExecuted);
        step.OnExecuted.RemoveListener(RestoreEarlierSteps);
        step.OnCompleted.RemoveListener(StepCompleted);
        OnStepCompleted.Invoke(curStepIndex);
        if (curStepIndex >= steps.Length - 1)
        {
            CompleteCycle();
        }
        else
        {
            curStepIndex++;
            StartTask(ActivatingAfterOneFrame());
        }
    }

    private void CompleteCycle()
    {
        if (canRestartAfterCompletion)
        {
            Store.DeleteKey(cycleID + CompletedSuffix);
            Store.DeleteKey(cycleID + StepSuffix);
            Store.DeleteKey(cycleID + SavedStepStateSuffix);
        }
        else
        {
            Store.SetInt(cycleID + CompletedSuffix, 1);
        }

        IsCompleted = true;
        OnCompleted.Invoke();
    }

    private IEnumerator<Wait?> Resuming(int state)
    {
        yield return null;
        if (steps.Length == 0)
        {
            CompleteCycle();
            yield break;
        }

        // A saved index past the end (the steps were shortened since) resumes at the last step.
        curStepIndex = Math.Clamp(curStepIndex, 0, steps.Length - 1);
        var step = steps[curStepIndex];
        Subscribe(step);
        if (curStepIndex > 0)
        {
            step.OnExecuted.AddListener(RestoreEarlierSteps);
        }

        var old = curStepIndex;
        if (step.onResuming == TutorialStep.ResumingAction.Skip)
        {
            curStepIndex++;
            if (curStepIndex < steps.Length - 1)
            {
                StartTask(ActivatingAfterOneFrame());
            }
            else
            {
                CompleteCycle();
            }
        }
        else
        {
            step.Resume(state);
        }

        // A skip that completes the cycle still passes over the steps after it, so the last step's
        // completion clears what the tutorial left on screen.
        if (curStepIndex == old)
        {
            yield break;
        }

        FastForward();
    }

    private void FastForward()
    {
        while (true)
        {
            if (curStepIndex > steps.Length - 1)
            {
                curStepIndex = steps.Length - 1;
                return;
            }

            Runtime.Log.Info("<b>The current step is: " + curStepIndex + "</b>");
            var before = curStepIndex;
            var t = steps[curStepIndex];
            switch (t.savingState)
            {
                case TutorialStep.SavingState.None:
                    t.Complete();
                    curStepIndex++;
                    break;
                case TutorialStep.SavingState.OnActivation:
                case TutorialStep.SavingState.OnActivationAndExecution:
                    t.OnResumed.Invoke();
                    switch (t.onResuming)
                    {
                        case TutorialStep.ResumingAction.Skip:
                            curStepIndex++;
                            break;
                        case TutorialStep.ResumingAction.ExecuteAndComplete:
                            t.Complete();
                            curStepIndex++;
                            break;
                        case TutorialStep.ResumingAction.Execute:
                            t.Execute();
                            StepExecuted();
                            curStepIndex++;
                            break;
                    }

                    break;
                case TutorialStep.SavingState.OnExecution:
                    if (t.AutomaticallyExecute)
                    {
                        t.OnResumed.Invoke();
                        switch (t.onResuming)
                        {
                            case TutorialStep.ResumingAction.Execute:
                                t.Execute();
                                StepExecuted();
                                break;
                            case TutorialStep.ResumingAction.Skip:
                                curStepIndex++;
                                Runtime.Log.Info("Should skip");
                                break;
                            case TutorialStep.ResumingAction.ExecuteAndComplete:
                                t.Complete();
                                curStepIndex++;
                                break;
                        }
                    }

                    break;
            }

            if (curStepIndex == before)
            {
                return;
            }
        }
    }

    /// <summary>Rebuilds what the steps before the resumed one left on screen: the latest highlight and hand not taken away since.</summary>
    private void RestoreEarlierSteps()
    {
        var resumed = curStepIndex;
        steps[Math.Clamp(resumed, 0, steps.Length - 1)].OnExecuted.RemoveListener(RestoreEarlierSteps);
        bool highlightDone = false, pointerDone = false;
        for (var i = resumed - 1; i >= 0 && !(highlightDone && pointerDone); i--)
        {
            var s = steps[i];
            if (!highlightDone)
            {
                if (s.dehighlight)
                {
                    highlightDone = true;
                }
                else if (s.useHighlighter)
                {
                    s.Highlight();
                    highlightDone = true;
                }
            }

            if (!pointerDone)
            {
                if (s.hidePointer)
                {
                    pointerDone = true;
                }
                else if (s.pointAt != null)
                {
                    s.Point();
                    pointerDone = true;
                }
            }
        }
    }
}
