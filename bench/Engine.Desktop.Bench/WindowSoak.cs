/*
 * Checks that loading levels over and over in a real window does not make memory, meshes or open
 * files pile up. Run builds a host and a runtime, adds a Probe as a runtime system and lets the
 * host run to its frame limit. The probe's EndOfFrame is the clock: it asks for a load at the
 * start of each period and records a Figure on the period's last frame. After host and runtime are
 * disposed, Run compares the last figure with earlier ones and returns 0 when nothing grew,
 * otherwise 1.
 */
using System.Globalization;
using System.Reflection;

namespace Dohyo.Engine.Desktop.Bench;

/// <summary>
/// Loads the build's levels again and again in the real window, as the game draws them: the same level
/// again and the next one in turn, a load every few frames, and counts after each load the meshes held on
/// the graphics card, the managed heap, the resident set and the open files. Needs a display (Xvfb).
/// </summary>
internal static class WindowSoak
{
    private const int WarmUpFrames = 60;
    /// <summary>
    /// Has to leave room for a loaded level to be drawn before it is measured, which happens 11
    /// frames after the request.
    /// </summary>
    private const int FramesPerLoad = 12;

    public static int Run(int loads)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(Path.GetTempPath(), "dohyo-window-soak-" + Environment.ProcessId);
        var assemblies = new[] { typeof(Runtime).Assembly, Assembly.Load("VeskoKit"), typeof(Tile).Assembly };
        var probe = new Probe(loads);
        using (var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "window soak",
            FrameLimit = WarmUpFrames + ((loads + 1) * FramesPerLoad),
            Sound = true,
        }))
        {
            using var runtime = new Runtime(new RuntimeOptions
            {
                ContentRoot = content,
                DataDirectory = data,
                Assemblies = assemblies,
                FirstScene = "Level1",
                Platform = host,
                LogToConsole = false,
            });
            // The probe uses the runtime and the host without checking for null, so it must get
            // both before the first frame.
            probe.Attach(runtime, host);
            runtime.AddSystem(probe);
            // Opened before Start so that errors during start-up are counted too. The count is
            // printed but does not decide the result.
            using var capture = runtime.Log.BeginCapture();
            runtime.Start();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            host.Run(runtime);
            Console.WriteLine($"Window soak: {probe.Figures.Count} loads of the build's {runtime.Scenes.SceneCount - 1} levels (the same level and the next in turn), a load every {FramesPerLoad} frames, in {watch.Elapsed.TotalSeconds:0} s; {capture.Entries.Count(e => e.Level == PlatformLogLevel.Error)} errors logged");
        }

        // Runs after the runtime and the host are disposed. A folder that is missing or still in
        // use does not change the result.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        var figures = probe.Figures;
        if (figures.Count < 2)
        {
            Console.WriteLine("  fewer than two loads were made: nothing to compare");
            return 1;
        }

        var first = figures[0];
        var last = figures[^1];
        // Levels differ in size, so the last figure is compared only with one of the same scene.
        // Figures from load 10 on are preferred, when caches have filled; a short run falls back
        // to the first figure of that scene.
        var settled = figures.FirstOrDefault(f => f.Load >= 10 && f.Scene == last.Scene && f.Load < last.Load) ?? figures.First(f => f.Scene == last.Scene);
        var meshesFlat = last.Meshes <= settled.Meshes;
        // The fixed part keeps small swings from counting as growth: a settled heap of 20 MiB may
        // reach 23 MiB, and a resident set of 200 MiB may reach 228 MiB. Meshes and open files get
        // no allowance.
        var heapFlat = last.Heap <= (settled.Heap * 1.10) + (1 << 20);
        var residentFlat = last.Resident <= (settled.Resident * 1.10) + (8 << 20);
        var filesFlat = last.OpenFiles <= first.OpenFiles;
        Console.WriteLine($"  first load: {first}");
        Console.WriteLine($"  last load:  {last}");
        Console.WriteLine($"  {last.Scene} at load {settled.Load} and at the last: {settled.Meshes} and {last.Meshes} meshes ({Flat(meshesFlat)}), heap {settled.Heap / 1024:N0} and {last.Heap / 1024:N0} KiB ({Flat(heapFlat)}), resident {settled.Resident / 1024:N0} and {last.Resident / 1024:N0} KiB ({Flat(residentFlat)})");
        Console.WriteLine($"  open files {first.OpenFiles} after the first load, {last.OpenFiles} after the last, at most {figures.Max(f => f.OpenFiles)} ({Flat(filesFlat)}); meshes at most {figures.Max(f => f.Meshes)}");
        Console.WriteLine("  goal: in the same scene no more meshes, heap and resident set within 10 % (plus 1 MiB and 8 MiB); no more open files than after the first load");
        return meshesFlat && heapFlat && residentFlat && filesFlat ? 0 : 1;
    }

    private static string Flat(bool flat) => flat ? "flat" : "GROWS";

    /// <summary>
    /// Heap and Resident are in bytes; Load counts from 1.
    /// </summary>
    private sealed record Figure(int Load, string Scene, int Meshes, long Heap, long Resident, int OpenFiles)
    {
        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Scene}, {Meshes} meshes on the graphics card, managed heap {Heap / 1024:N0} KiB, resident {Resident / 1024:N0} KiB, {OpenFiles} open files (besides loaded code)");
    }

    /// <summary>Asks for the loads from inside the frame loop and takes the figures a few frames after each, once it is drawn.</summary>
    private sealed class Probe : IRuntimeSystem
    {
        private readonly int loads;
        private Runtime? runtime;
        private DesktopHost? host;
        private int frame;
        /// <summary>
        /// Loads asked for so far. While it is ahead of Figures.Count, a load is waiting to be
        /// measured.
        /// </summary>
        private int requested;
        private int level = 1;

        public Probe(int loads) => this.loads = loads;

        public List<Figure> Figures { get; } = new();

        public void Attach(Runtime runtime, DesktopHost host) => (this.runtime, this.host) = (runtime, host);

        public void EndOfFrame()
        {
            frame++;
            if (frame < WarmUpFrames)
            {
                return;
            }

            var since = frame - WarmUpFrames;
            if (since % FramesPerLoad == 0 && requested < loads)
            {
                // The same level again and the next one, in turn, looping over the build's levels.
                if (requested % 2 == 1)
                {
                    // Runs from 1 to SceneCount - 1 and never picks scene 0. With three levels the
                    // loads go 1, 2, 2, 3, 3, 1, 1, 2. There must be at least two scenes, or this
                    // would divide by zero.
                    level = level % (runtime!.Scenes.SceneCount - 1) + 1;
                }

                requested++;
                runtime!.Scenes.LoadScene(level);
            }
            else if (since % FramesPerLoad == FramesPerLoad - 1 && requested > Figures.Count)
            {
                // The first collection finds objects with finalizers, the wait lets those run, and
                // the second collection frees what they held, so that only live memory is counted.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Figures.Add(new Figure(requested, runtime!.Scenes.ActiveSceneName, host!.GpuMeshCount, GC.GetTotalMemory(forceFullCollection: true), Resident(), OpenFiles()));
            }
        }

        private static long Resident()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The kernel gives this in kB: a line with 204800 kB becomes 209,715,200
                    // bytes. Without such a line the runtime's own working set is used.
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                }
            }

            return Environment.WorkingSet;
        }

        /// <summary>Open file descriptors, leaving out loaded assemblies and native libraries (loaded once, kept for good).</summary>
        private static int OpenFiles()
        {
            var count = 0;
            foreach (var entry in Directory.GetFileSystemEntries("/proc/self/fd"))
            {
                string? target;
                try
                {
                    // Each entry is a link to what the descriptor has open. A descriptor can close
                    // between the listing and this read, and is then skipped.
                    target = new FileInfo(entry).LinkTarget;
                }
                catch (IOException)
                {
                    continue;
                }

                // The ".so." test catches versioned libraries such as libGL.so.1. An entry with no
                // readable target still counts as open.
                if (target == null || !(target.EndsWith(".dll", StringComparison.Ordinal) || target.EndsWith(".so", StringComparison.Ordinal) || target.Contains(".so.", StringComparison.Ordinal)))
                {
                    count++;
                }
            }

            return count;
        }
    }
}
