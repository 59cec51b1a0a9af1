using System.Numerics;
using System.Reflection;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Stress;

/// <summary>
/// Plays levels headless with seeded random input: swipes (from the player or anywhere), taps anywhere on the
/// screen, key presses, focus lost and regained, the pause key and idle spells. The grid's invariants are
/// checked after every frame, and any exception a component throws ends the run as a fault.
/// </summary>
/// <remarks>
/// A run plays one level for at most a number of frames, then asks for the next level or a replay at
/// random, and the next run plays what that loaded; a fresh game is started at a random level every
/// <see cref="RunsPerGame"/> runs, and after a fault. The same seeds give the same runs.
/// </remarks>
public sealed class RandomPlay : IDisposable
{
    private static readonly Assembly[] assemblies = { typeof(Runtime).Assembly, typeof(ProgressManager).Assembly, typeof(LevelManager).Assembly };

    private static readonly Key[] keys =
    {
        Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.Escape, Key.R, Key.M, Key.Space, Key.Enter, Key.P, Key.Tab, Key.F1,
    };

    private readonly string content;
    private readonly string data = Path.Combine(Path.GetTempPath(), "dohyo-random-play-" + Guid.NewGuid().ToString("N"));
    private readonly GridInvariants invariants = new();
    private HeadlessHost? host;
    private LogCapture? capture;
    private int runsInGame;
    private int levelCount = -1;
    private string ending = string.Empty;
    private int dashes;
    private int deaths;

    public RandomPlay(string content, int maxFrames, int runsPerGame = 20)
    {
        this.content = content;
        MaxFrames = maxFrames;
        RunsPerGame = runsPerGame;
    }

    /// <summary>The most frames one level run lasts.</summary>
    public int MaxFrames { get; }

    public int RunsPerGame { get; }

    /// <summary>Fresh games started so far.</summary>
    public int GamesStarted { get; private set; }

    /// <summary>Plays one level run from the seed.</summary>
    public LevelRun Run(int seed)
    {
        var random = new Random(seed);
        if (host == null || runsInGame >= RunsPerGame)
        {
            StartGame(random);
        }

        runsInGame++;
        var runtime = host!.Runtime;
        var level = ProgressManager.GetCurrentLevelNumber();
        var errorsBefore = capture!.Entries.Count;
        ending = "still playing";
        dashes = 0;
        deaths = 0;
        var frames = 0;
        string? broken = null;
        string? exception = null;
        try
        {
            // The level this run plays: the one the last run asked for is loaded first.
            while (frames < MaxFrames && (runtime.Scenes.IsLoadPending || !runtime.Scenes.ActiveSceneName.StartsWith("Level", StringComparison.Ordinal)))
            {
                broken ??= Frame(ref frames);
            }

            level = ProgressManager.GetCurrentLevelNumber();
            while (frames < MaxFrames && broken == null)
            {
                broken = Act(random, ref frames);
            }

            if (broken == null)
            {
                // The next run plays the next level or this one again, as a player would choose.
                if (random.Next(2) == 0)
                {
                    ProgressManager.LoadNextLevel();
                }
                else
                {
                    ProgressManager.ReplayCurrentLevel();
                }
            }
        }
        catch (Exception e)
        {
            exception = $"{e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}";
        }

        var errors = capture.Entries.Skip(errorsBefore).Where(e => e.Level == PlatformLogLevel.Error).Select(e => e.Message).ToList();
        var run = new LevelRun(seed, level, runtime.Scenes.ActiveSceneName, frames, dashes, deaths, ending, exception, broken, errors);
        if (run.IsFault)
        {
            // Whatever state the fault left behind, the next run starts a fresh game.
            EndGame();
        }

        return run;
    }

    public void Dispose()
    {
        EndGame();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void StartGame(Random random)
    {
        EndGame();
        if (levelCount < 0)
        {
            using var probe = new HeadlessHost(content, assemblies, dataDirectory: null);
            levelCount = probe.Runtime.Scenes.SceneCount - 1;
        }

        Directory.CreateDirectory(data);
        foreach (var file in Directory.EnumerateFiles(data))
        {
            File.Delete(file);
        }

        // A fresh game at a random level, started straight in it (the splash would only cost frames).
        var level = 1 + random.Next(levelCount);
        host = new HeadlessHost(content, assemblies, data, firstScene: null, rethrowExceptions: true, random: new Random(random.Next()));
        LevelStaging.StartAtLevel(host.Runtime, level);
        capture = host.Runtime.Log.BeginCapture();
        host.Start();
        ProgressManager.OnLevelCompleted.AddListener(() => ending = "completed");
        ProgressManager.OnLevelFailed.AddListener(() => ending = "failed");
        ProgressManager.OnGameCompleted.AddListener(() => ending = "game completed");
        host.Runtime.Scenes.SceneLoaded += _ => CountInLevel();
        CountInLevel();
        runsInGame = 0;
        GamesStarted++;
    }

    /// <summary>Counts the new level's player dashes and deaths.</summary>
    private void CountInLevel()
    {
        var runtime = host!.Runtime;
        runtime.FindFirst<PlayerMotor>()?.OnDashStarted.AddListener(() => dashes++);
        foreach (var healthy in runtime.FindAll<Healthy>())
        {
            healthy.onDiedGeneric.AddListener(() => deaths++);
        }
    }

    private void EndGame()
    {
        capture?.Dispose();
        capture = null;
        try
        {
            host?.Dispose();
        }
        finally
        {
            host = null;
        }
    }

    private string? Act(Random random, ref int frames)
    {
        var h = host!;
        var width = h.Runtime.Screen.Width;
        var height = h.Runtime.Screen.Height;
        var roll = random.Next(100);
        if (roll < 40)
        {
            // A swipe: most from the player's fighter on screen, in one of the four directions, give or take.
            var from = random.Next(4) > 0 && PlayerOnScreen() is { } at ? at : new Vector2(random.Next(width), random.Next(height));
            var angle = (random.Next(4) * MathF.PI / 2) + ((random.NextSingle() - 0.5f) * 0.8f);
            var to = from + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (20 + random.Next(220)));
            var steps = 1 + random.Next(8);
            h.Input.MouseDown(from);
            var broken = Frame(ref frames);
            for (var i = 1; i <= steps && broken == null; i++)
            {
                h.Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
                broken = Frame(ref frames);
            }

            h.Input.MouseUp(to);
            return broken ?? Frame(ref frames);
        }

        if (roll < 55)
        {
            var at = new Vector2(random.Next(width), random.Next(height));
            h.Input.MouseDown(at);
            var broken = Frame(ref frames);
            h.Input.MouseUp(at);
            return broken ?? Frame(ref frames);
        }

        if (roll < 80)
        {
            var key = keys[random.Next(keys.Length)];
            h.Input.KeyDown(key);
            var broken = Idle(1 + random.Next(3), ref frames);
            h.Input.KeyUp(key);
            return broken ?? Frame(ref frames);
        }

        if (roll < 86)
        {
            h.Input.SetFocus(false);
            var broken = Idle(1 + random.Next(40), ref frames);
            h.Input.SetFocus(true);
            return broken ?? Frame(ref frames);
        }

        if (roll < 90)
        {
            // The pause key, a while paused, and the key again.
            h.Input.KeyDown(Key.Escape);
            var broken = Frame(ref frames);
            h.Input.KeyUp(Key.Escape);
            broken ??= Idle(1 + random.Next(60), ref frames);
            h.Input.KeyDown(Key.Escape);
            broken ??= Frame(ref frames);
            h.Input.KeyUp(Key.Escape);
            return broken ?? Frame(ref frames);
        }

        return Idle(1 + random.Next(60), ref frames);
    }

    private string? Idle(int count, ref int frames)
    {
        for (var i = 0; i < count; i++)
        {
            if (Frame(ref frames) is { } broken)
            {
                return broken;
            }
        }

        return null;
    }

    /// <summary>Runs a frame and checks the grid after it.</summary>
    private string? Frame(ref int frames)
    {
        host!.Step();
        frames++;
        return invariants.Check(host.Runtime) is { } broken ? $"frame {frames}: {broken}" : null;
    }

    private Vector2? PlayerOnScreen()
    {
        if (Camera.Main is not { } camera || host!.Runtime.FindFirst<PlayerMotor>() is not { } player)
        {
            return null;
        }

        var point = camera.WorldToScreenPoint(player.Transform.Position);
        return new Vector2(point.X, point.Y);
    }
}
