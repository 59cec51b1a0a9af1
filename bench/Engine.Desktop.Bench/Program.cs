/*
 * Chooses a run from the first argument: "soak" and "frame" hand over to other classes, while
 * anything else runs the renderer comparison in Main. That comparison draws one started level into
 * a single offscreen texture through local functions that all end in glFinish, so each timing
 * covers finished GPU work. Pictures are compared first, then warm-up rounds run, then interleaved
 * timings, and last the allocation counts, the only phase that advances the host between draws.
 * The exit code is 0 when the goals are met, 1 when they are missed and 2 when DISPLAY is unset.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop.Bench;

/// <summary>
/// Times a frame of the first level drawn offscreen at 1080 × 1920 by the world renderer against the same
/// meshes drawn by plain raylib, and counts what the renderer allocates per frame. Needs a display (Xvfb).
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Shared with Save, which reads the picture's dimensions from here instead of taking them as
    /// parameters, so neither field may change once the render texture has been created.
    /// </summary>
    private static int width = 1080;
    private static int height = 1920;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.Error.WriteLine("The soak opens a window and needs a display: run it under xvfb-run.");
                return 2;
            }

            // A count that is missing, unparsable or below 2 falls back to 500, so "soak 1" runs
            // 500 loads.
            return WindowSoak.Run(args.Length > 1 && int.TryParse(args[1], out var soakLoads) && soakLoads > 1 ? soakLoads : 500);
        }

        if (args.Length > 0 && args[0] == "frame")
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.Error.WriteLine("This benchmark opens a window and needs a display: run it under xvfb-run.");
                return 2;
            }

            var measured = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
            // Zero is accepted here, unlike the frame count: "frame 600 0" passes 600 and 0, while
            // "frame 0" passes 600 and 50.
            var loads = args.Length > 2 && int.TryParse(args[2], out var l) && l >= 0 ? l : 50;
            return DesktopFrameBenchmark.Run(measured, loads);
        }

        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        // The size is overridden only when both numbers parse and are positive; "300 540" alone
        // keeps 1080 by 1920, while "300 540 960" draws at 540 by 960.
        if (args.Length > 2 && int.TryParse(args[1], out var w) && int.TryParse(args[2], out var h) && w > 0 && h > 0)
        {
            (width, height) = (w, h);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("This benchmark draws with OpenGL and needs a display: run it under xvfb-run.");
            return 2;
        }

        // OpenGL queues commands and returns early. Calling glFinish after each draw blocks until
        // they are done; without it the clock would mostly measure submission.
        var finish = (delegate* unmanaged<void>)NativeLibrary.GetExport(NativeLibrary.Load("libGL.so.1"), "glFinish");
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags are read when the window is created, so this has to precede InitWindow. The
        // window can be small because the measured drawing goes to the texture.
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(270, 480, "world renderer benchmark");
        SetTargetFPS(0);

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var assemblies = new[] { typeof(Runtime).Assembly, Assembly.Load("VeskoKit"), typeof(Tile).Assembly };
        using var host = new HeadlessHost(content, assemblies, Path.Combine(Path.GetTempPath(), "dohyo-bench-data"), "Level1", width, height, logToConsole: false, rethrowExceptions: false);
        host.Start();
        // After these ten steps the host stands still until the second allocation loop, so the
        // pictures and all timed draws show the same scene state.
        host.Step(10);

        var target = LoadRenderTexture(width, height);
        var renderer = new WorldRenderer();
        using var raw = new RawScene(host.Runtime, width, height);

        void Ours()
        {
            BeginTextureMode(target);
            renderer.Draw(host.Runtime, width, height);
            EndTextureMode();
            finish();
        }

        // Gives the floor of the measurement: binding the target, clearing it and waiting for the
        // GPU, with no meshes drawn.
        void Empty()
        {
            BeginTextureMode(target);
            ClearBackground(Raylib_cs.Color.Black);
            EndTextureMode();
            finish();
        }

        void Raw()
        {
            BeginTextureMode(target);
            raw.DrawFrame(width, height);
            EndTextureMode();
            finish();
        }

        // The two pictures must match, or the comparison means nothing.
        Ours();
        var ourPicture = Grab(target);
        Raw();
        var rawPicture = Grab(target);
        var difference = MeanDifference(ourPicture, rawPicture);
        var largest = LargestDifference(ourPicture, rawPicture);
        Save(ourPicture, Path.Combine(Path.GetTempPath(), "world-bench-ours.png"));
        Save(rawPicture, Path.Combine(Path.GetTempPath(), "world-bench-raw.png"));

        // Untimed rounds let one-off costs such as JIT compilation fall outside the samples.
        for (var i = 0; i < 30; i++)
        {
            Ours();
            Raw();
        }

        var ours = new double[frames];
        var plain = new double[frames];
        var empty = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            // Alternating, so that drifts of the machine weigh on both alike.
            ours[i] = Time(Ours);
            plain[i] = Time(Raw);
            empty[i] = Time(Empty);
        }

        // Allocation: the draw alone, and a whole frame of the loop with the draw.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers the current thread only and never falls when garbage is collected, so
        // the difference is what this thread allocated in the loop.
        for (var i = 0; i < frames; i++)
        {
            Ours();
        }

        // Dividing as double keeps small amounts visible: 24 bytes once in 300 frames gives 0.08,
        // which still misses the goal of exactly 0.
        var drawBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            Ours();
        }

        var frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        Console.WriteLine($"Level1 drawn offscreen at {width} x {height}, {frames} frames each, alternating (GL: {Rlgl.GetVersion()})");
        Console.WriteLine($"  meshes drawn: world renderer {renderer.LastFrameMeshDraws}, raw raylib {raw.DrawCalls}; pictures differ by {difference:0.00} levels per colour channel on average, {largest} at most");
        Report("world renderer", ours);
        Report("raw raylib", plain);
        Report("cleared only", empty);
        var ratio = Median(ours) / Median(plain);
        Console.WriteLine($"  ratio of medians: {ratio:0.000} (goal: at most 1.15)");
        Console.WriteLine($"  allocated per frame by the draw: {drawBytes:0.#} bytes (goal: 0); by a whole frame of the loop with the draw: {frameBytes:0.#} bytes");

        renderer.Dispose();
        UnloadRenderTexture(target);
        CloseWindow();
        // Medians of 2.2 ms and 2.0 ms give 1.1 and pass if the draw allocated nothing. The
        // picture differences and the whole-frame allocation are only printed and do not affect
        // the exit code.
        return ratio <= 1.15 && drawBytes == 0 ? 0 : 1;
    }

    private static double Time(Action draw)
    {
        var start = Stopwatch.GetTimestamp();
        draw();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Report(string name, double[] times)
    {
        var sorted = times.Order().ToArray();
        // The index is cut down to an integer and stays below the length: ten samples give 9.5,
        // hence index 9, the largest.
        Console.WriteLine($"  {name,-15} median {Median(times):0.000} ms, mean {times.Average():0.000} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} ms");
    }

    private static double Median(double[] times)
    {
        var sorted = times.Order().ToArray();
        // With an even count this takes the upper of the two middle values, not their mean: 1, 2,
        // 3, 4 gives 3.
        return sorted[sorted.Length / 2];
    }

    private static byte[] Grab(RenderTexture2D target)
    {
        // Reads the texture back into native memory, which is released once the managed copy
        // exists. The four bytes per pixel assume an RGBA target; rows stay in OpenGL's bottom-up
        // order, which does not matter when comparing two grabs.
        var image = LoadImageFromTexture(target.Texture);
        var bytes = new byte[image.Width * image.Height * 4];
        Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
        UnloadImage(image);
        return bytes;
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        // Colour only: the offscreen target's alpha records blending, which the window never shows.
        long total = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (i % 4 != 3)
            {
                // Bytes widen to int before subtracting, so 10 against 250 gives 240 without
                // wrapping. The sum is long because the default size alone can reach 6,220,800 ×
                // 255, about 1.59 billion, and a larger target could exceed int.
                total += Math.Abs(a[i] - b[i]);
            }
        }

        // Three of every four bytes are colour, so two pixels, 8 bytes, divide by 6. Both arrays
        // must have the same length.
        return total / (a.Length * 0.75);
    }

    private static int LargestDifference(byte[] a, byte[] b)
    {
        var largest = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (i % 4 != 3)
            {
                largest = Math.Max(largest, Math.Abs(a[i] - b[i]));
            }
        }

        return largest;
    }

    /// <summary>
    /// Overwrites alpha in the caller's array, making the exported picture opaque.
    /// </summary>
    private static void Save(byte[] pixels, string path)
    {
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The image borrows the pinned managed array, which raylib must not free. Flipping
            // replaces the pixel buffer, so it works on a copy that raylib owns and UnloadImage
            // can release. The flip turns the bottom-up rows upright.
            var copy = ImageCopy(image);
            ImageFlipVertical(ref copy);
            ExportImage(copy, path);
            UnloadImage(copy);
        }
    }
}
