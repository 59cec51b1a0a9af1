using Dohyo.Engine;
using Dohyo.Engine.Desktop;
using MakoStudios.Suite.RemoteConfig;
using VeskoKit;
using VeskoKit.MobileNotifications;

namespace DohyoDash;

/// <summary>
/// Plugs the desktop's outside services into a run: the analytics overlay's build kind, the remote document's
/// address, desktop notifications (over D-Bus when a session bus with a notification service is there, else
/// the log), and, once the run has started, the readiness the splash waits for.
/// </summary>
internal static class DesktopServices
{
    /// <summary>The name desktop notifications carry.</summary>
    public const string AppName = "Dohyo Dash";

    /// <summary>How long the program waits for the session bus at start-up.</summary>
    private static readonly TimeSpan BusTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Whether this program was built as a development build.</summary>
    public static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Hands the run its services (the bus connection is closed with the run); call before <see cref="Runtime.Start"/>.</summary>
    /// <param name="useDesktopBus">Look for the desktop's notification service (not in headless runs).</param>
    public static void Provide(Runtime runtime, LaunchOptions options, bool useDesktopBus)
    {
        runtime.ProvideService(new DebugOverlayOptions(IsDevelopmentBuild || options.DebugOverlay, options.DebugOverlay));
        if (options.RemoteConfig != null)
        {
            runtime.ProvideService(new RemoteConfigSource(options.RemoteConfig));
        }

        DBusNotifier? bus = null;
        if (useDesktopBus)
        {
            bus = DBusNotifier.ConnectAsync(null, runtime.Log, BusTimeout).GetAwaiter().GetResult();
        }

        IDesktopNotifier notifier = bus != null ? bus : new LogNotifier(runtime.Log);
        runtime.ProvideService(notifier);
        runtime.ProvideService<ILocalNotificationsAdapter>(new DesktopLocalNotifications(runtime, notifier, AppName));
    }

    /// <summary>
    /// Gives the splash's four services their real readiness: game analytics once its database is open, ad
    /// mediation once the remote document is fetched or timed out; the other two have nothing to start here.
    /// Call after <see cref="Runtime.Start"/>, which resets the kit's statics.
    /// </summary>
    public static void ReportReadiness(Runtime runtime)
    {
        var events = AnalyticsEventLog.For(runtime);
        PublisherSdk.GameAnalytics = new EventLogReadiness(events);
        if (RemoteVariables.Adapter is ISdkAdapter remote)
        {
            PublisherSdk.AdMediation = remote;
        }
    }

    /// <summary>
    /// Starts exporting the run's analytics events when the command line (<c>--otlp</c>) or the settings name a
    /// collector; without one nothing leaves the machine. The exporter is closed with the run, before the log.
    /// Call after <see cref="ReportReadiness"/>.
    /// </summary>
    /// <returns>The collector's address, or null when there is none.</returns>
    public static Uri? StartExport(Runtime runtime, LaunchOptions options)
    {
        var endpoint = options.OtlpEndpoint;
        if (endpoint == null && runtime.Assets.Load<AnalyticsExportSettings>(AnalyticsExportSettings.AssetPath) is { OtlpEndpoint.Length: > 0 } settings)
        {
            if (!OtlpExportOptions.TryParseEndpoint(settings.OtlpEndpoint, out endpoint, out var problem))
            {
                runtime.Log.Error($"{AnalyticsExportSettings.AssetPath}: OtlpEndpoint {problem}; the analytics events stay on this machine.");
                return null;
            }
        }

        if (endpoint == null)
        {
            return null;
        }

        // The release's version without the commit ("0.9.0"): the same for every player of one release.
        var version = ProgramVersion.Current.Split(' ')[0];
        runtime.ProvideService(OtlpAnalyticsExporter.Start(
            AnalyticsEventLog.For(runtime),
            new OtlpExportOptions { Endpoint = endpoint, ServiceName = AppName, ServiceVersion = version },
            runtime.Log));
        return endpoint;
    }

    /// <summary>Prints the analytics funnel of a data folder; the exit code says whether there was one.</summary>
    /// <param name="plotPath">A PNG file to draw the funnel in as well, or null.</param>
    public static int PrintReport(string dataDirectory, TextWriter output, TextWriter error, string? plotPath = null)
    {
        var path = Path.Combine(dataDirectory, AnalyticsEventLog.FileName);
        if (!Directory.Exists(dataDirectory))
        {
            error.WriteLine($"There are no analytics events yet: the data folder {dataDirectory} does not exist. Play a level first.");
            return ExitCode.Failure;
        }

        try
        {
            var (rows, sessions, skipped) = AnalyticsFunnel.Read(path);
            output.WriteLine($"Analytics funnel of {path} ({sessions} {(sessions == 1 ? "session" : "sessions")})");
            output.WriteLine();
            output.Write(AnalyticsFunnel.Format(rows));
            if (skipped > 0)
            {
                output.WriteLine($"{skipped} level {(skipped == 1 ? "event was" : "events were")} left out: {(skipped == 1 ? "its level is" : "their levels are")} not a level number.");
            }

            if (plotPath != null)
            {
                FunnelPlot.Save(rows, $"Per-level funnel ({sessions} {(sessions == 1 ? "session" : "sessions")})", plotPath);
                output.WriteLine($"Saved the funnel's picture to {plotPath}");
            }

            return ExitCode.Success;
        }
        catch (FileNotFoundException)
        {
            error.WriteLine($"There are no analytics events yet: {path} does not exist. Play a level first.");
            return ExitCode.Failure;
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"{path} cannot be read as an analytics database: {e.Message}");
            return ExitCode.Failure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{path} cannot be read: {e.Message}");
            return ExitCode.Failure;
        }
    }
}
