using BenchmarkDotNet.Attributes;
using Dohyo.Engine;

namespace VeskoKit.Bench;

/// <summary>
/// One frame of the real loop with a 64-ray sight cone sweeping over watched targets and a wall (up to 130
/// ray casts, the fan mesh rebuilt), against the same frame with the cone switched off. Goal: 0 bytes
/// allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class SightConeBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? host;

    [Params(false, true)]
    public bool Cone { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "vesko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        var targets = string.Join(", ", Enumerable.Range(0, 8).Select(i =>
            $$"""{ "name": "Target {{i}}", "layer": 9, "position": [{{(i - 3.5f) * 1.6f}}, 0, {{4 + (i % 3)}}], "components": [ { "type": "SphereCollider", "fields": { "radius": 0.5 } } ] }"""));
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), $$"""
            { "kind": "scene", "objects": [
              { "name": "Eye", "active": {{(Cone ? "true" : "false")}}, "rotation": [0, 0, 0], "components": [ { "type": "MeshRenderer" },
                { "type": "ZFieldOfView", "fields": { "blocksVision": [8], "detectables": [9], "fov": 120, "distance": 10, "rays": 64 } } ] },
              { "name": "Wall", "layer": 8, "position": [-2, 0, 3], "scale": [3, 1, 0.5], "components": [ { "type": "BoxCollider" } ] },
              {{targets}} ] }
            """);
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, new[] { typeof(VeskoSettings).Assembly }, rethrowExceptions: false);
        host.Start();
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
