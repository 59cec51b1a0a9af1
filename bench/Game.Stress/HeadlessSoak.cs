using System.Reflection;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Stress;

/// <summary>
/// Loads levels again and again in one headless game, as a player would move between them: a replay or the
/// next level, in turn, each through the game's own progression (with its transition), and each level run
/// for a second after it is in. Reports the memory and the open files after the first and the last load.
/// </summary>
internal static class HeadlessSoak
{
    private const int FramesInLevel = 60;

    public static int Run(string content, int loads)
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-soak-" + Guid.NewGuid().ToString("N"));
        var assemblies = new Assembly[] { typeof(Runtime).Assembly, typeof(ProgressManager).Assembly, typeof(LevelManager).Assembly };
        var figures = new List<(int Load, string Scene, MemoryFigures Figures)>();
        try
        {
            using var host = new HeadlessHost(content, assemblies, data, rethrowExceptions: true);
            using var capture = host.Runtime.Log.BeginCapture();
            host.Start();
            var loaded = 0;
            host.Runtime.Scenes.SceneLoaded += _ => loaded++;
            WaitForLevel(host);
            var marks = new HashSet<int> { 1, 10, 50, 100, 250, loads };
            var watch = System.Diagnostics.Stopwatch.StartNew();
            List<string>? firstFiles = null;
            Console.WriteLine($"Headless soak: {loads} level loads (a replay and the next level in turn), {FramesInLevel} frames in each level");
            for (var load = 1; load <= loads; load++)
            {
                var before = loaded;
                if (load % 2 == 1)
                {
                    ProgressManager.ReplayCurrentLevel();
                }
                else
                {
                    ProgressManager.LoadNextLevel();
                }

                host.RunUntil(() => loaded > before, 600, $"load {load}");
                WaitForLevel(host);
                host.Step(FramesInLevel);
                var now = MemoryFigures.Take(host.Runtime.AllObjects().Count());
                firstFiles ??= MemoryFigures.OpenFileTargets();
                figures.Add((load, host.Runtime.Scenes.ActiveSceneName, now));
                if (marks.Contains(load))
                {
                    Console.WriteLine($"  after load {load,4} ({host.Runtime.Scenes.ActiveSceneName}, level {ProgressManager.GetCurrentLevelNumber()}): {now}");
                }
            }

            Console.WriteLine($"  {loads} loads in {watch.Elapsed.TotalSeconds:0} s");
            var lastFiles = MemoryFigures.OpenFileTargets();
            var opened = lastFiles.ToList();
            foreach (var target in firstFiles!)
            {
                opened.Remove(target);
            }

            if (opened.Count > 0)
            {
                Console.WriteLine($"  open since the first load: {string.Join(", ", opened)}");
            }

            var errors = capture.Entries.Count(e => e.Level == PlatformLogLevel.Error);
            Console.WriteLine($"  errors logged: {errors}");
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return Verdict(figures);
    }

    /// <summary>
    /// Compares the figures after the last load with those after the first: the open files overall, the heap
    /// and the resident set in the same scene (levels differ in size), from its first visit after the tenth
    /// load on, when the caches every run keeps (compiled code, pooled buffers, assets loaded once) are full.
    /// Prints the verdict and returns the exit code.
    /// </summary>
    internal static int Verdict(List<(int Load, string Scene, MemoryFigures Figures)> figures)
    {
        var first = figures[0];
        var last = figures[^1];
        var scene = last.Scene;
        var settled = figures.FirstOrDefault(f => f.Load >= 10 && f.Scene == scene && f.Load < last.Load);
        if (settled.Scene == null)
        {
            settled = figures.First(f => f.Scene == scene);
        }

        var heapFlat = last.Figures.ManagedHeap <= (settled.Figures.ManagedHeap * 1.10) + (1 << 20);
        var residentFlat = last.Figures.ResidentSet <= (settled.Figures.ResidentSet * 1.10) + (8 << 20);
        var filesFlat = last.Figures.OpenFiles <= first.Figures.OpenFiles;
        var largest = figures.MaxBy(f => f.Figures.ManagedHeap);
        Console.WriteLine($"  first load ({first.Scene}): {first.Figures}");
        Console.WriteLine($"  last load ({last.Scene}): {last.Figures}");
        Console.WriteLine($"  {scene} at load {settled.Load} and at the last: managed heap {settled.Figures.ManagedHeap / 1024:N0} and {last.Figures.ManagedHeap / 1024:N0} KiB ({(heapFlat ? "flat" : "GROWS")}), resident {settled.Figures.ResidentSet / 1024:N0} and {last.Figures.ResidentSet / 1024:N0} KiB ({(residentFlat ? "flat" : "GROWS")})");
        Console.WriteLine($"  open files {first.Figures.OpenFiles} after the first load, {last.Figures.OpenFiles} after the last, at most {figures.Max(f => f.Figures.OpenFiles)} ({(filesFlat ? "flat" : "GROWS")}); the largest heap {largest.Figures.ManagedHeap / 1024:N0} KiB at load {largest.Load} ({largest.Scene})");
        Console.WriteLine("  goal: heap and resident set in the same scene within 10 % (plus 1 MiB and 8 MiB), no more open files (besides loaded code) than after the first load");
        return heapFlat && residentFlat && filesFlat ? 0 : 1;
    }

    private static void WaitForLevel(HeadlessHost host) => host.RunUntil(
        () => !host.Runtime.Scenes.IsLoadPending && host.Runtime.Scenes.ActiveSceneName.StartsWith("Level", StringComparison.Ordinal),
        900,
        "a level to be in");
}
