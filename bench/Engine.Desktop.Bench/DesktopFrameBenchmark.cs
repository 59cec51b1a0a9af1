using System.Diagnostics;
using System.Reflection;

namespace Dohyo.Engine.Desktop.Bench;

/// <summary>
/// Runs the real desktop frame (the window host's input poll, the game's frame, the world and interface
/// draw, the frame-time readout) on the first level and reports what it allocates per frame, in steady state,
/// with real mouse and key events sent to the window when xdotool is there. Then reloads the level again and
/// again and reports the meshes held on the graphics card after the first and the last load.
/// </summary>
internal static class DesktopFrameBenchmark
{
    private const int WarmUpFrames = 180;
    private const int FramesPerLoad = 20;

    public static int Run(int frames, int loads)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(Path.GetTempPath(), "dohyo-desktop-bench-" + Environment.ProcessId);
        var assemblies = new[] { typeof(Runtime).Assembly, Assembly.Load("VeskoKit"), typeof(Tile).Assembly };
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "desktop frame benchmark",
            FrameLimit = WarmUpFrames + frames + (loads * FramesPerLoad),
            Sound = false,
            ShowFrameStats = true,
        });
        using var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = content,
            DataDirectory = data,
            Assemblies = assemblies,
            FirstScene = "Level1",
            Platform = host,
            LogToConsole = false,
        });
        var probe = new Probe(runtime, host, frames, loads);
        runtime.AddSystem(probe);
        runtime.Start();

        using (var input = XInputDriver.StartIfAvailable("desktop frame benchmark"))
        {
            host.Run(runtime);
            Console.WriteLine(input == null
                ? "Desktop frame of Level1, no input sent (xdotool not found)"
                : $"Desktop frame of Level1 with {input.EventsSent} mouse moves and key taps sent to the window by xdotool");
        }

        var measured = probe.Measured;
        Console.WriteLine($"  {measured.Frames} frames after {WarmUpFrames} of warm-up, {measured.Frames / measured.TotalSeconds:0.0} fps, worst {measured.LongestFrameSeconds * 1000:0.0} ms");
        Console.WriteLine($"  allocated per frame: input poll {measured.InputBytes / (double)measured.Frames:0.##} bytes, draw (world, interface, readout) {measured.DrawBytes / (double)measured.Frames:0.##} bytes, whole frame {measured.TotalBytes / (double)measured.Frames:0.##} bytes (goal: 0 for the poll and the draw); frames that allocated: {measured.AllocatingFrames} of {measured.Frames}");
        Console.WriteLine($"  {loads} loads of Level1: {probe.FirstLoadMeshes} meshes on the graphics card after the first, {probe.LastLoadMeshes} after the last; managed heap {probe.FirstLoadHeap / 1024:0} KiB after the first, {probe.LastLoadHeap / 1024:0} KiB after the last");

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        var flat = loads < 2 || probe.LastLoadMeshes <= probe.FirstLoadMeshes;
        // The game's own moments (a hint showing, say) may allocate; the window's part of the frame must not.
        return measured.InputBytes == 0 && measured.DrawBytes == 0 && flat ? 0 : 1;
    }

    /// <summary>The host's figures at one moment.</summary>
    private readonly record struct Snapshot(int Frames, double TotalSeconds, double LongestFrameSeconds, long TotalBytes, long InputBytes, long DrawBytes, int AllocatingFrames)
    {
        public static Snapshot Of(FrameStats stats) => new(
            stats.Frames, stats.TotalSeconds, stats.LongestFrameSeconds, stats.TotalBytes, stats.InputBytes, stats.DrawBytes, stats.AllocatingFrames);
    }

    /// <summary>Copies the host's figures once the warm-up is over, then drives the scene loads.</summary>
    private sealed class Probe : IRuntimeSystem
    {
        private readonly Runtime runtime;
        private readonly DesktopHost host;
        private readonly int frames;
        private readonly int loads;
        private int frame;
        private int loadsDone;

        public Probe(Runtime runtime, DesktopHost host, int frames, int loads)
        {
            this.runtime = runtime;
            this.host = host;
            this.frames = frames;
            this.loads = loads;
        }

        public Snapshot Measured { get; private set; }

        public int FirstLoadMeshes { get; private set; }

        public int LastLoadMeshes { get; private set; }

        public long FirstLoadHeap { get; private set; }

        public long LastLoadHeap { get; private set; }

        public void EndOfFrame()
        {
            // Runs inside the host's frame, so the host has not yet recorded this one: its figures cover the frames before.
            frame++;
            if (frame == WarmUpFrames + 1)
            {
                host.Stats.Reset();
            }
            else if (frame == WarmUpFrames + frames + 1)
            {
                Measured = Snapshot.Of(host.Stats);
            }

            var sinceMeasure = frame - (WarmUpFrames + frames);
            if (sinceMeasure <= 0 || loadsDone >= loads)
            {
                return;
            }

            // Each load is counted a few frames after it, once the new scene's batches have been drawn.
            if (sinceMeasure % FramesPerLoad == FramesPerLoad - 1)
            {
                loadsDone++;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                if (loadsDone == 1)
                {
                    (FirstLoadMeshes, FirstLoadHeap) = (host.GpuMeshCount, heap);
                }

                (LastLoadMeshes, LastLoadHeap) = (host.GpuMeshCount, heap);
            }
            else if (sinceMeasure % FramesPerLoad == 1)
            {
                runtime.Scenes.LoadScene("Level1");
            }
        }
    }
}
