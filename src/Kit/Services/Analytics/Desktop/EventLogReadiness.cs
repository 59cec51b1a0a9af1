using Dohyo.Engine;

namespace VeskoKit;

/// <summary>The game-analytics service as the splash sees it: ready once its database is open.</summary>
public sealed class EventLogReadiness : ISdkAdapter
{
    private readonly AnalyticsEventLog log;

    public EventLogReadiness(AnalyticsEventLog log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    public string Name => "Game analytics";

    public bool IsInitialized => log.IsReady;
}
