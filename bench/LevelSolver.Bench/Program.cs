/*
 * Passes the command line to BenchmarkDotNet to select and run solver benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Dohyo.LevelSolver.Bench.SolveBenchmark).Assembly).Run(args);
