using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Waits on the splash for the outside services to finish starting, then sends the game-start event and
/// loads the current level.
/// </summary>
/// <remarks>
/// The splash never hangs: a service still not ready after <see cref="maxWaitSeconds"/> of real time is
/// named in the log and treated as ready.
/// </remarks>
public sealed class InitializationWaiter : Component
{
    /// <summary>The longest wait for the services, in seconds of real time.</summary>
    public float maxWaitSeconds = 8f;

    [NotAuthored]
    public ISdkAdapter? adMediation;

    [NotAuthored]
    public ISdkAdapter? socialNetwork;

    [NotAuthored]
    public ISdkAdapter? gameAnalytics;

    [NotAuthored]
    public ISdkAdapter? attribution;

    [NotAuthored]
    public bool allInitialized;

    private float waited;
    private bool polling;

    protected override void OnFirstFrame()
    {
        adMediation = PublisherSdk.AdMediation;
        socialNetwork = PublisherSdk.SocialNetwork;
        gameAnalytics = PublisherSdk.GameAnalytics;
        attribution = PublisherSdk.Attribution;
        polling = true;
        Poll();
    }

    protected override void OnEveryFrame()
    {
        if (!polling || allInitialized)
        {
            return;
        }

        waited += Runtime.Time.UnscaledDeltaTime;
        Poll();
    }

    private void Poll()
    {
        if (allInitialized)
        {
            return;
        }

        if (Ready(adMediation) && Ready(socialNetwork) && Ready(gameAnalytics) && Ready(attribution))
        {
            AllInitialized();
            return;
        }

        if (waited >= maxWaitSeconds)
        {
            foreach (var sdk in new[] { adMediation, socialNetwork, gameAnalytics, attribution })
            {
                if (sdk != null && !Ready(sdk))
                {
                    Runtime.Log.Error($"{sdk.Name} was not ready after {maxWaitSeconds:0.#} s; starting without waiting for it");
                }
            }

            AllInitialized();
        }
    }

    private static bool Ready(ISdkAdapter? sdk) => sdk == null || sdk.IsInitialized;

    private void AllInitialized()
    {
        allInitialized = true;
        Runtime.Log.Info("All initialized");

        MakoAnalyticsManager.Instance?.Fire();
        if (Runtime.Scenes.ActiveSceneName == "Splash")
        {
            ProgressManager.LoadCurrentLevel();
        }
    }
}
