using System.Diagnostics;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Bench;

/// <summary>
/// Level loads, headless: each named level loaded again and again in one run, as the game does when a level
/// is replayed or the next one starts. A load is the frame that applies it (the scene read, the old scene
/// destroyed, the new one's objects made, enabled and given their first frames), timed with the frame after
/// it (the interface's and the physics' first pass over the new scene). The first loads run code still being
/// compiled and fill the caches; they are reported on their own, then the warm loads.
/// </summary>
/// <remarks>Usage: Game.Bench load [loads] [levels, comma-separated]. Exits 1 when a warm median is over 20 ms.</remarks>
internal static class LoadBench
{
    private const float FrameTime = 1f / 60f;
    private const double GoalMs = 20;

    public static int Run(string content, int loads, int[] levels)
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-load-bench-" + Guid.NewGuid().ToString("N"));
        var met = true;
        using (var host = new HeadlessHost(content, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data, frameTime: FrameTime))
        {
            host.Runtime.Store.SetInt(ProgressManager.LevelNumberKey, levels[0]);
            host.Start();
            host.RunUntil(() => host.Runtime.FindFirst<PlayerMotor>() is { Activated: true }, 600, "the level");

            // Warm-up: every level loaded in turn until the code is at its final tier.
            var first = new Dictionary<int, double>();
            for (var round = 0; round < 10; round++)
            {
                foreach (var level in levels)
                {
                    var ms = Load(host, level, out _);
                    first.TryAdd(level, ms);
                }
            }

            foreach (var level in levels)
            {
                var times = new List<double>();
                var bytes = new List<long>();
                for (var i = 0; i < loads; i++)
                {
                    times.Add(Load(host, level, out var b));
                    bytes.Add(b);
                }

                times.Sort();
                var median = times[times.Count / 2];
                met &= median <= GoalMs;
                Console.WriteLine($"Level{level}: first load {first[level]:0.0} ms; {loads} warm loads: median {median:0.0} ms, fastest {times[0]:0.0} ms, slowest {times[^1]:0.0} ms; {bytes.Average() / 1024:0} KB allocated a load (goal <= {GoalMs} ms)");
            }
        }

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        return met ? 0 : 1;
    }

    /// <summary>Loads the level and returns the milliseconds of its frame and the next one.</summary>
    private static double Load(HeadlessHost host, int level, out long bytes)
    {
        // Another level between two loads of the same one, so no load finds its own scene still in place.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        host.Runtime.Scenes.LoadScene("Level" + level);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step();
        host.Step();
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (host.Runtime.Scenes.ActiveScene?.Name != "Level" + level)
        {
            throw new InvalidOperationException($"Level{level} did not load.");
        }

        return watch.Elapsed.TotalMilliseconds;
    }
}
