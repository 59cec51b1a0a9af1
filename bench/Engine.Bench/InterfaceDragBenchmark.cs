using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// One frame of the real loop while a finger drags the scrolled list of <see cref="InterfaceBenchmark"/>'s
/// interface up and down (a drag event every frame, the list moving and laid out again), against a frame of
/// the same interface with the pointer still. Goal: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class InterfaceDragBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? host;
    private float y = 600;
    private float step = 4;

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, rethrowExceptions: false);
        host.Start();
        InterfaceBenchmark.Build(host.Runtime);
        host.MovePointer(270, y);
        host.Step(10);

        // The list sits at the middle of the screen; the press there becomes its drag past the threshold.
        host.PressPointer(270, y);
        host.Step();
        for (var i = 0; i < 120; i++)
        {
            Drag();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameHeldStill() => host!.Runtime.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameDragging() => Drag();

    private void Drag()
    {
        // Up and down between two points, so the list never runs against its end and stops moving.
        y += step;
        if (y is > 680 or < 520)
        {
            step = -step;
        }

        host!.MovePointer(270, y);
        host.Runtime.RunFrame(1f / 60f);
    }
}
