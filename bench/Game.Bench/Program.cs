using System.Diagnostics;
using System.Globalization;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Bench;

/// <summary>
/// A headless macro run of the game: the third level (three opponents) played through its winning moves with the arrow keys,
/// many times over, without drawing. Reports the speed against real time (60 frames a second) and the bytes
/// allocated on each frame of the play.
/// </summary>
/// <remarks>
/// Usage: Game.Bench [runs] [content folder]. Exits 1 when the level is not won or a goal is missed.
/// Game.Bench boss [runs] [content folder] runs the boss duel instead (see <see cref="BossBench"/>).
/// </remarks>
public static class Program
{
    private const int Level = 3;
    private const string Moves = "UDL";
    private const float FrameTime = 1f / 60f;

    // Times the frames only: loading the content and the scenes is not the level's simulation.
    private static readonly Stopwatch Watch = new();

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "boss")
        {
            return BossBench.Run(args.Length > 2 ? args[2] : FindContent(), args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6);
        }

        if (args.Length > 0 && args[0] == "frames")
        {
            return FramesBench.Run(FindContent(), args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3);
        }

        if (args.Length > 0 && args[0] == "load")
        {
            var levels = args.Length > 2 ? args[2].Split(',').Select(l => int.Parse(l, CultureInfo.InvariantCulture)).ToArray() : [1, 3, 30];
            return LoadBench.Run(FindContent(), args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20, levels);
        }

        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var content = args.Length > 1 ? args[1] : FindContent();
        var data = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));


        // The first play runs code still being compiled: it is reported on its own. Tiered compilation then
        // recompiles the hot methods over the next plays, so the warm figure comes after many more.
        Watch.Reset();
        var firstFrames = Play(content, data, out _);
        var firstFps = firstFrames / Watch.Elapsed.TotalSeconds;
        Console.WriteLine($"first play: {firstFrames} frames in {Watch.Elapsed.TotalMilliseconds:0} ms = {firstFps:0} frames/s = {firstFps * FrameTime:0.0} x real time");
        var warmUps = int.TryParse(Environment.GetEnvironmentVariable("WARM_UP_PLAYS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 30;
        for (var i = 0; i < warmUps; i++)
        {
            Play(content, data, out _);
        }

        // Then on until the runtime compiles nothing more: rounds of five plays, each after a pause that lets
        // the background compiler finish promoting what the last round made hot (it waits for a quiet spell
        // before it counts calls, so a busy machine delays it), at most 40 rounds.
        var extraPlays = 0;
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (var round = 0; round < 40; round++)
        {
            Thread.Sleep(250);
            for (var i = 0; i < 5; i++)
            {
                Play(content, data, out _);
            }

            extraPlays += 5;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled)
            {
                break;
            }

            compiled = now;
        }

        warmUps += extraPlays;
        Thread.Sleep(250);

        var frames = 0L;
        var allocations = new List<long>();
        Watch.Reset();
        for (var i = 0; i < runs; i++)
        {
            frames += Play(content, data, out var perFrame);
            if (i == runs - 1)
            {
                allocations = perFrame;
            }
        }

        var fps = frames / Watch.Elapsed.TotalSeconds;
        Console.WriteLine($"warm, after {warmUps} more plays (the last {extraPlays} until nothing more was compiled; {compiled} methods compiled): level {Level} won by keys {runs} times: {frames} frames (the loads left out) in {Watch.Elapsed.TotalSeconds:0.00} s = {fps:0} frames/s = {fps * FrameTime:0.0} x real time (goal >= 200 x)");

        var zero = allocations.Count(b => b == 0);
        var sorted = allocations.OrderByDescending(b => b).ToList();
        Console.WriteLine($"bytes allocated per frame over the last run ({allocations.Count} frames from the first move to the completion):");
        Console.WriteLine($"  frames allocating nothing: {zero} ({100.0 * zero / allocations.Count:0.0} %)");
        Console.WriteLine($"  mean {allocations.Average():0} B, median {sorted[sorted.Count / 2]} B, largest five {string.Join(", ", sorted.Take(5))} B");
        if (Environment.GetEnvironmentVariable("SHOW_FRAMES") == "1")
        {
            Console.WriteLine(string.Join(" ", allocations.Select((b, i) => (b, i)).Where(p => p.b > 0).Select(p => $"{p.i}:{p.b}")));
        }

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        return fps * FrameTime >= 200 ? 0 : 1;
    }

    /// <summary>Plays the level from the splash to its completion; returns the frames run from the first move.</summary>
    private static long Play(string content, string data, out List<long> allocatedPerFrame)
    {
        allocatedPerFrame = new List<long>(1024);
        using var host = new HeadlessHost(content, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data, frameTime: FrameTime);
        host.Runtime.Store.SetInt(ProgressManager.LevelNumberKey, Level);
        if (Environment.GetEnvironmentVariable("MUTE_SFX") == "1")
        {
            host.Runtime.Store.SetInt(SFXPlayer.MutedKey, 1);
        }
        host.Start();
        var completed = false;
        ProgressManager.OnLevelCompleted.AddListener(() => completed = true);
        host.RunUntil(() => host.Runtime.FindFirst<PlayerMotor>() is { Activated: true }, 600, "the level");
        var player = host.Runtime.FindFirst<PlayerMotor>()!;

        // Loading the content leaves garbage behind; collecting it now keeps its collections out of the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var frames = 0L;
        foreach (var move in Moves)
        {
            host.PressKey(move switch { 'U' => Key.Up, 'D' => Key.Down, 'R' => Key.Right, _ => Key.Left });
            Step(host, allocatedPerFrame, ref frames);
            host.ReleaseKey(move switch { 'U' => Key.Up, 'D' => Key.Down, 'R' => Key.Right, _ => Key.Left });
            do
            {
                Step(host, allocatedPerFrame, ref frames);
            }
            while (player.IsMoving || player.MoveToCurrentTitleIE != null);
        }

        while (!completed && frames < 3000)
        {
            Step(host, allocatedPerFrame, ref frames);
        }

        if (!completed)
        {
            throw new InvalidOperationException("The level was not completed.");
        }

        return frames;
    }

    private static void Step(HeadlessHost host, List<long> allocated, ref long frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Watch.Start();
        host.Step();
        Watch.Stop();
        allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        frames++;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }
}
