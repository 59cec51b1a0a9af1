using System.Diagnostics;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Bench;

/// <summary>
/// A headless macro run of a boss duel on the shipped content at level 5: the enemies felled, the duel
/// played by Space taps at the cool-down until it is won (or, every other run, by waiting until it is lost),
/// then the execution timeline played out. Reports the bytes allocated on each frame of play (the frames in
/// which a punch lands apart) and the time the execution frames cost next to the same number of frames that
/// follow them. Exits 1 when a frame of play from the third on allocates outside a landing punch.
/// </summary>
internal static class BossBench
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string content, int runs)
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-boss-bench-" + Guid.NewGuid().ToString("N"));
        Play(content, data, win: true);
        Play(content, data, win: false);
        var results = new List<Result>();
        for (var i = 0; i < runs; i++)
        {
            results.Add(Play(content, data, win: i % 2 == 0));
        }

        var fight = results.SelectMany(r => r.FightFrames).ToList();
        var plain = fight.Where(f => !f.Landed).Select(f => f.Bytes).ToList();
        var settled = results.SelectMany(r => r.FightFrames.Skip(2)).Where(f => !f.Landed).Select(f => f.Bytes).ToList();
        var landed = fight.Where(f => f.Landed).Select(f => f.Bytes).ToList();
        Console.WriteLine($"boss duel at level 5, {runs} runs ({results.Count(r => r.Won)} won, {results.Count(r => !r.Won)} lost):");
        Console.WriteLine($"  fight frames without a landing punch: {plain.Count}, allocating nothing: {plain.Count(b => b == 0)}, largest {plain.DefaultIfEmpty().Max()} B (goal 0)");
        Console.WriteLine($"  the same from the third frame of play on (the bars' first shown frames left out): {settled.Count(b => b != 0)} frames allocating, largest {settled.DefaultIfEmpty().Max()} B");
        Console.WriteLine($"  frames with a landing punch: {landed.Count}, mean {landed.DefaultIfEmpty().Average():0} B");
        foreach (var won in new[] { true, false })
        {
            var of = results.Where(r => r.Won == won).ToList();
            if (of.Count == 0)
            {
                continue;
            }

            var execution = of.Average(r => r.ExecutionTicks / (double)r.ExecutionFrames) * 1e6 / Stopwatch.Frequency;
            var after = of.Average(r => r.AfterTicks / (double)r.ExecutionFrames) * 1e6 / Stopwatch.Frequency;
            var bytes = of.Average(r => r.ExecutionBytes / (double)r.ExecutionFrames);
            Console.WriteLine($"  {(won ? "boss-executed" : "player-executed")} timeline: {of[0].ExecutionFrames} frames at {execution:0.0} us a frame, against {after:0.0} us for the frames after it; {bytes:0} B a frame");
        }

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        return settled.All(b => b == 0) ? 0 : 1;
    }

    private static Result Play(string content, string data, bool win)
    {
        using var host = new HeadlessHost(content, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data, frameTime: FrameTime);
        host.Runtime.Store.SetInt(ProgressManager.LevelNumberKey, 5);
        host.Start();
        host.RunUntil(() => host.Runtime.FindFirst<PlayerMotor>() is { Activated: true }, 600, "the level");
        host.Step(30);
        var fight = host.Runtime.FindFirst<BossFightManager>(includeInactive: true) ?? throw new InvalidOperationException("Level 5 has no boss fight.");
        var landedThisFrame = false;
        host.Runtime.FindFirst<PlayerMotor>()!.GetComponent<ZivuAttackerBase>()!.onAttacked.AddListener(() => landedThisFrame = true);
        foreach (var enemy in host.Runtime.FindAll<EnemyHealthy>())
        {
            enemy.ReceiveDamage(enemy.maxHealth);
        }

        host.RunUntil(() => fight.isFighting, 600, "the duel");
        var result = new Result { Won = win };
        var frame = 0;
        while (fight.isFighting)
        {
            // Space pressed on one frame and let go the next, every 45 frames (0.75 s).
            if (win && frame % 45 == 0)
            {
                host.PressKey(Key.Space);
            }
            else if (win && frame % 45 == 1)
            {
                host.ReleaseKey(Key.Space);
            }

            landedThisFrame = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame that decides the fight starts the ending: it is no frame of play.
            if (fight.isFighting)
            {
                result.FightFrames.Add((bytes, landedThisFrame));
                if (bytes > 0 && !landedThisFrame && Environment.GetEnvironmentVariable("SHOW_FRAMES") == "1")
                {
                    Console.WriteLine($"  frame {frame} of play allocated {bytes} B");
                }
            }

            frame++;
        }

        host.ReleaseKey(Key.Space);
        var director = win ? fight.bossExecutedDirector! : fight.playerExecutedDirector!;
        var watch = new Stopwatch();
        while (director.IsPlaying)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            host.Step();
            watch.Stop();
            result.ExecutionBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            result.ExecutionFrames++;
        }

        result.ExecutionTicks = watch.ElapsedTicks;
        watch.Reset();
        for (var i = 0; i < result.ExecutionFrames; i++)
        {
            watch.Start();
            host.Step();
            watch.Stop();
        }

        result.AfterTicks = watch.ElapsedTicks;
        return result;
    }

    private sealed class Result
    {
        public bool Won;
        public List<(long Bytes, bool Landed)> FightFrames = new();
        public int ExecutionFrames;
        public long ExecutionBytes;
        public long ExecutionTicks;
        public long AfterTicks;
    }
}
