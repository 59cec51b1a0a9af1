using System.Globalization;
using System.Text;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Bench;

/// <summary>
/// The bytes each frame of play allocates, as a player meets them: one run of the game, a level (by default
/// the third: pushes, the enemies' turns, deaths) played by keys again and again, the level loaded anew
/// before each play as a replay does. The plays before the measured ones warm up the code and the run's
/// caches (assets read once, merged scenery); a play starts once the level has settled (half a second after
/// the player may move, as the scene's transition takes) and ends with the completion.
/// </summary>
/// <remarks>
/// <para>
/// Usage: Game.Bench frames [plays] [level]. Every frame is counted but the one that ends the level (the
/// win or lose screen's own start); the first frame of each death is reported on its own. Exits 1 when a
/// frame outside a death's first frame allocates, or a death's first frame allocates more than 4 KB.
/// </para>
/// <para>
/// On the boss level (5) the last push starts the duel: the plays alternate between one that taps Space
/// every 0.75 s until the boss falls (the boss-executed ending, then the completion) and one that never
/// taps (the clock runs out: the player-executed ending, then the failure), so both endings are measured.
/// </para>
/// </remarks>
internal static class FramesBench
{
    private const float FrameTime = 1f / 60f;
    private const int WarmUpPlays = 20;
    private const long DeathGoal = 4096;
    private const int TapEvery = 45;

    /// <summary>The winning moves of the levels the benchmark plays (U up, D down, L left, R right).</summary>
    private static readonly Dictionary<int, string> Solutions = new() { [3] = "UDL", [5] = "ULLLD" };

    public static int Run(string content, int plays, int level)
    {
        if (!Solutions.TryGetValue(level, out var moves))
        {
            Console.Error.WriteLine($"frames: no moves known for level {level}; levels: {string.Join(", ", Solutions.Keys)}");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "dohyo-frames-bench-" + Guid.NewGuid().ToString("N"));
        var frames = new List<Frame>();
        // The data folder goes whether the plays end or throw.
        try
        {
            using (var host = new HeadlessHost(content, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data, frameTime: FrameTime))
            {
                host.Runtime.Store.SetInt(ProgressManager.LevelNumberKey, level);
                host.Start();
                var ended = false;
                ProgressManager.OnLevelCompleted.AddListener(() => ended = true);
                ProgressManager.OnLevelFailed.AddListener(() => ended = true);
                for (var play = 0; play < WarmUpPlays + plays; play++)
                {
                    host.Runtime.Scenes.LoadScene("Level" + level);
                    host.Step();
                    host.RunUntil(() => host.Runtime.FindFirst<PlayerMotor>() is { Activated: true }, 600, "the level");
                    host.Step(30);
                    var player = host.Runtime.FindFirst<PlayerMotor>()!;
                    var fight = host.Runtime.FindFirst<BossFightManager>(includeInactive: true);
                    var tapping = play % 2 == 0;
                    var what = What.None;
                    foreach (var healthy in host.Runtime.FindAll<Healthy>())
                    {
                        healthy.onDiedGeneric.AddListener(() => what |= What.Death);
                    }

                    if (fight != null)
                    {
                        player.GetComponent<ZivuAttackerBase>()!.onAttacked.AddListener(() => what |= What.Landed);
                        fight.OnBossIntroStarted.AddListener(() => what |= What.Intro);
                        fight.onFightStarted.AddListener(() => what |= What.FightStarted);
                        fight.onFightEnded.AddListener(() => what |= What.FightEnded);
                        fight.onFightWon.AddListener(() => what |= What.Won);
                        fight.onFightLost.AddListener(() => what |= What.Lost);
                    }

                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    ended = false;
                    var measured = play >= WarmUpPlays;
                    var inPlay = 0;
                    void Step(What doing)
                    {
                        what = doing;
                        FrameMarks.Log.Begin(measured ? play - WarmUpPlays : -1, inPlay);
                        var before = GC.GetAllocatedBytesForCurrentThread();
                        host.Step();
                        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                        FrameMarks.Log.End(measured ? play - WarmUpPlays : -1, inPlay, bytes);
                        if (measured && !ended)
                        {
                            frames.Add(new Frame(play - WarmUpPlays, inPlay, bytes, what | PhaseOf(player, fight)));
                        }

                        inPlay++;
                    }

                    foreach (var move in moves)
                    {
                        var key = move switch { 'U' => Key.Up, 'D' => Key.Down, 'R' => Key.Right, _ => Key.Left };
                        host.PressKey(key);
                        Step(What.Move);
                        host.ReleaseKey(key);
                        do
                        {
                            Step(What.None);
                        }
                        while (player.IsMoving || player.MoveToCurrentTitleIE != null);

                        // The opponents' turns: the next key waits for them, as a player's next swipe does.
                        while (!ended && !player.Control.IsHeld(ControlHold.LevelEnded | ControlHold.Duel) && !Ready(host, player) && inPlay < 6000)
                        {
                            Step(What.None);
                        }
                    }

                    // The duel (on a boss level) and the ending: Space pressed on one frame and let go the next.
                    var duelFrame = 0;
                    while (!ended && inPlay < 6000)
                    {
                        if (fight is { isFighting: true } && tapping && duelFrame++ % TapEvery == 0)
                        {
                            host.PressKey(Key.Space);
                            Step(What.Tap);
                            host.ReleaseKey(Key.Space);
                            continue;
                        }

                        Step(What.None);
                    }

                    if (!ended)
                    {
                        throw new InvalidOperationException($"Level {level}, play {play}, did not end: {frames.Count} frames, fighting {fight?.isFighting}, starting {fight?.StartFightIE != null}, enemies left {host.Runtime.FindFirst<LevelManager>()?.remainingEnemies}.");
                    }
                }
            }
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

        var deaths = frames.Where(f => f.What.HasFlag(What.Death)).ToList();
        var others = frames.Where(f => !f.What.HasFlag(What.Death)).ToList();
        var allocating = others.Where(f => f.Bytes > 0).ToList();
        Console.WriteLine($"level {level} played {plays} times in one run after {WarmUpPlays} warm-up plays: {frames.Count} frames of play");
        Console.WriteLine($"  frames other than a death's first: {others.Count}, allocating nothing: {others.Count - allocating.Count} ({100.0 * (others.Count - allocating.Count) / others.Count:0.0} %), mean {others.Average(f => f.Bytes):0} B, largest {others.Max(f => f.Bytes)} B (goal 0 B in every one)");
        Console.WriteLine($"  deaths' first frames: {deaths.Count}, largest {deaths.Select(f => f.Bytes).DefaultIfEmpty().Max()} B (goal <= {DeathGoal} B)");
        if (frames.Any(f => f.What.HasFlag(What.Duel)))
        {
            var landed = frames.Where(f => f.What.HasFlag(What.Landed)).ToList();
            var duel = frames.Where(f => f.What.HasFlag(What.Duel)).ToList();
            var endings = frames.Where(f => f.What.HasFlag(What.BossExecuted) || f.What.HasFlag(What.PlayerExecuted)).ToList();
            Console.WriteLine($"  duel frames: {duel.Count}, of which with a landing punch {landed.Count} (largest {landed.Select(f => f.Bytes).DefaultIfEmpty().Max()} B); ending timelines' frames: {endings.Count}, largest {endings.Select(f => f.Bytes).DefaultIfEmpty().Max()} B");
        }

        if (Environment.GetEnvironmentVariable("SHOW_FRAMES") == "1")
        {
            Console.WriteLine("  allocating frames (play:frame bytes what):");
            foreach (var frame in allocating)
            {
                Console.WriteLine("    " + Describe(frame));
            }

            Console.WriteLine("  deaths' first frames (play:frame bytes what): " + string.Join(", ", deaths.Select(Describe)));
        }

        return allocating.Count == 0 && deaths.All(f => f.Bytes <= DeathGoal) ? 0 : 1;
    }

    /// <summary>True when the player may move again: the swipe control on and no opponent moving or acting.</summary>
    private static bool Ready(HeadlessHost host, PlayerMotor player)
    {
        if (player.GetComponent<SwipeController>() is not { Enabled: true })
        {
            return false;
        }

        foreach (var enemy in host.Runtime.FindAll<EnemyMotor>())
        {
            if (enemy.IsMoving || enemy.actionInProgress)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>What the frame was part of, read after it: a dash, the duel's intro, the duel, an ending's timeline.</summary>
    private static What PhaseOf(PlayerMotor player, BossFightManager? fight)
    {
        var phase = player.IsMoving ? What.Dash : What.None;
        if (fight == null)
        {
            return phase;
        }

        if (fight.StartFightIE != null)
        {
            phase |= What.DuelIntro;
        }

        if (fight.isFighting)
        {
            phase |= What.Duel;
        }

        if (fight.bossExecutedDirector is { IsPlaying: true })
        {
            phase |= What.BossExecuted;
        }

        if (fight.playerExecutedDirector is { IsPlaying: true })
        {
            phase |= What.PlayerExecuted;
        }

        return phase;
    }

    private static string Describe(Frame frame)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{frame.Play}:{frame.Index} {frame.Bytes} B"));
        var first = true;
        foreach (var flag in Enum.GetValues<What>())
        {
            if (flag != What.None && frame.What.HasFlag(flag))
            {
                text.Append(first ? " (" : ", ").Append(Names[flag]);
                first = false;
            }
        }

        return text.Append(first ? string.Empty : ")").ToString();
    }

    private static readonly Dictionary<What, string> Names = new()
    {
        [What.Move] = "a move's key",
        [What.Death] = "a death",
        [What.Dash] = "dashing",
        [What.DuelIntro] = "the duel's intro",
        [What.Intro] = "the boss's intro starts",
        [What.FightStarted] = "the duel starts",
        [What.Duel] = "in the duel",
        [What.Tap] = "a tap",
        [What.Landed] = "a punch lands",
        [What.FightEnded] = "the duel ends",
        [What.BossExecuted] = "the boss-executed timeline",
        [What.PlayerExecuted] = "the player-executed timeline",
        [What.Won] = "the duel won",
        [What.Lost] = "the duel lost",
    };

    [Flags]
    private enum What
    {
        None = 0,
        Move = 1,
        Death = 1 << 1,
        Dash = 1 << 2,
        DuelIntro = 1 << 3,
        Intro = 1 << 4,
        FightStarted = 1 << 5,
        Duel = 1 << 6,
        Tap = 1 << 7,
        Landed = 1 << 8,
        FightEnded = 1 << 9,
        BossExecuted = 1 << 10,
        PlayerExecuted = 1 << 11,
        Won = 1 << 12,
        Lost = 1 << 13,
    }

    private readonly record struct Frame(int Play, int Index, long Bytes, What What);
}
