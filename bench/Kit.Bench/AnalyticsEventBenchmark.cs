using BenchmarkDotNet.Attributes;
using Dohyo.Engine;

namespace VeskoKit.Bench;

/// <summary>
/// One frame of the real loop in which the analytics manager sends a level event into the desktop's event
/// log (whose own thread writes it to a SQLite file), against the same frame without the event. The time
/// difference is the frame's cost of an event. Allocation on the frame's thread is measured by the
/// <c>analytics-allocation</c> probe, since the memory diagnoser also counts the writer thread's work.
/// </summary>
/// <remarks>
/// A fixed, modest number of frames per iteration keeps the writer thread up with the events, as in a game;
/// left to pick millions of invocations, the benchmark would only measure a backlog growing.
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 16384)]
public class AnalyticsEventBenchmark
{
    private string folder = "";
    private HeadlessHost? host;
    private MakoAnalyticsManager? manager;

    [Params(false, true)]
    public bool SendEvent { get; set; }

    /// <summary>The manager over a real event log in a fresh data folder, with the log's buffers warmed up.</summary>
    public static (HeadlessHost Host, MakoAnalyticsManager Manager, string Folder) Build()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vesko-analytics-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "Main.json"), """{ "kind": "scene", "objects": [ { "name": "Analytics", "components": [ { "type": "MakoAnalyticsManager" } ] } ] }""");
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": [ "Main" ] }""");
        var host = new HeadlessHost(content, new[] { typeof(VeskoSettings).Assembly }, Path.Combine(folder, "data"), rethrowExceptions: false);
        host.Start();
        host.Step(2);
        var manager = host.Runtime.FindFirst<MakoAnalyticsManager>()!;
        for (var i = 0; i < 2000; i++)
        {
            manager.OnLevelStarted();
        }

        AnalyticsEventLog.For(host.Runtime).Flush(TimeSpan.FromSeconds(30));
        return (host, manager, folder);
    }

    [GlobalSetup]
    public void Setup() => (host, manager, folder) = Build();

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        if (SendEvent)
        {
            manager!.OnLevelStarted();
        }

        host!.Runtime.RunFrame(1f / 60f);
    }
}
