/*
 * Lets the command line choose which of this assembly's benchmarks to run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Dohyo.Engine.Bench.FrameLoopBenchmark).Assembly).Run(args);
