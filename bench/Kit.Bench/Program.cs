using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(VeskoKit.Bench.EasingBenchmark).Assembly).Run(args);
