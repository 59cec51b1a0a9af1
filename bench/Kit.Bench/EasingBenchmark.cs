using BenchmarkDotNet.Attributes;

namespace VeskoKit.Bench;

/// <summary>
/// <see cref="MotionEquations.GetEaseFloat(float, EasingType)"/> for each curve, over 1,000 progress values
/// per invocation so the figure is the time of one call. Goal: no allocation at all.
/// </summary>
[MemoryDiagnoser]
public class EasingBenchmark
{
    private const int Calls = 1000;

    private readonly float[] progress = new float[Calls];
    private EasingType easing = new();

    [ParamsAllValues]
    public MotionType Curve { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Calls; i++)
        {
            progress[i] = i / (float)(Calls - 1);
        }

        // A custom curve with a few keys, so the key search does some work.
        var parameters = new EasingEquationsParameters(new EasingEquationsParameters.CustomParameters
        {
            Curve = new KeyframeCurve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(0.3f, 0.6f, 1f, 1f), new CurveKey(0.7f, 0.8f, 0.5f, 0.5f), new CurveKey(1f, 1f, 0f, 0f)),
        });
        easing = new EasingType(Curve, parameters);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public float GetEaseFloat()
    {
        var sum = 0f;
        var values = progress;
        for (var i = 0; i < values.Length; i++)
        {
            sum += MotionEquations.GetEaseFloat(values[i], easing);
        }

        return sum;
    }
}
