/*
 * Runs the game headless from its splash scene and checks when the first level loads. Each test
 * builds a one-level arena and starts a host with log capture. Two of them then put a stub service
 * into the static PublisherSdk.GameAnalytics slot, and the splash's progress is read from the
 * active scene name and the log lines.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The splash waits for the outside services, but never for long.</summary>
public sealed class InitializationWaiterTests
{
    private sealed class Service : ISdkAdapter
    {
        public string Name => "Slow analytics";

        public bool IsInitialized { get; set; }
    }

    /// <summary>
    /// Capture begins before the caller starts the host, so messages logged during start-up are in
    /// the log too. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Splash(ArenaPlay arena, out LogCapture log)
    {
        var host = new HeadlessHost(arena.Root, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, Path.Combine(arena.Root, "data"));
        log = host.Runtime.Log.BeginCapture();
        return host;
    }

    [Fact]
    public void ReadyServicesStartTheLevelOnTheSplashsFirstFrame()
    {
        using var arena = new ArenaPlay((3, 3, new[] { Player(Cell(3, 3, 1, 0)), Enemy("Enemy 1", Cell(3, 3, 1, 2)) }));
        using var host = Splash(arena, out var log);
        host.Start();
        host.Step(2);

        Assert.Single(log.Messages, m => m == "All initialized");
        host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Level1", 120, "the first level");
    }

    [Fact]
    public void TheSplashWaitsForAServiceThenStartsWhenItIsReady()
    {
        using var arena = new ArenaPlay((3, 3, new[] { Player(Cell(3, 3, 1, 0)), Enemy("Enemy 1", Cell(3, 3, 1, 2)) }));
        using var host = Splash(arena, out var log);
        var slow = new Service();
        host.Start();
        // Set after Start but before the first step, so each stepped frame sees a service that is
        // not ready yet.
        PublisherSdk.GameAnalytics = slow;
        host.Step(60);
        Assert.Equal("Splash", host.Runtime.Scenes.ActiveSceneName);
        Assert.DoesNotContain("All initialized", log.Messages);

        slow.IsInitialized = true;
        host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Level1", 120, "the first level");
        Assert.Single(log.Messages, m => m == "All initialized");
    }

    [Fact]
    public void AServiceThatNeverGetsReadyIsNamedAndTheGameStartsAnyway()
    {
        using var arena = new ArenaPlay((3, 3, new[] { Player(Cell(3, 3, 1, 0)), Enemy("Enemy 1", Cell(3, 3, 1, 2)) }));
        using var host = Splash(arena, out var log);
        host.Start();
        PublisherSdk.GameAnalytics = new Service();
        var waiter = host.Runtime.FindFirst<InitializationWaiter>()!;

        var frames = host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == "Level1", 1200, "the first level");

        // Frames times the frame length gives the simulated wait. For a limit of 8 s, the wait the
        // log line reports, the load must come between 8 and 8.5 s.
        Assert.InRange(frames * host.FrameTime, waiter.maxWaitSeconds, waiter.maxWaitSeconds + 0.5f);
        Assert.Contains(log.Messages, m => m.Contains("Slow analytics was not ready after 8 s", StringComparison.Ordinal));
    }
}
