using BenchmarkDotNet.Attributes;
using Dohyo.Engine;

namespace VeskoKit.Bench;

/// <summary>
/// One frame of the real loop with 1,000 compact tasks stepping every frame, against the same frame with
/// none. Goal: no bytes allocated per frame once the tasks are running.
/// </summary>
[MemoryDiagnoser]
public class CompactTasksBenchmark
{
    private const int Count = 1000;

    private string contentRoot = "";
    private HeadlessHost? host;

    [Params(0, Count)]
    public int Tasks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "vesko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [ { "name": "Player", "components": [ { "type": "BenchPlayer" } ] } ] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");

        host = new HeadlessHost(contentRoot, new[] { typeof(VeskoSettings).Assembly, typeof(BenchPlayer).Assembly }, rethrowExceptions: false);
        host.Start();
        var player = host.Runtime.FindFirst<BenchPlayer>()!;
        CompactTasks.Execution step = player.Step;
        for (var i = 0; i < Tasks; i++)
        {
            // A short pause first (a cached timed wait), then steps for far longer than the benchmark runs.
            CompactTasks.StartCompactTask(player, 0.05f, 1e7f, step);
        }

        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark]
    public void Frame() => host!.Runtime.RunFrame(1f / 60f);
}
