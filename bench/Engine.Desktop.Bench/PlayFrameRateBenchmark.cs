/*
 * Plays one fixed level over and over in a real desktop window and turns the host's frame timings
 * into a printed report and an exit code. PlayArguments reads the command line and calls
 * PlayFrameRateBenchmark.Run, which attaches a Probe to the runtime and the host and then stays in
 * host.Run until the probe quits. The probe's EndOfFrame decides when to ask XKeys for the next
 * key, when to replay and when to stop, while its FrameEnded stores timings during measured plays.
 * XKeys works on its own thread and shares only volatile fields and a semaphore with the window's
 * thread. The probe's figures are read after host.Run has returned.
 */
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
    /// <summary>
    /// One letter per move, typed each time the player stands ready. The sequence has to win the
    /// level: once it is used up the probe types nothing more, and only a completion or the frame
    /// limit ends the wait.
    /// </summary>
    private const string Moves = "UDL";
    private const int WarmUpPlays = 2;
    private const string Title = "play frame rate benchmark";

    /// <summary>
    /// Returns 0 when the goals are met, 1 when they are missed or the plays did not finish, and 2
    /// when xdotool is absent and nothing was run.
    /// </summary>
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
        // Stored before the runtime starts, so the game finds this level number when it first
        // reads its progress.
        runtime.Store.SetInt(ProgressManager.LevelNumberKey, Level);
        using var keys = new XKeys(Title);
        // The probe counts warm-up and measured plays together: with 4 plays asked for it quits
        // after the sixth win.
        var probe = new Probe(runtime, keys, WarmUpPlays + plays);
        runtime.AddSystem(probe);
        // Both handlers are attached before the start, so that the first scene's load is seen as
        // well as the later ones.
        host.FrameEnded += probe.FrameEnded;
        runtime.Scenes.SceneLoaded += probe.SceneLoaded;
        runtime.Start();
        ProgressManager.OnLevelCompleted.AddListener(probe.Completed);
        host.Run(runtime);

        // Clearing up is best effort: a folder that is missing or still in use raises an
        // IOException, which must not change the benchmark's result.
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

        // If no frame was measured this is 0 / 0.0, which is NaN. Every comparison with NaN is
        // false, so such a run counts as missing its goal.
        var fps = probe.Frames / probe.Seconds;
        var worstMs = probe.LongestFrame * 1000;
        Console.WriteLine($"Level {Level} played by keys at {width} x {height}, multisampling {multisampling} ({(host.MultisamplingOn ? "on" : "off")}), world drawn with {(worldPixels is { } budget ? (budget == 0 ? "every pixel" : $"at most {budget} pixels") : "the default pixel budget")} (renderer \"{host.GraphicsRenderer}\"), frame rate {(capped ? "paced by the host" : "uncapped")}:");
        Console.WriteLine($"  {plays} plays after {WarmUpPlays} of warm-up: {probe.Frames} frames in play, {fps:0.0} fps, worst frame {worstMs:0.0} ms, 99th percentile {probe.Percentile(0.99) * 1000:0.0} ms");
        probe.Report(Console.Out);
        // The goal depends on area, not shape: up to 540 x 960 (518,400 pixels) it is 60 fps, and
        // one pixel more makes it 30.
        var goalFps = width * height > 540 * 960 ? 30 : 60;

        // A paced window cannot run faster than its target, so a paced 60 is read as meeting 60 within a frame in a hundred.
        var metFps = fps >= goalFps * (capped ? 0.99 : 1.0);
        // The 25 ms limit on the worst frame applies only to the 60 fps goal; larger windows pass
        // it unchecked.
        var metWorst = goalFps == 30 || worstMs <= 25;
        Console.WriteLine($"  goals: >= {goalFps} fps {(metFps ? "met" : "missed")}{(goalFps == 60 ? $", worst frame <= 25 ms {(metWorst ? "met" : "missed")}" : string.Empty)}");
        return metFps && metWorst ? 0 : 1;
    }

    /// <summary>Plays the level by keys, replays it once won and times the frames in play.</summary>
    private sealed class Probe : IRuntimeSystem
    {
        /// <summary>
        /// Frames left running between a win and its replay. They are not measured.
        /// </summary>
        private const int FramesShownAfterWin = 45;
        /// <summary>
        /// Limit for the whole run, warm-up and pauses included, so a play that gets stuck ends
        /// with a failure instead of running on.
        /// </summary>
        private const int FrameLimit = 20000;

        private readonly Runtime runtime;
        private readonly XKeys keys;
        private readonly int plays;
        private const double SlowFrame = 0.020;
        private const int SlowFramesListed = 12;

        /// <summary>
        /// This list and the two after it run in parallel: index i is the same frame in each, so
        /// they must be added to together. The starting capacity keeps them from growing, and so
        /// allocating, during the first 8,192 measured frames.
        /// </summary>
        private readonly List<double> frameSeconds = new(8192);
        private readonly List<FrameBreakdown> measured = new(8192);
        private readonly List<Happened> marks = new(8192);
        /// <summary>
        /// Parallel with fightersDead, which holds the state last seen for each fighter, so that a
        /// death is marked once.
        /// </summary>
        private readonly List<Healthy> fighters = new();
        private readonly List<bool> fightersDead = new();
        /// <summary>
        /// Collects what happened since the host last reported a frame; FrameEnded files it with
        /// that frame and clears it.
        /// </summary>
        private Happened pendingMark;
        private string? census;
        private TimeSpan processorAtStart;
        private double threadAtStart;

        /// <summary>Processor time the window's thread used in the measured plays.</summary>
        public double WindowThreadSeconds { get; private set; }
        private double processorSeconds;

        // The replay loads the level again: the old scene's player must not be taken for the new one's.
        private bool awaitingLoad;

        // The frame of the first move is not measured (it may be the level's load): the frames after it are.
        private int firstMeasured = int.MaxValue;
        private int play;
        private int move;
        /// <summary>
        /// -1 while no win is being shown; from 0 up it counts the frames since the win.
        /// </summary>
        private int afterWin = -1;
        private int frames;
        /// <summary>
        /// Set by the game's completion event and used up by the next EndOfFrame.
        /// </summary>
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

        /// <summary>
        /// Takes the value at floor(share x count) in ascending order, with no interpolation. For
        /// 150 frames and 0.99 that is index 148, the second slowest. The clamp keeps a share of 1
        /// on the last entry.
        /// </summary>
        public double Percentile(double share)
        {
            if (frameSeconds.Count == 0)
            {
                return 0;
            }

            var sorted = frameSeconds.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
        }

        /// <summary>
        /// Only raises a flag, so that the change of play happens at one place in the frame, in
        /// EndOfFrame, and not in the middle of the game's own event.
        /// </summary>
        public void Completed() => completed = true;

        /// <summary>
        /// Starts the fighter lists afresh, since the old scene's objects are gone. One that is
        /// already dead at load is recorded as such and never marked as a death.
        /// </summary>
        public void SceneLoaded(Scene scene)
        {
            pendingMark |= Happened.Load;
            awaitingLoad = false;
            fighters.Clear();
            fightersDead.Clear();
            foreach (var fighter in runtime.FindAll<Healthy>())
            {
                fighters.Add(fighter);
                fightersDead.Add(fighter.IsDead);
            }
        }

        /// <summary>The host's account of each frame: kept while a play is measured, with what the game did in it.</summary>
        public void FrameEnded(FrameBreakdown frame)
        {
            // EndOfFrame runs within the frame and this after it, so a win seen there has already
            // cleared the measuring flag and the winning frame is left out.
            var frameNumber = runtime.Time.FrameCount;
            if (measuring && frameNumber >= firstMeasured)
            {
                frameSeconds.Add(frame.Seconds);
                measured.Add(frame);
                marks.Add(pendingMark);
            }

            // Cleared for unmeasured frames too, or a load or death before a play's first move
            // would be charged to its first measured frame.
            pendingMark = Happened.None;
        }

        /// <summary>Where the measured frames' time went, and the slowest of them with what happened in each.</summary>
        public void Report(TextWriter output)
        {
            if (census != null)
            {
                output.WriteLine(census);
            }

            // Average and Max throw on an empty list, so nothing below may run without a measured
            // frame.
            if (measured.Count == 0)
            {
                return;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  processor time a frame: {processorSeconds * 1000 / measured.Count:0.00} ms by all the process's threads (the rasteriser's among them), {WindowThreadSeconds * 1000 / measured.Count:0.00} ms by the window's"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  mean frame: update {measured.Average(f => f.UpdateSeconds) * 1000:0.00} ms, draw {measured.Average(f => f.DrawSeconds) * 1000:0.00} ms, swap {measured.Average(f => f.SwapSeconds) * 1000:0.00} ms, wait {measured.Average(f => f.WaitSeconds) * 1000:0.00} ms (overshoot {measured.Average(f => f.WaitOvershootSeconds) * 1000:0.000} ms, worst {measured.Max(f => f.WaitOvershootSeconds) * 1000:0.00} ms)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  in play: {measured.Sum(f => f.Gen0Collections)} gen0, {measured.Sum(f => f.Gen1Collections)} gen1, {measured.Sum(f => f.Gen2Collections)} gen2 collections, {measured.Sum(f => f.GcPauseSeconds) * 1000:0.00} ms paused; {measured.Sum(f => f.Bytes) / (double)measured.Count:0} bytes a frame; {measured.Count(f => f.Work.HasFirstUse)} frames with a first upload, load or compile"));
            // Holds indexes, not frames, so that the marks and the preceding frame can be looked
            // up as well.
            var slow = Enumerable.Range(0, measured.Count).Where(i => measured[i].Seconds > SlowFrame).ToList();
            // The causes overlap: one frame may count under several of them or under none, so they
            // need not add up to the total.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {slow.Count} frames over {SlowFrame * 1000:0} ms: {slow.Count(i => measured[i].Gen0Collections > 0)} with a collection, {slow.Count(i => marks[i] != Happened.None)} with a death or a load, {slow.Count(i => measured[i].Work.HasFirstUse)} with a first use, {slow.Count(i => measured[i].WaitOvershootSeconds > 0.002)} with the wait over by 2 ms or more, {slow.Count(i => i > 0 && measured[i - 1].Seconds > SlowFrame)} right after another slow one"));
            // Picks the twelve slowest, then sorts their indexes again so that they are listed in
            // the order they were played.
            foreach (var i in slow.OrderByDescending(i => measured[i].Seconds).Take(SlowFramesListed).Order())
            {
                var f = measured[i];
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    frame {f.Frame}: {f.Seconds * 1000:0.0} ms = update {f.UpdateSeconds * 1000:0.0} + draw {f.DrawSeconds * 1000:0.0} + swap {f.SwapSeconds * 1000:0.0} + wait {f.WaitSeconds * 1000:0.0} (over {f.WaitOvershootSeconds * 1000:0.0}); gc {f.Gen0Collections}/{f.Gen1Collections}/{f.Gen2Collections} {f.GcPauseSeconds * 1000:0.0} ms; {f.Bytes} B; uploads {f.Work.MeshUploads}, updates {f.Work.MeshUpdates}, textures {f.Work.TextureLoads}, fonts {f.Work.FontAtlasBuilds}, shaders {f.Work.ShaderLoads}; {marks[i]}; previous {(i > 0 ? measured[i - 1].Seconds * 1000 : 0):0.0} ms"));
            }
        }

        /// <summary>What the world draws at a play's start: the draws by layer, their triangles and the meshes with the most.</summary>
        private static string Census(Runtime runtime)
        {
            var world = runtime.Rendering;
            var camera = world.MainCamera;
            if (camera == null)
            {
                return "  no camera";
            }

            var pose = camera.Pose;
            var height = runtime.Screen.Height;
            var byMesh = new Dictionary<string, (int Draws, long Triangles, bool Transparent)>();
            long opaque = 0, transparent = 0;
            int opaqueDraws = 0, transparentDraws = 0;
            foreach (var renderer in world.MeshRenderers.AsSpan())
            {
                // Fully see-through renderers are left out. There is no test against the camera's
                // view, so those outside it are counted.
                if (renderer.color.A <= 0f)
                {
                    continue;
                }

                var place = renderer.Transform.LocalToWorld;
                var (centre, radius) = renderer.GetWorldBoundingSphere(place);
                // The detail level follows from the camera, the screen height and the bounding
                // sphere, so the triangle counts hold for this window size and camera position.
                var mesh = renderer.GetMesh(WorldRenderer.ChooseDetail(pose, height, centre, radius));
                // Three entries make a triangle: 36 entries give 12.
                var triangles = mesh.Triangles.Length / 3;
                if (renderer.IsTransparent)
                {
                    transparent += triangles;
                    transparentDraws++;
                }
                else
                {
                    opaque += triangles;
                    opaqueDraws++;
                }

                // Objects that share a name and a mesh name fall into one row, such as many equal
                // tiles.
                var key = renderer.SceneObject.Name + " / " + mesh.Name;
                // A missing key leaves the sum at its default of zero draws and triangles, so the
                // first renderer needs no case of its own.
                byMesh.TryGetValue(key, out var sum);
                byMesh[key] = (sum.Draws + 1, sum.Triangles + triangles, renderer.IsTransparent);
            }

            var text = new System.Text.StringBuilder();
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  world at a play's start: {opaqueDraws} opaque draws ({opaque} triangles), {transparentDraws} see-through ({transparent} triangles), {world.BlobShadows.Count} blob shadows, {world.Sprites.Count} sprites, {world.ParticleBursts.Count} particle bursts"));
            foreach (var (key, sum) in byMesh.OrderByDescending(p => p.Value.Triangles).Take(12))
            {
                text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"    {key}: {sum.Draws} draws, {sum.Triangles} triangles{(sum.Transparent ? ", see-through" : string.Empty)}"));
            }

            return text.ToString().TrimEnd();
        }

        /// <summary>
        /// Moves the run on by at most one step a frame. The order of the checks matters: the frame
        /// limit comes first so that no other state can hide it, then a win, the pause after it and
        /// the wait for the reload, and only then may a key be typed.
        /// </summary>
        public void EndOfFrame()
        {
            // Marks only the change from alive to dead; a body that stays in the scene does not
            // mark later frames.
            for (var i = 0; i < fighters.Count; i++)
            {
                if (fighters[i].IsDead && !fightersDead[i])
                {
                    fightersDead[i] = true;
                    pendingMark |= Happened.Death;
                }
            }

            if (++frames > FrameLimit)
            {
                Failure = $"The plays did not finish within {FrameLimit} frames (play {play + 1}, move {move}).";
                runtime.Quit();
                return;
            }

            if (completed)
            {
                completed = false;
                // Warm-up plays never set the measuring flag, so their processor time is not
                // added. The totals grow by one play at a time, which leaves the pauses and
                // reloads between plays out.
                if (measuring)
                {
                    processorSeconds += (Process.GetCurrentProcess().TotalProcessorTime - processorAtStart).TotalSeconds;
                    WindowThreadSeconds += ThreadClock.Seconds() - threadAtStart;
                }

                measuring = false;
                afterWin = 0;
                play++;
                // The play number was raised just before, so it now equals the plays won.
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
                    // Set before the replay is asked for, so that a load finishing within that
                    // call still clears it. Set afterwards, it could stay true and stop the keys
                    // for good.
                    awaitingLoad = true;
                    ProgressManager.ReplayCurrentLevel();
                }

                return;
            }

            if (awaitingLoad)
            {
                return;
            }

            // Looked up each frame, because every replay brings a new player object.
            var player = runtime.FindFirst<PlayerMotor>();
            // A key counts only if the player can take it: it exists and is activated, it is
            // neither moving nor holding a move routine, and the previous key has been typed and
            // given time to act.
            if (player is not { Activated: true } || player.IsMoving || player.MoveToCurrentTitleIE != null || keys.Busy || move >= Moves.Length)
            {
                return;
            }

            // The first move starts the measure of a play after the warm-up ones.
            if (move == 0 && play >= WarmUpPlays)
            {
                if (!measuring && census == null)
                {
                    // Taken once, and before the processor clocks are read, so its own cost stays
                    // out of the measured time.
                    census = Census(runtime);
                }

                if (!measuring)
                {
                    processorAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                    threadAtStart = ThreadClock.Seconds();
                }

                measuring = true;
                // Typing at frame 500 makes 501 the first measured frame, which also leaves the
                // census out of the timings.
                firstMeasured = runtime.Time.FrameCount + 1;
            }

            // Letters other than U, D and R all become Left.
            keys.Tap(Moves[move] switch { 'U' => "Up", 'D' => "Down", 'R' => "Right", _ => "Left" });
            move++;
        }
    }

    /// <summary>
    /// Flags, because one frame can hold both a load and a death.
    /// </summary>
    [Flags]
    private enum Happened
    {
        None = 0,
        Load = 1,
        Death = 2,
    }

    /// <summary>Types keys into the window from a thread of its own, so the window's frames never wait on xdotool.</summary>
    private sealed class XKeys : IDisposable
    {
        private readonly string title;
        private readonly Thread thread;
        private readonly SemaphoreSlim requested = new(0);
        /// <summary>
        /// A single slot, not a queue: a second tap before the first is typed would replace it, so
        /// callers must wait until Busy is false.
        /// </summary>
        private volatile string? next;
        private volatile bool stopping;
        private volatile bool busy;

        /// <summary>
        /// The thread starts last, once the title it reads is set, and sleeps on the semaphore
        /// until the first tap.
        /// </summary>
        public XKeys(string title)
        {
            this.title = title;
            thread = new Thread(Drive) { IsBackground = true, Name = "X keys" };
            thread.Start();
        }

        /// <summary>True from a tap's request until the key has been typed and the window has had a moment to read it.</summary>
        public bool Busy => busy;

        /// <summary>
        /// The release comes last: the key must be in place before the thread wakes, and busy must
        /// already be true or the probe could ask for another key in between.
        /// </summary>
        public void Tap(string key)
        {
            busy = true;
            next = key;
            requested.Release();
        }

        /// <summary>
        /// The stop flag is set before the release, so the woken thread sees it and leaves. The
        /// join comes before the semaphore is disposed, because the thread may still be using it;
        /// it can wait for a key press in progress.
        /// </summary>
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

                // The window is looked for at the first tap, not at construction, when it may not
                // be open yet. The search repeats every 100 ms until it finds a window or the
                // benchmark stops, and focus is given only once.
                if (!focused)
                {
                    var window = string.Empty;
                    while (window.Length == 0 && !stopping)
                    {
                        // The search prints one window id a line; the first is taken.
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
                // Cleared only after the pause, which makes this flag the probe's sign that the
                // player's own state can be relied on again.
                busy = false;
            }
        }
    }
}

/// <summary>Parses the play benchmark's arguments.</summary>
internal static class PlayArguments
{
    /// <summary>
    /// The first argument is not read here; then come width, height, plays and multisampling, by
    /// position. Width and height are read only when both are given, and a number that does not
    /// parse falls back to its default. A fifth argument must be a multisampling value, because
    /// Enum.Parse throws on anything else, so with all positions filled "uncapped" and "world="
    /// come after it.
    /// </summary>
    public static int Run(string[] args)
    {
        var width = args.Length > 2 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var w) ? w : 540;
        var height = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var h) ? h : 960;
        var plays = args.Length > 3 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 4;
        var multisampling = args.Length > 4 ? Enum.Parse<Multisampling>(args[4], ignoreCase: true) : Multisampling.Auto;
        var capped = !args.Contains("uncapped");
        // Without this argument the budget is null and the host's default applies, while "world=0"
        // passes 0, reported as every pixel. The 6 skips "world="; text after it that is not a
        // number throws.
        var world = args.FirstOrDefault(a => a.StartsWith("world=", StringComparison.Ordinal)) is { } given
            ? int.Parse(given.AsSpan(6), CultureInfo.InvariantCulture)
            : (int?)null;
        return PlayFrameRateBenchmark.Run(width, height, plays, multisampling, world, capped);
    }
}
