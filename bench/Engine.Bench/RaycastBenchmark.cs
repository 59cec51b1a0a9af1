using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// Downward ray casts against the tiles of a 9 × 9 arena on layer 6, as every dashing fighter and grid object
/// casts one each physics step, with fighters standing on some tiles on another layer. Goal: no allocation.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private const int Casts = 1000;
    private const int TilesMask = 1 << 6;

    private readonly List<RaycastHit> hits = new();
    private string contentRoot = "";
    private HeadlessHost? host;
    private PhysicsWorld physics = null!;
    private Vector3[] origins = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        var objects = new List<string>();
        for (var i = 0; i < 81; i++)
        {
            var (x, z) = ((i % 9) - 4, (i / 9) - 4);
            objects.Add($$"""{ "name": "Tile {{i}}", "layer": 6, "position": [{{x}}, -0.1, {{z}}], "components": [ { "type": "BoxCollider", "fields": { "size": [1, 0.2, 1] } } ] }""");
        }

        for (var i = 0; i < 9; i++)
        {
            objects.Add($$"""{ "name": "Fighter {{i}}", "layer": 8, "position": [{{i - 4}}, 0.5, {{(i * 2 % 9) - 4}}], "components": [ { "type": "CapsuleCollider", "fields": { "radius": 0.3, "height": 1 } } ] }""");
        }

        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), $$"""{ "kind": "scene", "objects": [ {{string.Join(",\n", objects)}} ] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, rethrowExceptions: false);
        host.Start();
        host.Step(10);
        physics = host.Runtime.Physics;

        // Probes a little ahead of fighters all over the arena, some past its edge, as dashes reach it.
        var random = new Random(7);
        origins = Enumerable.Range(0, Casts)
            .Select(_ => new Vector3((float)((random.NextDouble() * 10) - 5), 1f, (float)((random.NextDouble() * 10) - 5)))
            .ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    /// <summary>The nearest tile under each probe.</summary>
    [Benchmark(OperationsPerInvoke = Casts)]
    public int NearestTile()
    {
        var found = 0;
        foreach (var origin in origins)
        {
            if (physics.Raycast(origin, -Vector3.UnitY, out _, float.PositiveInfinity, TilesMask))
            {
                found++;
            }
        }

        return found;
    }

    /// <summary>Every hit under each probe on every layer, into a list the caller keeps.</summary>
    [Benchmark(OperationsPerInvoke = Casts)]
    public int AllHitsIntoAList()
    {
        var found = 0;
        foreach (var origin in origins)
        {
            found += physics.RaycastAll(origin, -Vector3.UnitY, hits);
        }

        return found;
    }
}
