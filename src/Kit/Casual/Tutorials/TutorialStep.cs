using Dohyo.Engine;
using VeskoKit;

namespace VAzezuzGameKit;

/// <summary>
/// One step of a <see cref="TutorialCycle"/>: it waits for its execution event (unless it executes at once),
/// highlights, points and shows a guide text, and completes on its completion event or after a delay.
/// </summary>
/// <remarks>Idle, activated (listening to <see cref="ExecutionEvent"/>), executed (listening to <see cref="CompletionEvent"/>), completed.</remarks>
[Serializable]
public class TutorialStep
{
    public enum SavingState
    {
        None = 0,
        OnActivation = 1,
        OnExecution = 2,
        OnActivationAndExecution = 3,
    }

    public enum ResumingAction
    {
        None = 0,
        Execute = 1,
        ExecuteAndComplete = 2,
        Skip = 3,
    }

    /// <summary>Text of the guide box shown at execution; empty shows none.</summary>
    public string guide = string.Empty;

    public SavingState savingState = SavingState.None;

    public bool AutomaticallyExecute = true;

    public ListenToEvent ExecutionEvent = new();

    public ResumingAction onResuming = ResumingAction.None;

    public bool useHighlighter;

    public SceneObject[] gosToHighlight = Array.Empty<SceneObject>();

    public UIRect? pointAt;

    public int guidePositionIndex;

    public bool dehighlight;

    public bool hidePointer;

    public bool hideGuideBox;

    /// <summary>Seconds after execution at which the step completes by itself; 0 or less means never.</summary>
    public float autoCompleteAfter;

    public ListenToEvent CompletionEvent = new();

    public EventHook OnActivate = new();

    public EventHook OnExecuted = new();

    public EventHook OnCompleted = new();

    public EventHook OnResumed = new();

    [NotAuthored]
    public Component? hostComponent;

    [NotAuthored]
    public FrameTask? autoCompleteEnum;

    public void Initialize(Component host) => hostComponent = host;

    public bool ShouldSaveAtActivation() => savingState is SavingState.OnActivation or SavingState.OnActivationAndExecution;

    public bool ShouldSaveAtExecution() => savingState is SavingState.OnExecution or SavingState.OnActivationAndExecution;

    public bool UsesHighlighter() => useHighlighter;

    public bool UsesPointer() => pointAt != null;

    public bool UsesGuide() => !string.IsNullOrEmpty(guide);

    public bool HidesHighlighter() => dehighlight;

    public bool HidesPointer() => hidePointer;

    public bool HidesGuide() => hideGuideBox;

    public string GetGuide() => guide;

    public ResumingAction GetOnResumeAction() => onResuming;

    public SavingState GetSavingState() => savingState;

    public void Activate()
    {
        if (AutomaticallyExecute)
        {
            Execute();
            return;
        }

        ExecutionEvent.Initialize(Execute);
        ExecutionEvent.StartListening();
        OnActivate.Invoke();
    }

    public void Execute()
    {
        CompletionEvent.Initialize(Complete);
        CompletionEvent.StartListening();
        if (autoCompleteAfter > 0f && hostComponent != null)
        {
            autoCompleteEnum = hostComponent.StartTask(AutoCompleting());
        }

        if (useHighlighter)
        {
            Highlight();
        }

        if (pointAt != null)
        {
            Point();
        }

        if (UsesGuide())
        {
            ShowGuide();
        }

        ExecutionEvent.StopListening();
        OnExecuted.Invoke();
    }

    public void Complete()
    {
        if (dehighlight)
        {
            Highlighter.Instance?.Dehighlight();
        }

        if (hidePointer)
        {
            Highlighter.Instance?.HideHand();
        }

        if (hideGuideBox)
        {
            GuideBox.Instance?.HideGuide();
        }

        CompletionEvent.StopListening();
        if (autoCompleteEnum != null)
        {
            autoCompleteEnum.Stop();
            autoCompleteEnum = null;
        }

        OnCompleted.Invoke();
    }

    /// <summary>What the step does when the cycle resumes at it, by its resuming action and the saved state (0 activation, 1 execution).</summary>
    public void Resume(int state)
    {
        OnResumed.Invoke();
        if (onResuming == ResumingAction.ExecuteAndComplete)
        {
            Execute();
            Complete();
        }
        else if (state == 1 || onResuming == ResumingAction.Execute)
        {
            Execute();
        }
        else if (state == 0)
        {
            Activate();
        }
    }

    public void Highlight() => Highlighter.Instance?.HighlightUIObjects(gosToHighlight);

    public void Point()
    {
        if (pointAt != null)
        {
            Highlighter.Instance?.ShowHand(pointAt);
        }
    }

    public void ShowGuide() => GuideBox.Instance?.ShowGuide(guide, guidePositionIndex);

    private IEnumerator<Wait?> AutoCompleting()
    {
        yield return Yielders.GetWaitForSeconds(autoCompleteAfter);
        autoCompleteEnum = null;
        Complete();
    }
}
