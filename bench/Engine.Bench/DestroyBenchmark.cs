using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// One frame that destroys <see cref="Count"/> objects, or one component on each of as many objects, all
/// requested in the same frame (a level's pool or props going at once). They are made before each measured frame.
/// Goal: the time grows in step with the count (ten times the objects, about ten times the time), not
/// with its square.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class DestroyBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? host;
    private SceneObject[] objects = Array.Empty<SceneObject>();
    private IdleComponent[] components = Array.Empty<IdleComponent>();

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, new[] { typeof(IdleComponent).Assembly }, rethrowExceptions: false);
        host.Start();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [IterationSetup]
    public void MakeObjects()
    {
        objects = new SceneObject[Count];
        components = new IdleComponent[Count];
        for (var i = 0; i < Count; i++)
        {
            objects[i] = new SceneObject("Prop");
            components[i] = objects[i].AddComponent<IdleComponent>();
        }
    }

    [Benchmark(Baseline = true)]
    public void DestroyObjects()
    {
        var runtime = host!.Runtime;
        foreach (var obj in objects)
        {
            runtime.Destroy(obj);
        }

        runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void DestroyComponents()
    {
        var runtime = host!.Runtime;
        foreach (var component in components)
        {
            runtime.Destroy(component);
        }

        runtime.RunFrame(1f / 60f);
    }

    /// <summary>Whatever the benchmark left goes outside the measured frame.</summary>
    [IterationCleanup]
    public void ClearObjects()
    {
        var runtime = host!.Runtime;
        foreach (var obj in objects)
        {
            runtime.Destroy(obj);
        }

        runtime.RunFrame(1f / 60f);
    }
}
