using BenchmarkDotNet.Attributes;
using Dohyo.Engine;
using VeskoKit.ZTweeners;

namespace VeskoKit.Bench;

/// <summary>
/// One frame of the real loop with 10,000 float tweens running (each eased, written and announced to a
/// listener), against the same frame with none, and a plain loop doing the same eased interpolations.
/// Goals: 0 bytes allocated per frame once warm; the tweens' share of the frame within 3 × the plain loop.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private const int Count = 10_000;

    private readonly float[] starts = new float[Count];
    private readonly float[] targets = new float[Count];
    private readonly float[] values = new float[Count];
    private readonly EasingType easing = new(MotionType.EaseInOut, new EasingEquationsParameters());
    private string contentRoot = "";
    private HeadlessHost? host;
    private float plainTime;

    [Params(0, Count)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "vesko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [ { "name": "Player", "components": [ { "type": "BenchPlayer" } ] } ] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, new[] { typeof(VeskoSettings).Assembly, typeof(BenchPlayer).Assembly }, rethrowExceptions: false);
        host.Start();

        for (var i = 0; i < Count; i++)
        {
            starts[i] = i;
            targets[i] = i + 100f;
        }

        for (var i = 0; i < Tweens; i++)
        {
            var index = i;
            var tween = (ZTweenFloat)ZTweener.FloatChange(starts[i], targets[i], 1e7f).SetEasingType(easing);
            tween.SetOnUpdated(() => values[index] = tween.CurValue);
        }

        // Past the end-of-frame start of every tween, so each frame is pure stepping.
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

    /// <summary>The same eased blends written by a plain loop: what the tween engine's overhead is measured against.</summary>
    [Benchmark]
    public void PlainLoop()
    {
        plainTime += 1f / 60f;
        var t = plainTime / 1e7f;
        for (var i = 0; i < Count; i++)
        {
            values[i] = starts[i] + ((targets[i] - starts[i]) * MotionEquations.GetEaseFloat(t, easing));
        }
    }
}
