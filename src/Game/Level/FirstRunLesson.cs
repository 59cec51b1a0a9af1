using Dohyo.Engine;
using VAzezuzGameKit;
using VeskoKit;

/// <summary>
/// The first-run lesson of the lesson level: the screen dims, the guide box types a welcome and then
/// "Swipe to dash!", and the lesson is over at the player's first dash. Its progress is kept, so closing the
/// game mid-lesson resumes it at the same step, and a finished lesson never runs again.
/// </summary>
/// <remarks>
/// <para>A player who swipes while the welcome still speaks has already learnt the lesson: the dash goes at once,
/// the welcome ends with it, and the swipe step passes without a word (it never asks for what was just done).</para>
/// <para>The cycle's object must start inactive: the lesson fills in its steps (whose completion listens to this
/// level's player) before the cycle comes to life, and leaves it off on every other level.</para>
/// </remarks>
public class FirstRunLesson : Component
{
    public const string CycleID = "FirstRunLesson";

    public int lessonLevel = 1;

    /// <summary>The lesson's cycle, on an inactive object.</summary>
    public TutorialCycle? cycle;

    /// <summary>Types each step's guide into the guide box.</summary>
    public Typewriter? typewriter;

    public string welcomeGuide = "Welcome to the dohyo!";

    public string swipeGuide = "Swipe to dash!";

    /// <summary>Seconds the welcome stays before the swipe step.</summary>
    public float welcomeDuration = 1.6f;

    /// <summary>Where the guide box stands (an index of its positions).</summary>
    public int guidePosition;

    private bool dashedDuringWelcome;

    protected override void OnCreated()
    {
        if (cycle == null || ProgressManager.GetCurrentLevelNumber() != lessonLevel || Runtime.FindFirst<PlayerMotor>() is not { } player)
        {
            return;
        }

        ListenToEvent DashStarted() => new()
        {
            Target = player.SceneObject,
            ComponentName = nameof(PlayerMotor),
            EventName = nameof(PlayerMotor.OnDashStarted),
            selectedType = ListenToEvent.AcceptedTypes.Void,
        };

        cycle.cycleID = CycleID;
        cycle.activateByDefault = true;
        cycle.steps = new[]
        {
            new TutorialStep
            {
                guide = welcomeGuide,
                guidePositionIndex = guidePosition,
                savingState = TutorialStep.SavingState.OnActivation,
                useHighlighter = true,
                autoCompleteAfter = welcomeDuration,
                CompletionEvent = DashStarted(),
            },
            new TutorialStep
            {
                guide = swipeGuide,
                guidePositionIndex = guidePosition,
                savingState = TutorialStep.SavingState.OnActivation,
                dehighlight = true,
                hideGuideBox = true,
                CompletionEvent = DashStarted(),
            },
        };
        foreach (var step in cycle.steps)
        {
            var guide = step.guide;
            step.OnExecuted.AddListener(() => Type(guide));
        }

        var swipe = cycle.steps[1];
        player.OnDashStarted.AddListener(() =>
        {
            if (cycle.curStepIndex == 0 && !cycle.IsCompleted)
            {
                // The swipe step comes next frame: with its guide gone it shows nothing, and it ends as it starts.
                dashedDuringWelcome = true;
                swipe.guide = string.Empty;
            }
        });
        cycle.OnStepExecuted.AddListener(index =>
        {
            if (dashedDuringWelcome && index == 1)
            {
                swipe.Complete();
            }
        });

        cycle.SceneObject.SetActive(true);
    }

    private void Type(string guide)
    {
        if (typewriter == null || dashedDuringWelcome)
        {
            return;
        }

        typewriter.textToType = guide;
        typewriter.StartTyping();
    }
}
