using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Tests.Support;

/// <summary>
/// The game run headless from its splash into one level, on a fresh data folder, with helpers that play it
/// as a player would: swipes dragged across the screen from the player's fighter, or arrow keys. By default
/// over the shipped content; a test's own content folder (see <see cref="ArenaPlay"/>) works the same way.
/// </summary>
public sealed class ShippedLevel : IDisposable
{
    /// <summary>How far a scripted swipe drags, in screen pixels.</summary>
    public const float SwipeLength = 120f;

    private readonly string dataDirectory;
    private readonly bool ownsData;

    /// <param name="dataDirectory">A data folder to keep between runs (the caller deletes it); a fresh one by default.</param>
    /// <param name="firstScene">A scene to start in instead of the splash (the daily puzzle's), the progression standing at <paramref name="level"/>.</param>
    /// <param name="clock">The run's clock, for what goes by the date.</param>
    /// <param name="random">The run's random source (the idle poses, punches and spectators); the shared one by default.</param>
    public ShippedLevel(int level, string? contentRoot = null, string? dataDirectory = null, string? firstScene = null, TimeProvider? clock = null, Random? random = null)
    {
        ownsData = dataDirectory == null;
        this.dataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "dohyo-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.dataDirectory);
        try
        {
            Host = new HeadlessHost(
                contentRoot ?? FighterStage.ShippedContent,
                new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly },
                this.dataDirectory,
                firstScene,
                random: random);
            if (clock != null)
            {
                Host.Runtime.ProvideService(clock);
            }

            LevelStaging.StartAtLevel(Host.Runtime, level);
            Host.Start();
            Log = Host.Runtime.Log.BeginCapture();
            ProgressManager.OnLevelCompleted.AddListener(() => Completed++);
            ProgressManager.OnLevelReplayed.AddListener(() => Replayed++);
            ProgressManager.OnLevelFailed.AddListener(() => Failed++);
            WaitForLevel();
        }
        catch
        {
            // A start the content check refuses throws here, where no caller holds the level to dispose it:
            // close the store and remove the data folder before passing the failure on.
            Log?.Dispose();
            Host?.Dispose();
            DeleteOwnData();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public LogCapture Log { get; }

    /// <summary>How many times the progression reported the level completed, and replayed.</summary>
    public int Completed { get; private set; }

    public int Replayed { get; private set; }

    public int Failed { get; private set; }

    public SwipeController Swiper => Player.SceneObject.GetComponent<SwipeController>()!;

    public SceneObject Object(string name) => Runtime.FindObject(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    public T Get<T>(string name)
        where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    public PlayerMotor Player => Runtime.FindFirst<PlayerMotor>() ?? throw new InvalidOperationException("The level has no player.");

    public LevelManager Manager => Runtime.FindFirst<LevelManager>() ?? throw new InvalidOperationException("The level has no level manager.");

    /// <summary>The world axis of a direction name: up (+z), down (−z), right (+x), left (−x).</summary>
    public static Vector3 Axis(char direction) => direction switch
    {
        'U' => Vector3.UnitZ,
        'D' => -Vector3.UnitZ,
        'R' => Vector3.UnitX,
        'L' => -Vector3.UnitX,
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "Directions are U, D, R and L."),
    };

    /// <summary>Runs frames until the level's fighters are in place and the player may swipe.</summary>
    public void WaitForLevel() => Host.RunUntil(
        () => (Runtime.Scenes.ActiveSceneName.StartsWith("Level", StringComparison.Ordinal) || Runtime.Scenes.ActiveSceneName == DailyPuzzle.SceneName) && Runtime.FindFirst<PlayerMotor>() is { Activated: true } p && p.SceneObject.GetComponent<SwipeController>()!.Enabled && !Runtime.Scenes.IsLoadPending,
        600,
        "the level to start");

    /// <summary>Drags from the player's fighter on screen towards where the world axis points, and releases.</summary>
    public void Swipe(Vector3 worldAxis)
    {
        var camera = Camera.Main!;
        var at = Player.Transform.Position;
        var from = camera.WorldToScreenPoint(at);
        var to = camera.WorldToScreenPoint(at + worldAxis);
        var screenDirection = Vector2.Normalize(new Vector2(to.X - from.X, to.Y - from.Y));
        var start = new Vector2(from.X, from.Y);

        // A scene transition still uncovering the level holds the pointer, as it would hold a finger.
        Host.RunUntil(() => Runtime.Interface.HitTest(start) == null, 120, "the screen under the swipe to be clear of the interface");
        Host.Drag(start, start + (screenDirection * SwipeLength), frames: 6);
    }

    /// <summary>Plays one move and waits until every fighter stands still and the player may move again (or the level is over).</summary>
    public void Move(char direction, bool byKey = false)
    {
        WaitUntilReady();
        if (byKey)
        {
            Host.TapKey(direction switch { 'U' => Key.Up, 'D' => Key.Down, 'R' => Key.Right, _ => Key.Left });
        }
        else
        {
            Swipe(Axis(direction));
        }

        Host.Step(2);
        WaitUntilReady();
    }

    /// <summary>Plays a sequence of moves ("URDUL").</summary>
    public void Play(string moves, bool byKey = false)
    {
        foreach (var move in moves)
        {
            Move(move, byKey);
        }
    }

    /// <summary>Waits until the player can act again: nothing dashing or settling and the control on; or the level decided, or handed over to its boss duel.</summary>
    public void WaitUntilReady() => Host.RunUntil(
        () => Completed > 0 || Replayed > 0 || Manager.IsLevelEnded() || DuelBegun || (Player.Activated && !Player.IsMoving && Player.MoveToCurrentTitleIE == null && Player.SceneObject.GetComponent<SwipeController>()!.Enabled && Runtime.FindAll<EnemyMotor>().All(e => !e.IsMoving && !e.actionInProgress)),
        900,
        "the player to be able to move again");

    /// <summary>The boss fight of a boss level, or null.</summary>
    public BossFightManager? BossFight => Runtime.FindFirst<BossFightManager>(includeInactive: true);

    /// <summary>True once the last enemy's death has handed the level over to its boss duel.</summary>
    public bool DuelBegun => BossFight is { } fight && (fight.isFighting || fight.StartFightIE != null || (fight.boss.Exists() && fight.boss!.SceneObject.ActiveSelf));

    /// <summary>On a boss level whose duel has begun, clicks the middle of the screen as fast as a frame pair allows until the duel is decided.</summary>
    public void FightTheDuel()
    {
        if (!DuelBegun)
        {
            return;
        }

        var fight = BossFight!;
        Host.RunUntil(() => fight.isFighting, 600, "the boss duel's play to begin");
        var middle = new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height * 0.6f);
        Host.RunUntil(
            () =>
            {
                Host.Click(middle.X, middle.Y);
                return !fight.isFighting;
            },
            1200,
            "the boss duel to be decided by clicks");
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        DeleteOwnData();
    }

    private void DeleteOwnData()
    {
        if (!ownsData)
        {
            return;
        }

        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
