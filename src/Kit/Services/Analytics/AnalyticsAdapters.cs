using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The two analytics SDKs the game talks to. Unless the run was given others (<see cref="Runtime.ProvideService{T}"/>)
/// or a test sets them, both are the desktop's event log: every event lands in the run's analytics database.
/// </summary>
public static class AnalyticsAdapters
{
    private static IPublisherAnalyticsAdapter? publisher;
    private static IDesignAnalyticsAdapter? design;

    public static IPublisherAnalyticsAdapter Publisher
    {
        get => publisher ??= Runtime.CurrentOrNull?.GetService<IPublisherAnalyticsAdapter>() ?? Desktop();
        set => publisher = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IDesignAnalyticsAdapter Design
    {
        get => design ??= Runtime.CurrentOrNull?.GetService<IDesignAnalyticsAdapter>() ?? Desktop();
        set => design = value ?? throw new ArgumentNullException(nameof(value));
    }

    // One desktop service serves both SDKs, so their events share the session and the overlay.
    private static EventLogAnalytics Desktop()
    {
        if (publisher is EventLogAnalytics p)
        {
            return p;
        }

        if (design is EventLogAnalytics d)
        {
            return d;
        }

        return EventLogAnalytics.ForRun(Runtime.Current);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        publisher = null;
        design = null;
    }
}
