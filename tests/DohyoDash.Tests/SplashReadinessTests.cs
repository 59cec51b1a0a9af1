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

    [Fact]
    public async Task TheSplashWaitsForTheRemoteDocumentUntilItsFetchTimesOut()
    {
        // A server that takes the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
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

        Assert.False(remote.IsInitialized);
        Assert.Equal("Splash", host.Runtime.Scenes.ActiveSceneName);
        await remote.Fetch.WaitAsync(TimeSpan.FromSeconds(15));
        host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Level1", 600, "the first level after the fetch timed out");
        Assert.True(PublisherSdk.GameAnalytics.IsInitialized);
    }
}
