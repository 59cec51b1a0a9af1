/*
 * Runs the probe named by the arguments and returns its exit code, or hands them to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using VeskoKit.Bench;

// Patterns match the whole array, so "remote-timeout x" falls through to the benchmarks.
return args switch
{
    ["analytics-allocation"] => ServiceProbes.AnalyticsAllocation(),
    ["remote-timeout"] => ServiceProbes.RemoteTimeout(),
    ["tween-ratio"] => TweenRatioProbe.Run(400),
    ["tween-ratio", var rounds] => TweenRatioProbe.Run(int.Parse(rounds, System.Globalization.CultureInfo.InvariantCulture)),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(EasingBenchmark).Assembly).Run(args);
    return 0;
}
