using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// <see cref="Count"/> hand-written tasks started on one component and all ending in the next frame, stepped
/// one by one by the scheduler or from one batch (as tweens are): the starts and that one frame. Each start
/// reuses the task the routine ran on last time. Goal: the time grows in step with the count (ten times the
/// tasks, about ten times the time), not with its square, and 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class TaskEndingBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? host;
    private IdleComponent? owner;
    private OneStep[] routines = Array.Empty<OneStep>();
    private FrameTask[] tasks = Array.Empty<FrameTask>();

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    [Params(false, true)]
    public bool Batched { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [ { "name": "Owner", "components": [ { "type": "IdleComponent" } ] } ] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, new[] { typeof(IdleComponent).Assembly }, rethrowExceptions: false);
        host.Start();
        host.Step();
        owner = host.Runtime.FindFirst<IdleComponent>()!;
        var batch = Batched ? new FrameBatch(owner) : null;
        routines = new OneStep[Count];
        tasks = new FrameTask[Count];
        for (var i = 0; i < Count; i++)
        {
            routines[i] = new OneStep(batch);
            tasks[i] = owner.PrepareTask(routines[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark]
    public void StartAllThenEndAllInOneFrame()
    {
        var component = owner!;
        for (var i = 0; i < tasks.Length; i++)
        {
            routines[i].Rewind();
            tasks[i] = component.RestartTask(tasks[i], routines[i]);
        }

        host!.Runtime.RunFrame(1f / 60f);
    }

    /// <summary>Waits one frame (in the batch when it has one), then finishes.</summary>
    private sealed class OneStep : FrameRoutine
    {
        private readonly FrameBatch? batch;
        private bool stepped;

        public OneStep(FrameBatch? batch) => this.batch = batch;

        public void Rewind() => stepped = false;

        protected override bool Step()
        {
            if (stepped)
            {
                return false;
            }

            stepped = true;
            NextWait = batch;
            return true;
        }
    }
}
