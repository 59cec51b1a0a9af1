/*
 * Checks how startup waits for services held in the static PublisherSdk properties. One test plugs
 * in a service that never gets ready and calls DesktopServices.AwaitReadiness directly; the other
 * has DesktopServices provide a remote document from a silent local server and steps the game from
 * Splash to Level1. Both depend on those statics, so the class joins the collection that does not
 * run in parallel.
 */
using System.Net;
using System.Net.Sockets;
using Dohyo.Engine;
using DohyoDash.Tests.Support;
using MakoStudios.Suite.RemoteConfig;
using VeskoKit;

namespace DohyoDash.Tests;

/// <summary>The splash waits for the desktop services the program plugs in, and no longer than their limits.</summary>
[Collection(InProcessRuns.Name)]
public sealed class SplashReadinessTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private sealed class NeverReady : ISdkAdapter
    {
        /// <summary>
        /// The expected log messages contain this name.
        /// </summary>
        public string Name => "Attribution";

        public bool IsInitialized => false;
    }

    // Each case: whether the run is asked to quit before the wait, what the wait returns and the error it logs.
    [Theory]
    [InlineData(false, false, "Headless run: Attribution was not ready after 1 s of real time; the run goes on, and the splash counts its own wait in frames")]
    [InlineData(true, true, null)]
    public void AHeadlessRunsWaitForAServiceThatNeverGetsReadyEndsAtItsLimitOrAtAQuit(bool quit, bool result, string? error)
    {
        using var data = new TempFolder();
        using var host = new HeadlessHost(Content, GameAssemblies.All, data.Path, rethrowExceptions: false);
        using var log = host.Runtime.Log.BeginCapture();
        host.Start();
        PublisherSdk.Attribution = new NeverReady();
        if (quit)
        {
            host.Runtime.Quit();
        }

        Assert.Equal(result, DesktopServices.AwaitReadiness(host.Runtime, TimeSpan.FromSeconds(1)));
        // Compares the whole list of errors, so an unexpected extra one fails the case as well.
        Assert.Equal(error == null ? [] : [error], log.Entries.Where(e => e.Level == PlatformLogLevel.Error).Select(e => e.Message));
        Assert.Equal(!quit, log.Messages.Contains("Headless run: waiting for Attribution before the first frame"));
    }

    [Fact]
    public async Task TheSplashWaitsForTheRemoteDocumentUntilItsFetchTimesOut()
    {
        // A server that takes the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is known only after Start, so the
        // address is built afterwards.
        silent.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/remote.json";
        using var data = new TempFolder();
        using var host = new HeadlessHost(Content, GameAssemblies.All, data.Path, rethrowExceptions: false);
        DesktopServices.Provide(host.Runtime, new LaunchOptions { RemoteConfig = url }, useDesktopBus: false);

        host.Start();
        DesktopServices.ReportReadiness(host.Runtime);
        var remote = Assert.IsType<HttpRemoteVariables>(PublisherSdk.AdMediation);
        Assert.IsType<EventLogReadiness>(PublisherSdk.GameAnalytics);
        host.Step(5);

        // The fetch is still pending after five steps, so the splash must still be showing.
        Assert.False(remote.IsInitialized);
        Assert.Equal("Splash", host.Runtime.Scenes.ActiveSceneName);
        // The fetch times out in real time, which stepping frames does not wait for. This await
        // throws if the fetch is still running after 15 seconds or has itself failed.
        await remote.Fetch.WaitAsync(TimeSpan.FromSeconds(15));
        host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Level1", 600, "the first level after the fetch timed out");
        Assert.True(PublisherSdk.GameAnalytics.IsInitialized);
    }
}
