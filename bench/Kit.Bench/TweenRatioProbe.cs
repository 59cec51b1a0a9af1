using System.Diagnostics;
using System.Globalization;

namespace VeskoKit.Bench;

/// <summary>
/// The tween frame against the plain loop of <see cref="TweenBenchmark"/>, timed in turn in one process: ten
/// frames, then ten plain loops, over and over, so both see the same load on a shared machine. Prints the
/// median and the fastest round of each, their ratios, and the bytes allocated per frame.
/// </summary>
internal static class TweenRatioProbe
{
    private const int Batch = 10;

    public static int Run(int rounds)
    {
        var bench = new TweenBenchmark { Tweens = 10_000 };
        bench.Setup();
        try
        {
            // Warm-up: long enough for tiered compilation to settle both loops at their final code.
            for (var pass = 0; pass < 3; pass++)
            {
                for (var i = 0; i < 1_000; i++)
                {
                    bench.Frame();
                    bench.PlainLoop();
                }

                Thread.Sleep(300);
            }

            var frames = new double[rounds];
            var plains = new double[rounds];
            var watch = new Stopwatch();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var r = 0; r < rounds; r++)
            {
                watch.Restart();
                for (var i = 0; i < Batch; i++)
                {
                    bench.Frame();
                }

                frames[r] = watch.Elapsed.TotalMicroseconds / Batch;
                watch.Restart();
                for (var i = 0; i < Batch; i++)
                {
                    bench.PlainLoop();
                }

                plains[r] = watch.Elapsed.TotalMicroseconds / Batch;
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Array.Sort(frames);
            Array.Sort(plains);
            var frameMedian = frames[rounds / 2];
            var plainMedian = plains[rounds / 2];
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"10,000 tweens, {rounds} rounds of {Batch} frames and {Batch} plain loops in turn: frame median {frameMedian:0.0} µs (fastest {frames[0]:0.0}), plain loop median {plainMedian:0.0} µs (fastest {plains[0]:0.0}); ratio {frameMedian / plainMedian:0.00} × (fastest {frames[0] / plains[0]:0.00} ×); {allocated / (double)(rounds * Batch):0.#} B allocated per frame"));
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
