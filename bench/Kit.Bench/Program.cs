/*
 * Runs the probe named by a sole argument and exits with its result; other arguments go to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using VeskoKit.Bench;

return args switch
{
    ["analytics-allocation"] => ServiceProbes.AnalyticsAllocation(),
    ["remote-timeout"] => ServiceProbes.RemoteTimeout(),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(EasingBenchmark).Assembly).Run(args);
    return 0;
}
