using System.Globalization;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Bench;

/// <summary>
/// The bytes each frame of play allocates, as a player meets them: one run of the game, the third level
/// (pushes, the enemies' turns, deaths) played by keys again and again, the level loaded anew before each
/// play as a replay does. The plays before the measured ones warm up the code and the run's caches (assets
/// read once, merged scenery); a play starts once the level has settled (half a second after the player
/// may move, as the scene's transition takes) and ends with the completion.
/// </summary>
/// <remarks>
/// Usage: Game.Bench frames [plays]. Every frame is counted but the completion's (the win screen's own
/// start); the first frame of each death is reported on its own. Exits 1 when a frame outside a death's
/// first frame allocates, or a death's first frame allocates more than 4 KB.
/// </remarks>
internal static class FramesBench
{
    private const int Level = 3;
    private const string Moves = "UDL";
    private const float FrameTime = 1f / 60f;
    private const int WarmUpPlays = 20;
    private const long DeathGoal = 4096;

    public static int Run(string content, int plays)
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-frames-bench-" + Guid.NewGuid().ToString("N"));
        var frames = new List<Frame>();
        using (var host = new HeadlessHost(content, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data, frameTime: FrameTime))
        {
            host.Runtime.Store.SetInt(ProgressManager.LevelNumberKey, Level);
            host.Start();
            var completed = false;
            ProgressManager.OnLevelCompleted.AddListener(() => completed = true);
            for (var play = 0; play < WarmUpPlays + plays; play++)
            {
                host.Runtime.Scenes.LoadScene("Level" + Level);
                host.Step();
                host.RunUntil(() => host.Runtime.FindFirst<PlayerMotor>() is { Activated: true }, 600, "the level");
                host.Step(30);
                var player = host.Runtime.FindFirst<PlayerMotor>()!;
                var died = false;
                foreach (var healthy in host.Runtime.FindAll<Healthy>())
                {
                    healthy.onDiedGeneric.AddListener(() => died = true);
                }

                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                completed = false;
                var measured = play >= WarmUpPlays;
                var inPlay = 0;
                void Step()
                {
                    died = false;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (measured && !completed)
                    {
                        frames.Add(new Frame(play - WarmUpPlays, inPlay, bytes, died));
                    }

                    inPlay++;
                }

                foreach (var move in Moves)
                {
                    var key = move switch { 'U' => Key.Up, 'D' => Key.Down, 'R' => Key.Right, _ => Key.Left };
                    host.PressKey(key);
                    Step();
                    host.ReleaseKey(key);
                    do
                    {
                        Step();
                    }
                    while (player.IsMoving || player.MoveToCurrentTitleIE != null);
                }

                while (!completed && inPlay < 3000)
                {
                    Step();
                }

                if (!completed)
                {
                    throw new InvalidOperationException("The level was not completed.");
                }
            }
        }

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        var deaths = frames.Where(f => f.Death).ToList();
        var others = frames.Where(f => !f.Death).ToList();
        var allocating = others.Where(f => f.Bytes > 0).ToList();
        Console.WriteLine($"level {Level} played {plays} times in one run after {WarmUpPlays} warm-up plays: {frames.Count} frames of play");
        Console.WriteLine($"  frames other than a death's first: {others.Count}, allocating nothing: {others.Count - allocating.Count} ({100.0 * (others.Count - allocating.Count) / others.Count:0.0} %), mean {others.Average(f => f.Bytes):0} B, largest {others.Max(f => f.Bytes)} B (goal 0 B in every one)");
        Console.WriteLine($"  deaths' first frames: {deaths.Count}, largest {deaths.Select(f => f.Bytes).DefaultIfEmpty().Max()} B (goal <= {DeathGoal} B)");
        if (Environment.GetEnvironmentVariable("SHOW_FRAMES") == "1")
        {
            Console.WriteLine("  allocating frames (play:frame bytes): " + string.Join(" ", allocating.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Play}:{f.Index} {f.Bytes}"))));
            Console.WriteLine("  deaths' first frames (play:frame bytes): " + string.Join(" ", deaths.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Play}:{f.Index} {f.Bytes}"))));
        }

        return allocating.Count == 0 && deaths.All(f => f.Bytes <= DeathGoal) ? 0 : 1;
    }

    private readonly record struct Frame(int Play, int Index, long Bytes, bool Death);
}
