using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// One frame of the real loop with 1,000 active components doing nothing, against a plain loop that
/// calls 1,000 empty methods directly. Goals: no allocation per frame, and a frame within three times
/// the plain loop.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Count = 1000;

    private string contentRoot = "";
    private HeadlessHost? host;
    private IdleTarget[] targets = Array.Empty<IdleTarget>();

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        var objects = string.Join(",\n", Enumerable.Range(0, Count).Select(i => $$"""{ "name": "Idle {{i}}", "components": [ { "type": "IdleComponent" } ] }"""));
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), $$"""{ "kind": "scene", "objects": [ {{objects}} ] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");

        host = new HeadlessHost(contentRoot, new[] { typeof(IdleComponent).Assembly }, rethrowExceptions: false);
        host.Start();

        // Past the first frame, so every component is in the steady every-frame list.
        host.Step(120);

        targets = Enumerable.Range(0, Count).Select(_ => new IdleTarget()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var all = targets;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].Update();
        }
    }

    [Benchmark]
    public void EngineFrame() => host!.Runtime.RunFrame(1f / 60f);
}
