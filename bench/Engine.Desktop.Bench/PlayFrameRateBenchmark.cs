using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using VeskoKit;

namespace Dohyo.Engine.Desktop.Bench;

/// <summary>
/// The window's frame rate while a level is played: the real desktop host in a window of the given size,
/// the third level (three opponents, three pushes) won by arrow keys that xdotool types into the window,
/// again and again. The first plays warm the code and the renderer up; the plays after them are measured
/// from each first move to the completion: frames a second and the longest frame.
/// </summary>
internal static class PlayFrameRateBenchmark
{
    private const int Level = 3;
    private const string Moves = "UDL";
    private const int WarmUpPlays = 2;
    private const string Title = "play frame rate benchmark";

    public static int Run(int width, int height, int plays, Multisampling multisampling, int? worldPixels, bool capped)
    {
        if (!XInputDriver.Available)
        {
            Console.Error.WriteLine("This benchmark plays by keys typed with xdotool: apt-get install xdotool.");
            return 2;
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(Path.GetTempPath(), "dohyo-play-bench-" + Environment.ProcessId);
        var assemblies = new[] { typeof(Runtime).Assembly, typeof(ProgressManager).Assembly, typeof(Tile).Assembly };
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Title = Title,
            Width = width,
            Height = height,
            Sound = false,
            Multisampling = multisampling,
            WorldPixelBudget = worldPixels,
            PaceFrames = capped,
        });
        using var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = content,
            DataDirectory = data,
            Assemblies = assemblies,
            Platform = host,
            LogToConsole = false,
        });
        runtime.Store.SetInt(ProgressManager.LevelNumberKey, Level);
        using var keys = new XKeys(Title);
        var probe = new Probe(runtime, keys, WarmUpPlays + plays);
        runtime.AddSystem(probe);
        runtime.Start();
        ProgressManager.OnLevelCompleted.AddListener(probe.Completed);
        host.Run(runtime);

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        if (probe.Failure != null)
        {
            Console.Error.WriteLine(probe.Failure);
            return 1;
        }

        var fps = probe.Frames / probe.Seconds;
        var worstMs = probe.LongestFrame * 1000;
        Console.WriteLine($"Level {Level} played by keys at {width} x {height}, multisampling {multisampling} ({(host.MultisamplingOn ? "on" : "off")}), world drawn with {(worldPixels is { } budget ? (budget == 0 ? "every pixel" : $"at most {budget} pixels") : "the default pixel budget")} (renderer \"{host.GraphicsRenderer}\"), frame rate {(capped ? "paced by the host" : "uncapped")}:");
        Console.WriteLine($"  {plays} plays after {WarmUpPlays} of warm-up: {probe.Frames} frames in play, {fps:0.0} fps, worst frame {worstMs:0.0} ms, 99th percentile {probe.Percentile(0.99) * 1000:0.0} ms");
        var goalFps = width * height > 540 * 960 ? 30 : 60;

        // A paced window cannot run faster than its target, so a paced 60 is read as meeting 60 within a frame in a hundred.
        var metFps = fps >= goalFps * (capped ? 0.99 : 1.0);
        var metWorst = goalFps == 30 || worstMs <= 25;
        Console.WriteLine($"  goals: >= {goalFps} fps {(metFps ? "met" : "missed")}{(goalFps == 60 ? $", worst frame <= 25 ms {(metWorst ? "met" : "missed")}" : string.Empty)}");
        return metFps && metWorst ? 0 : 1;
    }

    /// <summary>Plays the level by keys, replays it once won and times the frames in play.</summary>
    private sealed class Probe : IRuntimeSystem
    {
        private const int FramesShownAfterWin = 45;
        private const int FrameLimit = 20000;

        private readonly Runtime runtime;
        private readonly XKeys keys;
        private readonly int plays;
        private readonly List<double> frameSeconds = new(8192);
        private long last;
        private int play;
        private int move;
        private int afterWin = -1;
        private int frames;
        private bool completed;
        private bool measuring;

        public Probe(Runtime runtime, XKeys keys, int plays)
        {
            this.runtime = runtime;
            this.keys = keys;
            this.plays = plays;
        }

        public int Frames => frameSeconds.Count;

        public double Seconds => frameSeconds.Sum();

        public double LongestFrame => frameSeconds.Count == 0 ? 0 : frameSeconds.Max();

        public string? Failure { get; private set; }

        public double Percentile(double share)
        {
            if (frameSeconds.Count == 0)
            {
                return 0;
            }

            var sorted = frameSeconds.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
        }

        public void Completed() => completed = true;

        public void EndOfFrame()
        {
            var now = Stopwatch.GetTimestamp();
            if (measuring && last != 0)
            {
                frameSeconds.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            }

            last = now;

            if (++frames > FrameLimit)
            {
                Failure = $"The plays did not finish within {FrameLimit} frames (play {play + 1}, move {move}).";
                runtime.Quit();
                return;
            }

            if (completed)
            {
                completed = false;
                measuring = false;
                afterWin = 0;
                play++;
                if (play >= plays)
                {
                    runtime.Quit();
                }

                return;
            }

            if (afterWin >= 0)
            {
                if (++afterWin == FramesShownAfterWin)
                {
                    afterWin = -1;
                    move = 0;
                    ProgressManager.ReplayCurrentLevel();
                }

                return;
            }

            var player = runtime.FindFirst<PlayerMotor>();
            if (player is not { Activated: true } || player.IsMoving || player.MoveToCurrentTitleIE != null || keys.Busy || move >= Moves.Length)
            {
                return;
            }

            // The first move starts the measure of a play after the warm-up ones.
            if (move == 0 && play >= WarmUpPlays)
            {
                measuring = true;
            }

            keys.Tap(Moves[move] switch { 'U' => "Up", 'D' => "Down", 'R' => "Right", _ => "Left" });
            move++;
        }
    }

    /// <summary>Types keys into the window from a thread of its own, so the window's frames never wait on xdotool.</summary>
    private sealed class XKeys : IDisposable
    {
        private readonly string title;
        private readonly Thread thread;
        private readonly SemaphoreSlim requested = new(0);
        private volatile string? next;
        private volatile bool stopping;
        private volatile bool busy;

        public XKeys(string title)
        {
            this.title = title;
            thread = new Thread(Drive) { IsBackground = true, Name = "X keys" };
            thread.Start();
        }

        /// <summary>True from a tap's request until the key has been typed and the window has had a moment to read it.</summary>
        public bool Busy => busy;

        public void Tap(string key)
        {
            busy = true;
            next = key;
            requested.Release();
        }

        public void Dispose()
        {
            stopping = true;
            requested.Release();
            thread.Join();
            requested.Dispose();
        }

        private void Drive()
        {
            var focused = false;
            while (true)
            {
                requested.Wait();
                if (stopping)
                {
                    return;
                }

                if (!focused)
                {
                    var window = string.Empty;
                    while (window.Length == 0 && !stopping)
                    {
                        window = XInputDriver.Run("search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
                        if (window.Length == 0)
                        {
                            Thread.Sleep(100);
                        }
                    }

                    XInputDriver.Run("windowfocus", "--sync", window);
                    focused = true;
                }

                XInputDriver.Run("key", "--delay", "30", next!);

                // The move starts a frame or two after the key: the probe must not read the player as still standing before then.
                Thread.Sleep(150);
                busy = false;
            }
        }
    }
}

/// <summary>Parses the play benchmark's arguments.</summary>
internal static class PlayArguments
{
    public static int Run(string[] args)
    {
        var width = args.Length > 2 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var w) ? w : 540;
        var height = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var h) ? h : 960;
        var plays = args.Length > 3 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 4;
        var multisampling = args.Length > 4 ? Enum.Parse<Multisampling>(args[4], ignoreCase: true) : Multisampling.Auto;
        var capped = !args.Contains("uncapped");
        var world = args.FirstOrDefault(a => a.StartsWith("world=", StringComparison.Ordinal)) is { } given
            ? int.Parse(given.AsSpan(6), CultureInfo.InvariantCulture)
            : (int?)null;
        return PlayFrameRateBenchmark.Run(width, height, plays, multisampling, world, capped);
    }
}
