/*
 * Checks when the review prompt requests a ticket, when it launches the flow, and what it
 * remembers in the persistent store. Most tests replace the review service with a script that
 * records its calls and finishes with chosen codes; the desktop tests leave it out and work on the
 * rating card instead. Level events go through ProgressManager's static members, followed by a few
 * frames so the prompt's task can react. The script has to be configured before the call it should
 * affect, and stored flags before the run starts.
 */
using Dohyo.Engine;
using VeskoKit.ReviewPrompt;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Services;

public sealed class GameReviewPromptTests : IDisposable
{
    private const string Logger = "Game Review Prompt";

    private readonly KitContent content = new();
    private readonly TempFolder data = new();
    /// <summary>
    /// One instance per test, handed to the run by Start; its Calls list shows in order what the
    /// prompt asked of the service.
    /// </summary>
    private readonly ScriptedReviewService store = new();

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    [Fact]
    public void TheTicketIsPreparedAtTheConfiguredLevelAndTheFlowLaunchedAtItsCompletion()
    {
        using var run = Start(level: 2);

        StartLevel(run, 2);
        // Level 2 is below the configured 3, so nothing is requested yet; the request comes with
        // the start of level 3 and the launch with its completion.
        Assert.Empty(store.Calls);
        StartLevel(run, 3);
        Assert.Equal(new[] { "request" }, store.Calls);
        Complete(run);

        Assert.Equal(new[] { "request", "launch" }, store.Calls);
        Assert.Equal(1, run.Runtime.Store.GetInt(GameReviewPrompt.PromptShownKey));
        Assert.True(GameReviewPrompt.PromptShown);
        Assert.Equal(
            new[]
            {
                // A task runs at once up to its first wait, and these operations are done at once.
                KitRun.Line(Logger, "The review ticket was fetched successfully.", VeskoDebugger.LogType.Verbose),
                KitRun.Line(Logger, "This is the level where game review prompt should be displayed.", VeskoDebugger.LogType.Verbose),
                KitRun.Line(Logger, "Attempting to launch review flow.", VeskoDebugger.LogType.Verbose),
                KitRun.Line(Logger, "End launching review flow.NoError", VeskoDebugger.LogType.Verbose),
                KitRun.Line(Logger, "Game review prompt should be displayed now.", VeskoDebugger.LogType.Verbose),
            },
            run.KitLines.Where(l => l.Contains(Logger, StringComparison.Ordinal)));

        // Shown for good: later levels prompt no more.
        StartLevel(run, 3);
        Complete(run);
        Assert.Equal(2, store.Calls.Count);
    }

    [Fact]
    public void ATicketThatArrivesAfterTheCompletionIsLaunchedAtTheNextOne()
    {
        // Thirty frames outlast the three that StartLevel steps, so the level is completed while
        // the request is still pending.
        store.RequestDelayFrames = 30;
        using var run = Start(level: 3);

        StartLevel(run, 3);
        ProgressManager.CompleteCurrentLevel();
        run.Step(40);
        // The ticket has arrived during the 40 frames, but its arrival alone launches nothing; it
        // is kept until a level is completed.
        Assert.Equal(new[] { "request" }, store.Calls);
        Assert.True(GameReviewPrompt.HasTicket);
        // Level 4 is not the configured level, yet its completion launches the kept ticket, and no
        // second request is made.
        StartLevel(run, 4);
        Complete(run);

        Assert.Equal(new[] { "request", "launch" }, store.Calls);
        Assert.Equal(1, run.Runtime.Store.GetInt(GameReviewPrompt.PromptShownKey));
    }

    [Theory]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow, true)]
    [InlineData(ReviewErrorCode.StoreNotFound, true)]
    [InlineData(ReviewErrorCode.ErrorLaunchingFlow, false)]
    public void AFailedPreparationOrLaunchLeavesThePromptNotShownAndNothingIsRetried(ReviewErrorCode error, bool atRequest)
    {
        if (atRequest)
        {
            store.RequestError = error;
        }
        else
        {
            store.LaunchError = error;
        }

        using var run = Start(level: 3);
        StartLevel(run, 3);
        Complete(run);
        // A second level is played after the failure so that a retry, if there were one, would
        // show up in Calls.
        StartLevel(run, 4);
        Complete(run);

        // A failed request never reaches the launch, while a failed launch has both calls behind
        // it and still uses up the ticket.
        Assert.Equal(atRequest ? new[] { "request" } : new[] { "request", "launch" }, store.Calls);
        Assert.False(GameReviewPrompt.HasTicket);
        // Tests for the key and not its value: a failure must leave nothing stored, so that a
        // later start does not count the prompt as shown.
        Assert.False(run.Runtime.Store.HasKey(GameReviewPrompt.PromptShownKey));
        var expected = atRequest ? "Fetching the review ticket failed: " + error : "Error launching review flow " + error;
        Assert.Contains(KitRun.Line(Logger, expected, VeskoDebugger.LogType.Info), run.KitLines);
    }

    [Fact]
    public void AfterASuccessfulLaunchARestartSubscribesNothing()
    {
        // The flag is written before the start because the prompt decides then whether to listen
        // to the level events.
        using var run = Start(level: 3, beforeStart: r => r.Store.SetInt(GameReviewPrompt.PromptShownKey, 1));

        StartLevel(run, 3);
        Complete(run);

        Assert.True(GameReviewPrompt.PromptShown);
        Assert.Empty(store.Calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ThePromptIsOffWhenEitherModuleIsDisabled(bool promptEnabled, bool progressionEnabled)
    {
        using var run = Start(level: 3, promptEnabled: promptEnabled, progressionEnabled: progressionEnabled);

        ProgressManager.curLevelNumber = 3;
        ProgressManager.OnLevelStarted.Invoke();
        run.Step(3);
        // Invoked directly and not through CompleteCurrentLevel, so both cases raise the same two
        // events whether or not progression is enabled.
        ProgressManager.OnLevelCompleted.Invoke();
        run.Step(3);

        Assert.Empty(store.Calls);
        // No runner exists, so the prompt was never set up, which is stronger than having made no
        // calls.
        Assert.Null(GameReviewPrompt.taskRunner);
    }

    [Fact]
    public void TheDesktopCardCountsAsLaunchedOnceShownAndStoresTheRatingAsADesignEvent()
    {
        var analytics = new RecordingAnalytics();
        // With desktop set, the scripted service is not registered and the prompt level is 1, so
        // completing level 1 opens the card.
        using var run = Start(level: 1, desktop: true, beforeStart: r => r.ProvideService<IDesignAnalyticsAdapter>(analytics));

        StartLevel(run, 1);
        ProgressManager.CompleteCurrentLevel();
        run.Step(3);
        var card = run.Runtime.FindFirst<RatingCard>();

        // Opened, but the win screen shows first: not launched until the card is on screen.
        Assert.NotNull(card);
        Assert.False(card!.IsShown);
        Assert.False(run.Runtime.Store.HasKey(GameReviewPrompt.PromptShownKey));
        // The extra tenth of a second carries the clock past the delay; only then is the card
        // visible and the shown flag stored.
        run.Host.StepSeconds(RatingCard.AppearDelay + 0.1f);
        Assert.True(card.IsShown);
        Assert.Equal(1, run.Runtime.Store.GetInt(GameReviewPrompt.PromptShownKey));
        // The stars are indexed from zero, so index 3 is the fourth star and stores a rating of 4.
        card.Stars[3].Press();
        Assert.Equal(4, run.Runtime.Store.GetInt(RatingCardReview.RatingKey));
        Assert.Equal(new[] { "review:rated:4" }, analytics.DesignEvents);
        run.Host.StepSeconds(RatingCard.ThanksSeconds + 0.2f);
        Assert.Null(run.Runtime.FindFirst<RatingCard>());
    }

    [Fact]
    public void NotNowClosesTheCardWithoutARating()
    {
        var analytics = new RecordingAnalytics();
        using var run = Start(level: 1, desktop: true, beforeStart: r => r.ProvideService<IDesignAnalyticsAdapter>(analytics));
        StartLevel(run, 1);
        ProgressManager.CompleteCurrentLevel();
        // Waits until the card is on screen, since its button is pressed next.
        run.Host.StepSeconds(RatingCard.AppearDelay + 0.5f);

        run.Runtime.FindFirst<RatingCard>()!.NotNow!.Press();
        run.Step(2);

        Assert.Null(run.Runtime.FindFirst<RatingCard>());
        // Declining is reported as an event but leaves no rating key, so it cannot be mistaken for
        // a low rating.
        Assert.False(run.Runtime.Store.HasKey(RatingCardReview.RatingKey));
        Assert.Equal(new[] { "review:notNow" }, analytics.DesignEvents);
    }

    /// <summary>
    /// Builds the content and starts the run. The configured prompt level follows the desktop
    /// argument: 1 with the card, 3 with the scripted service.
    /// </summary>
    private KitRun Start(int level, bool promptEnabled = true, bool progressionEnabled = true, bool desktop = false, Action<Runtime>? beforeStart = null)
    {
        content.SplashAndLevels(6)
            .Progression($$"""{ "AutoLoadAtSplash": false, "Enabled": {{(progressionEnabled ? "true" : "false")}} }""")
            .Module("GameReviewPromptSettings", "VeskoKit.ReviewPrompt.GameReviewPromptSettings", $$"""{ "Enabled": {{(promptEnabled ? "true" : "false")}}, "Level": {{(desktop ? 1 : 3)}} }""");
        _ = level;
        return content.Start(dataDirectory: data.Path, beforeStart: runtime =>
        {
            if (!desktop)
            {
                runtime.ProvideService<IReviewServiceAdapter>(store);
            }

            // Runs after the scripted service is registered and before the run starts, so a test
            // can add services or seed the store in time for the prompt's setup.
            beforeStart?.Invoke(runtime);
        });
    }

    // The level number is what the prompt reads; the level events are fired as the progression fires them.
    private static void StartLevel(KitRun run, int level)
    {
        // The number is set before the event because the handlers read it while the event is being
        // raised.
        ProgressManager.curLevelNumber = level;
        ProgressManager.OnLevelStarted.Invoke();
        run.Step(3);
    }

    private static void Complete(KitRun run)
    {
        ProgressManager.CompleteCurrentLevel();
        // Three frames let the prompt's task get through the launch before the test looks at the
        // result.
        run.Step(3);
    }

    /// <summary>The store's review service as a script: each operation ends after a number of frames with a chosen code.</summary>
    private sealed class ScriptedReviewService : IReviewServiceAdapter
    {
        public List<string> Calls { get; } = new();

        public ReviewErrorCode RequestError { get; set; }

        public ReviewErrorCode LaunchError { get; set; }

        public int RequestDelayFrames { get; set; }

        public ReviewOperation RequestReviewFlow()
        {
            Calls.Add("request");
            var operation = new ReviewOperation();
            var frames = RequestDelayFrames;
            // The delay is fixed at the call, but RequestError is read when the operation
            // completes, so a change made in between would still count.
            Finish(operation, frames, () => operation.Complete(RequestError, new ReviewTicket()));
            return operation;
        }

        public ReviewOperation LaunchReviewFlow(ReviewTicket ticket)
        {
            Calls.Add("launch");
            var operation = new ReviewOperation();
            // Completed before it is returned, so the caller receives an operation that is already
            // done and need not wait a frame.
            operation.Complete(LaunchError);
            return operation;
        }

        private static void Finish(ReviewOperation operation, int frames, Action complete)
        {
            // With no delay the operation completes inside the request call itself; otherwise a
            // scene object counts the frames and completes it later.
            if (frames == 0)
            {
                complete();
                return;
            }

            var start = Runtime.Current.Time.FrameCount;
            var waiter = new SceneObject("Review waiter");
            // Without this a scene load would remove the waiter, and the pending operation would
            // never complete.
            waiter.KeepAcrossLoads();
            // The due frame is absolute: a request at frame 10 with a delay of 30 completes at
            // frame 40.
            waiter.AddComponent<FrameCountdown>().Set(start + frames, complete);
            _ = operation;
        }
    }
}

/// <summary>Calls an action once the frame count reaches a number.</summary>
public sealed class FrameCountdown : Component
{
    private long due;
    private Action? action;

    /// <summary>
    /// Holds one action at a time; a second call before the due frame replaces the pending one,
    /// which then does not run.
    /// </summary>
    public void Set(long frame, Action whenDue)
    {
        due = frame;
        action = whenDue;
    }

    protected override void OnEveryFrame()
    {
        if (action != null && Runtime.Time.FrameCount >= due)
        {
            var run = action;
            // Cleared before the call so that the action runs once, and so that an action calling
            // Set again keeps its new countdown instead of having it wiped afterwards.
            action = null;
            run();
        }
    }
}
