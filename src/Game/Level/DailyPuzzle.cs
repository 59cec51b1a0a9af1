using System.Globalization;
using Dohyo.Engine;
using Dohyo.Puzzle;
using VeskoKit;
using VeskoKit.SceneManagement;

/// <summary>
/// The daily puzzle's arena, built as the daily scene starts: the level of the day (the date from the run's
/// clock) drawn by the puzzle library, laid out with the level scenes' own tile, fighter and obstacle
/// templates, and proven winnable on what was built before anyone may swipe. Winning it stores the day as
/// done and the streak of days in a row; it never touches the level progression.
/// </summary>
/// <remarks>
/// It must be the first component of the scene's "Arena" object, and the "Obstacles" group must come before
/// the arena in the scene: everything is built in its created call, so the level's other components (the
/// level manager, the HUD) find the fighters when they are created. A day whose level cannot be built or
/// proven is reported in the log and sends the player back to the current level.
/// </remarks>
public class DailyPuzzle : Component
{
    /// <summary>The name of the daily scene (a scene file of the content outside the build's level sequence).</summary>
    public const string SceneName = "Daily";

    /// <summary>The store's key of the last day whose puzzle was won ("yyyy-MM-dd").</summary>
    public const string LastWonKey = "DOHYO_DAILY_LAST_WON";

    /// <summary>The store's key of the days in a row won, up to the last one.</summary>
    public const string StreakKey = "DOHYO_DAILY_STREAK";

    /// <summary>The store's key of the longest streak so far.</summary>
    public const string BestStreakKey = "DOHYO_DAILY_BEST_STREAK";

    public SceneObject? lightTileTemplate;

    public SceneObject? darkTileTemplate;

    public SceneObject? playerTemplate;

    public SceneObject? enemyTemplate;

    public SceneObject? toughEnemyTemplate;

    public SceneObject? movingEnemyTemplate;

    public SceneObject? blockTemplate;

    public SceneObject? killerBlockTemplate;

    /// <summary>Where the tiles go ("Arena/Tiles").</summary>
    public Transform? tilesParent;

    /// <summary>Where the obstacles go (the scene's "Obstacles" group, before the arena in the scene).</summary>
    public Transform? obstaclesParent;

    /// <summary>Shows the day ("Thursday 14 March").</summary>
    public TextElement? dateText;

    /// <summary>Shows the streak on the board and on the win card.</summary>
    public TextElement? streakText;

    public TextElement? wonStreakText;

    /// <summary>The card shown when the day's puzzle is won.</summary>
    public ShowHideComponent? wonCard;

    /// <summary>Seconds between the win and the card.</summary>
    public float wonCardDelay = 1.6f;

    /// <summary>The level of the day, once built.</summary>
    [NotAuthored]
    public DailyLevel? level;

    /// <summary>The day played.</summary>
    public DateOnly Date { get; private set; }

    /// <summary>True once the level was built and proven winnable on what was built.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The daily puzzle of the active scene, or null while an ordinary level plays.</summary>
    public static DailyPuzzle? Current => Runtime.CurrentOrNull?.FindFirst<DailyPuzzle>();

    /// <summary>The day of the run's clock (the run's <see cref="TimeProvider"/> service, else the system's), in the player's time zone.</summary>
    public static DateOnly Today(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var clock = runtime.GetService<TimeProvider>() ?? TimeProvider.System;
        return DateOnly.FromDateTime(clock.GetLocalNow().DateTime);
    }

    /// <summary>The days in a row won as stored, or 0 once a day has been missed since the last win.</summary>
    public static int StreakOn(Runtime runtime, DateOnly today)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!TryLastWon(runtime, out var last) || last < today.AddDays(-1))
        {
            return 0;
        }

        return runtime.Store.GetInt(StreakKey, 0);
    }

    /// <summary>True when the puzzle of that day has been won.</summary>
    public static bool IsWon(Runtime runtime, DateOnly day) => TryLastWon(runtime, out var last) && last == day;

    /// <summary>Replays what is being played: the daily puzzle in the daily scene, else the current level.</summary>
    public static void ReplayPlayed()
    {
        if (Current is { } daily)
        {
            daily.Replay();
        }
        else
        {
            ProgressManager.ReplayCurrentLevel();
        }
    }

    /// <summary>Leaves for the daily scene (through the scene transition).</summary>
    public static void Open() => VeskoSceneManager.LoadScene(SceneName);

    /// <summary>Leaves the daily puzzle for the current level, where the progression stands.</summary>
    public void BackToLevels() => ProgressManager.LoadCurrentLevel();

    /// <summary>Plays the day's puzzle again from its start.</summary>
    public void Replay() => VeskoSceneManager.LoadScene(SceneName);

    /// <summary>The day's puzzle was won: store the day and the streak, then show the card.</summary>
    public void Complete()
    {
        var streak = Record(Runtime, Date);
        Runtime.Log.Info($"{DailyLevel.NameOf(Date)} won; streak {streak.ToString(CultureInfo.InvariantCulture)}");
        ShowStreak(streak);
        if (wonCard != null)
        {
            CallLater(ShowWonCard, wonCardDelay);
        }
    }

    /// <summary>Stores a won day: the streak goes on from yesterday's win, starts again at 1 after a gap, and
    /// stays as it is for a day already won.</summary>
    /// <returns>The streak after the day.</returns>
    public static int Record(Runtime runtime, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = runtime.Store;
        var streak = StreakOn(runtime, day);
        if (!IsWon(runtime, day))
        {
            streak = TryLastWon(runtime, out var last) && last == day.AddDays(-1) ? streak + 1 : 1;
            store.SetString(LastWonKey, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            store.SetInt(StreakKey, streak);
        }

        if (streak > store.GetInt(BestStreakKey, 0))
        {
            store.SetInt(BestStreakKey, streak);
        }

        return streak;
    }

    protected override void OnCreated()
    {
        Date = Today(Runtime);
        try
        {
            level = DailyLevel.For(Date);
            Build(level.Level);

            // The move counter compares the player's swipes with the day's par, as with any level's.
            if (GetComponent<PuzzleInfo>() is { } info)
            {
                info.par = level.Solution.Count;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Runtime.Log.Error($"{DailyLevel.NameOf(Date)} could not be made: {e.Message}");
            return;
        }

        if (dateText != null)
        {
            dateText.text = Date.ToString("dddd d MMMM", CultureInfo.InvariantCulture);
        }

        ShowStreak(StreakOn(Runtime, Date));
    }

    protected override void OnFirstFrame()
    {
        // The daily puzzle is no step of the level sequence: the HUD's levels bar and its way in here stand aside.
        Runtime.FindFirst<LevelsBar>()?.SceneObject.SetActive(false);
        Runtime.FindFirst<DailyEntry>()?.SceneObject.SetActive(false);

        // The proof is made on what was built, read back as the game reads any level: the arena the player
        // sees is the one the solver won.
        string? fault = null;
        if (level == null)
        {
            fault = "it was not built";
        }
        else
        {
            try
            {
                var built = LevelGrid.Read(Runtime, level.Level.Name);
                var result = Solver.Solve(built);
                fault = result.Solved ? null : "the arena as built cannot be won";
            }
            catch (InvalidDataException e)
            {
                fault = e.Message;
            }
        }

        if (fault != null)
        {
            Runtime.Log.Error($"{DailyLevel.NameOf(Date)} is not played: {fault}.");
            BackToLevels();
            return;
        }

        IsReady = true;
        Runtime.Log.Info($"{level!.Level.Name} started: par {level.Solution.Count.ToString(CultureInfo.InvariantCulture)}");
    }

    private static bool TryLastWon(Runtime runtime, out DateOnly last) =>
        DateOnly.TryParseExact(runtime.Store.GetString(LastWonKey, string.Empty), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out last);

    private void ShowWonCard() => wonCard?.Show();

    private void ShowStreak(int streak)
    {
        var text = streak switch
        {
            0 => "Start a streak today!",
            1 => "Streak: 1 day",
            _ => $"Streak: {streak.ToString(CultureInfo.InvariantCulture)} days",
        };
        if (streakText != null)
        {
            streakText.text = text;
        }

        if (wonStreakText != null)
        {
            wonStreakText.text = text;
        }
    }

    /// <summary>Lays the level out: the tiles (holes left out), the obstacles, the player and the enemies.</summary>
    private void Build(LevelModel model)
    {
        if (lightTileTemplate == null || darkTileTemplate == null || playerTemplate == null || enemyTemplate == null || toughEnemyTemplate == null
            || movingEnemyTemplate == null || blockTemplate == null || killerBlockTemplate == null || tilesParent == null || obstaclesParent == null)
        {
            throw new InvalidOperationException("the daily arena lacks a template or a parent");
        }

        var geometry = new ArenaGeometry(model.Width, model.Height);

        // A holder that is never active: a clone made under it is not created until it is moved into the scene,
        // so its fields can be set first, as a level scene's overrides set them.
        var holder = new SceneObject("Daily Staging");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform);
        SceneObject Place(SceneObject template, string name, Cell cell, Transform? parent, float yaw, Action<SceneObject>? set = null)
        {
            var obj = Runtime.Clone(template, holder.Transform);
            obj.Name = name;
            obj.Transform.Position = geometry.CentreOf(cell);
            obj.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
            set?.Invoke(obj);
            obj.Transform.SetParent(parent, keepWorldPose: true);
            return obj;
        }

        for (var z = 0; z < model.Height; z++)
        {
            for (var x = 0; x < model.Width; x++)
            {
                var cell = new Cell(x, z);
                if (model.HasTile(cell))
                {
                    // Tiles alternate like a checkerboard and are numbered row by row from the player's side.
                    Place((x + z) % 2 == 0 ? lightTileTemplate : darkTileTemplate, $"Tile {(z * model.Width) + x}", cell, tilesParent, 0f);
                }
            }
        }

        var blocks = 0;
        var killers = 0;
        foreach (var (cell, kind) in model.Obstacles.OrderBy(o => o.Key.Z).ThenBy(o => o.Key.X))
        {
            var name = kind == ObstacleKind.Killer ? $"Killer Block {++killers}" : $"Block {++blocks}";
            Place(kind == ObstacleKind.Killer ? killerBlockTemplate : blockTemplate, name, cell, obstaclesParent, 0f);
        }

        Place(playerTemplate, "Player", model.Player, null, 0f);
        foreach (var enemy in model.Enemies)
        {
            var template = enemy.IsMoving ? movingEnemyTemplate : enemy.Health > 1 ? toughEnemyTemplate : enemyTemplate;
            Place(template, enemy.Name, enemy.At, null, 180f, obj =>
            {
                if (obj.GetComponent<EnemyHealthy>() is { } health)
                {
                    health.maxHealth = enemy.Health * (Runtime.FindFirst<PlayerAttacker>()?.damage ?? 1f);
                }

                if (obj.GetComponent<MovableEnemyMotor>() is { } motor)
                {
                    motor.movementDirections = enemy.Dashes.Select(d => (MovableEnemyMotor.MovementDirection)(int)d).ToList();
                }
            });
        }

        Runtime.Destroy(holder);
    }
}
