using System.Diagnostics;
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

    /// <summary>The longest a headless run waits before its first frame for the services the splash waits for.</summary>
    public static readonly TimeSpan HeadlessReadinessLimit = TimeSpan.FromSeconds(60);

    /// <summary>How long a headless run waits for them before it says so in the log.</summary>
    private static readonly TimeSpan HeadlessReadinessNotice = TimeSpan.FromSeconds(0.5);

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
    /// Waits, before a headless run's first frame, until the services the splash waits for are ready (or the
    /// run is asked to quit, or <paramref name="limit"/> has passed). A headless run's frames follow a fixed
    /// clock, so what frame N shows must not depend on how soon a thread opened a file or fetched a document
    /// on a busy machine. A window never waits here: its splash waits frame by frame.
    /// </summary>
    /// <returns>False when a service was still not ready at the limit; each one left is named in the log.</returns>
    public static bool AwaitReadiness(Runtime runtime, TimeSpan limit)
    {
        ISdkAdapter[] services = [PublisherSdk.AdMediation, PublisherSdk.SocialNetwork, PublisherSdk.GameAnalytics, PublisherSdk.Attribution];
        var started = Stopwatch.GetTimestamp();
        var said = false;
        while (services.Any(service => !service.IsInitialized) && !runtime.QuitRequested)
        {
            var waited = Stopwatch.GetElapsedTime(started);
            if (waited >= limit)
            {
                foreach (var service in services.Where(service => !service.IsInitialized))
                {
                    runtime.Log.Error($"Headless run: {service.Name} was not ready after {limit.TotalSeconds:0} s of real time; the run goes on, and the splash counts its own wait in frames");
                }

                return false;
            }

            // A usual start is ready within milliseconds and says nothing; a slow one says what it waits for.
            if (!said && waited >= HeadlessReadinessNotice)
            {
                said = true;
                var names = string.Join(", ", services.Where(service => !service.IsInitialized).Select(service => service.Name));
                runtime.Log.Info($"Headless run: waiting for {names} before the first frame");
            }

            Thread.Sleep(1);
        }

        return true;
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
