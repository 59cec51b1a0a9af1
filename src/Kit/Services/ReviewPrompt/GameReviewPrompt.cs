using System.Collections;
using Dohyo.Engine;

namespace VeskoKit.ReviewPrompt;

/// <summary>
/// Asks the player once per install to rate the game: prepares the store's review flow at the start of the
/// configured level and launches it at that level's completion, or a later one's if the ticket came late.
/// Once launched successfully, it is stored and never runs again.
/// </summary>
public static class GameReviewPrompt
{
    /// <summary>The store key set to 1 once the review flow was launched successfully.</summary>
    public const string PromptShownKey = "VESKOKIT_REVIEW_PROMPT_SHOWN";

    private const string Logger = "Game Review Prompt";

    internal static GameReviewPromptSettings? settings;
    internal static bool promptShown;
    internal static GameReviewPromptTaskRunner? taskRunner;
    internal static IReviewServiceAdapter? reviewManager;
    internal static ReviewTicket? playReviewInfo;

    /// <summary>Whether the flow has been launched successfully on this install.</summary>
    public static bool PromptShown => promptShown;

    /// <summary>Whether a prepared ticket waits for a launch.</summary>
    public static bool HasTicket => playReviewInfo != null;

    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize()
    {
        settings = VeskoSettings.GetSettings<GameReviewPromptSettings>();
        var progression = VeskoSettings.GetSettings<ProgressManagerSettings>();
        if (settings == null || progression == null || !settings.Enabled || !progression.Enabled)
        {
            return;
        }

        reviewManager = ReviewService.CreateClient();
        var runnerObject = new SceneObject("Game Review Prompt Task Runner");
        taskRunner = runnerObject.AddComponent<GameReviewPromptTaskRunner>();
        runnerObject.KeepAcrossLoads();

        promptShown = Runtime.Current.Store.GetInt(PromptShownKey, 0) == 1;
        if (promptShown)
        {
            return;
        }

        ProgressManager.OnLevelStarted.AddListener(OnLevelStarted);
        ProgressManager.OnLevelCompleted.AddListener(OnLevelCompleted);
    }

    /// <summary>At the start of the configured level, requests a review ticket.</summary>
    public static void OnLevelStarted()
    {
        if (settings == null || ProgressManager.GetCurrentLevelNumber() != settings.Level || !taskRunner.Exists())
        {
            return;
        }

        taskRunner!.StartTask(Prepare());
        VeskoDebugger.Log(Logger, "This is the level where game review prompt should be displayed.", VeskoDebugger.LogType.Verbose);
    }

    /// <summary>At the completion of the configured level or a later one, launches the flow if a ticket is ready.</summary>
    public static void OnLevelCompleted()
    {
        if (settings == null || ProgressManager.GetCurrentLevelNumber() < settings.Level)
        {
            return;
        }

        ShowPrompt();
        VeskoDebugger.Log(Logger, "Game review prompt should be displayed now.", VeskoDebugger.LogType.Verbose);
    }

    /// <summary>Launches the review flow if a ticket is ready; otherwise does nothing.</summary>
    public static void ShowPrompt()
    {
        if (playReviewInfo != null && taskRunner.Exists())
        {
            // The ticket is taken at once, so a second completion during the launch cannot launch it twice.
            var ticket = playReviewInfo;
            playReviewInfo = null;
            taskRunner!.StartTask(Launch(ticket));
        }
    }

    /// <summary>Stops listening to the level events.</summary>
    public static void StopListeningToProgressManager()
    {
        ProgressManager.OnLevelStarted.RemoveListener(OnLevelStarted);
        ProgressManager.OnLevelCompleted.RemoveListener(OnLevelCompleted);
    }

    private static IEnumerator Prepare()
    {
        var request = reviewManager!.RequestReviewFlow();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Error != ReviewErrorCode.NoError)
        {
            VeskoDebugger.Log(Logger, "Fetching the review ticket failed: " + request.Error, VeskoDebugger.LogType.Info);
            yield break;
        }

        VeskoDebugger.Log(Logger, "The review ticket was fetched successfully.", VeskoDebugger.LogType.Verbose);
        playReviewInfo = request.Ticket;
    }

    private static IEnumerator Launch(ReviewTicket ticket)
    {
        VeskoDebugger.Log(Logger, "Attempting to launch review flow.", VeskoDebugger.LogType.Verbose);
        var launch = reviewManager!.LaunchReviewFlow(ticket);
        while (!launch.IsDone)
        {
            yield return null;
        }

        if (launch.Error != ReviewErrorCode.NoError)
        {
            VeskoDebugger.Log(Logger, "Error launching review flow " + launch.Error, VeskoDebugger.LogType.Info);
            yield break;
        }

        Runtime.Current.Store.SetInt(PromptShownKey, 1);
        promptShown = true;
        StopListeningToProgressManager();
        VeskoDebugger.Log(Logger, "End launching review flow." + launch.Error, VeskoDebugger.LogType.Verbose);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        settings = null;
        promptShown = false;
        taskRunner = null;
        reviewManager = null;
        playReviewInfo = null;
    }
}
