using System.Globalization;
using Dohyo.Engine;
using Dohyo.Puzzle;
using VAzezuzGameKit;
using VeskoKit;
using VeskoKit.SceneManagement;

/// <summary>
/// Puts a run into a moment worth looking at, for screenshots and manual checks: a chosen level, the replay
/// hint or the offer of a hint up, the win screen after a completion (won in par when the par is known), a scene change frozen half
/// way through its transition, or the pause menu, the dressing room or the level map open over the level.
/// </summary>
public static class LevelStaging
{
    /// <summary>The replay hint shown on the level's HUD.</summary>
    public const string ReplayHint = "replay-hint";

    /// <summary>The timed hint as it comes to a player standing still on a winning line: a hint offered, the hint button pulsing.</summary>
    public const string HintOffer = "hint-offer";

    /// <summary>The level completed and its win screen open.</summary>
    public const string Win = "win";

    /// <summary>The HUD's replay button pressed, and the default transition frozen half way.</summary>
    public const string Fade = "fade";

    /// <summary>The level completed, "next" pressed, and the win transition frozen half way.</summary>
    public const string WinTransition = "win-transition";

    /// <summary>The pause menu open over the level.</summary>
    public const string Pause = "pause";

    /// <summary>The dressing room opened over the level.</summary>
    public const string DressingRoomOpen = "dressing-room";

    /// <summary>The level map opened over the level.</summary>
    public const string LevelMapOpen = "level-map";

    /// <summary>On a boss level: the enemies down and the boss's intro under the fight camera.</summary>
    public const string BossIntro = "boss-intro";

    /// <summary>On a boss level: the duel under way, both bars up, a few punches landed.</summary>
    public const string BossFight = "boss-fight";

    /// <summary>On a boss level: the duel won and the boss flying off in the boss-executed sequence.</summary>
    public const string BossWon = "boss-won";

    /// <summary>On a boss level: the clock run out and the player flattened in the player-executed sequence.</summary>
    public const string BossLost = "boss-lost";

    /// <summary>The fewest swipes into a position that can no longer be won played, and its notice up.</summary>
    public const string DeadEnd = "dead-end";

    /// <summary>A hint bought and its hand showing the move.</summary>
    public const string Hint = "hint";

    /// <summary>The HUD's daily entry pressed: today's daily puzzle playing.</summary>
    public const string Daily = "daily";

    /// <summary>The moments <see cref="Stage"/> knows.</summary>
    public static IReadOnlyList<string> Stages { get; } = new[] { ReplayHint, HintOffer, Win, Fade, WinTransition, Pause, BossIntro, BossFight, BossWon, BossLost, DressingRoomOpen, LevelMapOpen, DeadEnd, Hint, Daily };

    /// <summary>The moments only a boss level has.</summary>
    public static IReadOnlyList<string> BossStages { get; } = new[] { BossIntro, BossFight, BossWon, BossLost };

    /// <summary>Every stage, the boss level's apart, as a sentence of the usage text and the errors.</summary>
    public static string StageList =>
        string.Create(CultureInfo.InvariantCulture, $"{string.Join(", ", Stages.Except(BossStages))}, and on a boss level ({LevelManager.BossLevelEvery}, {2 * LevelManager.BossLevelEvery}, {3 * LevelManager.BossLevelEvery} ...) {string.Join(", ", BossStages)}");

    /// <summary>Why the stage cannot be played on the level of this number, or null when it can.</summary>
    public static string? ProblemWith(string stage, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (!Stages.Contains(stage))
        {
            return $"there is no stage '{stage}'; the stages are {StageList}";
        }

        if (BossStages.Contains(stage) && !LevelManager.IsBossLevel(levelNumber))
        {
            return string.Create(CultureInfo.InvariantCulture, $"{stage} needs a boss level (a multiple of {LevelManager.BossLevelEvery}, such as --level {LevelManager.BossLevelEvery}), and level {levelNumber} is none; the stages are {StageList}");
        }

        return null;
    }

    /// <summary>The fewest swipes from a position into a sure dead end, or null when none is reachable.</summary>
    public static List<Direction>? WayToDeadEnd(WinMap map, GridState from)
    {
        ArgumentNullException.ThrowIfNull(map);
        var cameFrom = new Dictionary<GridState, (GridState From, Direction Move)>();
        var queue = new Queue<GridState>();
        queue.Enqueue(from);
        cameFrom[from] = (from, Direction.Forward);
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            foreach (var move in Enum.GetValues<Direction>())
            {
                if (map.Step(state, move) is not (MoveOutcome.Played, var next) || cameFrom.ContainsKey(next))
                {
                    continue;
                }

                cameFrom[next] = (state, move);
                if (map.IsDeadEnd(next))
                {
                    var moves = new List<Direction>();
                    for (var at = next; !at.Equals(from); at = cameFrom[at].From)
                    {
                        moves.Insert(0, cameFrom[at].Move);
                    }

                    return moves;
                }

                queue.Enqueue(next);
            }
        }

        return null;
    }

    /// <summary>Seconds after the moment each boss stage waits for (the kill, play's start, the ending) before time stops.</summary>
    private static float BossFreeze(string stage) => stage switch
    {
        BossIntro => 1.9f,
        BossFight => 2.45f,
        BossWon => 1.05f,
        _ => 1.4f,
    };

    /// <summary>Makes the run start at a level: stores it as the current level before the run starts.</summary>
    public static void StartAtLevel(Runtime runtime, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentOutOfRangeException.ThrowIfLessThan(levelNumber, 1);
        runtime.Store.SetInt(ProgressManager.LevelNumberKey, levelNumber);
    }

    /// <summary>The level a run starts at without <c>--level</c>: the saved game's current level.</summary>
    public static int SavedLevel(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Math.Max(1, runtime.Store.GetInt(ProgressManager.LevelNumberKey, 1));
    }

    /// <summary>Once the run is in a level, brings it to the named moment (one of <see cref="Stages"/>).</summary>
    /// <remarks>Call after the run has started. The run's game time stops at a frozen transition; the interface still draws.</remarks>
    public static void Stage(Runtime runtime, string stage)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Stages.Contains(stage))
        {
            throw new ArgumentException($"There is no stage \"{stage}\"; the stages are {string.Join(", ", Stages)}.", nameof(stage));
        }

        var director = new SceneObject("Stage Director");
        director.KeepAcrossLoads();
        director.AddComponent<StageDirector>().stage = stage;
    }

    /// <summary>Waits for a level's HUD, then plays the stage's steps, one a frame at most.</summary>
    internal sealed class StageDirector : Component
    {
        [NotAuthored]
        public string stage = string.Empty;

        private int step;
        private float waited;
        private ShowHideComponent? watched;
        private GameplayUIManager? settled;
        private float? showingSince;
        private float? bossSince;
        private float nextPunch;
        private List<Direction>? moves;
        private float? noticeSince;

        /// <summary>True between the frame that found the level settled and the frame that begins the stage.</summary>
        internal bool AboutToBegin => step == 1;

        protected override void OnEveryFrame()
        {
            var hud = Runtime.FindFirst<GameplayUIManager>();
            var screen = Runtime.FindFirst<LevelWinScreen_Game>();
            switch (step)
            {
                case 0:
                    // Let the level settle in: its HUD has shown, and its opening transition is over.
                    // A HUD other than last frame's is a new level: its time starts over.
                    waited = hud == null ? 0f : (hud == settled ? waited : 0f) + Runtime.Time.DeltaTime;
                    settled = hud;
                    if (waited >= 1f)
                    {
                        step = 1;
                    }

                    break;
                case 1:
                    // A scene load may have come since the level was found settled: wait for the new one to settle.
                    if (hud == null || hud != settled)
                    {
                        step = 0;
                        waited = 0f;
                        break;
                    }

                    Begin(hud);
                    step = 2;
                    break;
                case 2:
                    if (stage == WinTransition && screen?.myUIEG is { State: ShowHideState.Shown })
                    {
                        screen.Next();
                        step = 3;
                    }
                    else if (stage == Fade)
                    {
                        step = 3;
                    }
                    else if (stage is BossIntro or BossFight or BossWon or BossLost)
                    {
                        StageBoss();
                    }
                    else if (stage is DeadEnd or Hint)
                    {
                        StagePuzzle();
                    }

                    break;
                case 3:
                    watched ??= TopTransitionGroup();
                    if (watched != null && HalfWay(watched))
                    {
                        Runtime.Time.TimeScale = 0f;
                        step = 4;
                    }

                    break;
            }
        }

        private void Begin(GameplayUIManager hud)
        {
            switch (stage)
            {
                case ReplayHint:
                    hud.ShowReplayHint(3600f);
                    break;
                case HintOffer:
                    Runtime.FindFirst<LevelManager>()?.RaiseTimedHint(3600f);
                    break;
                case Win:
                case WinTransition:
                    // A level whose par is known is shown won in par: the win screen at its best.
                    if (Runtime.FindFirst<MoveCounter>() is { Par: > 0 } counter)
                    {
                        counter.SetMoves(counter.Par);
                    }

                    ProgressManager.CompleteCurrentLevel();
                    break;
                case Pause:
                    PauseMenu.Instance?.Open();
                    break;
                case DressingRoomOpen:
                    Runtime.FindFirst<DressingRoom>()?.Open();
                    break;
                case DeadEnd:
                    if (Runtime.FindFirst<PuzzleAssist>() is { map: { } map, Position: { } position })
                    {
                        moves = WayToDeadEnd(map, position) ?? new List<Direction>();
                    }

                    break;
                case Hint:
                    if (Runtime.FindFirst<PuzzleAssist>() is { } assist && ConsumablesManager.Instance is { } coins)
                    {
                        // Enough coins for one hint, so the stage shows a hint bought.
                        var held = coins.GetConsumableUnits(assist.coinsID);
                        coins.SetConsumableUnits(assist.coinsID, Math.Max(held, assist.hintPrice + 45), hidden: false);
                        assist.ShowHint();
                        noticeSince = Runtime.Time.Time;
                    }

                    break;
                case Daily:
                    Runtime.FindFirst<DailyEntry>()?.Open();
                    step = 4;
                    break;
                case LevelMapOpen:
                    Runtime.FindFirst<LevelMap>()?.Open();
                    break;
                case BossIntro:
                case BossFight:
                case BossWon:
                case BossLost:
                    // Every enemy falls at once; on a boss level the last death hands over to the fight.
                    foreach (var enemy in Runtime.FindAll<EnemyHealthy>())
                    {
                        if (!enemy.IsDead)
                        {
                            // Thrown off the back of the ring, as a push throws them.
                            enemy.ReceiveDamage(enemy.maxHealth);
                            enemy.ReceivePush(70f, System.Numerics.Vector3.UnitZ);
                        }
                    }

                    bossSince = stage == BossIntro ? Runtime.Time.Time : null;
                    break;
                default:
                    hud.ReplayLevel();
                    break;
            }
        }

        /// <summary>Plays the puzzle stages on: the swipes into a dead end one after the other, then time stops once
        /// the notice (or the hint's hand) has shown.</summary>
        private void StagePuzzle()
        {
            var assist = Runtime.FindFirst<PuzzleAssist>();
            var player = Runtime.FindFirst<PlayerMotor>();
            if (assist == null || player == null)
            {
                return;
            }

            if (moves is { Count: > 0 } && assist.IsSettled && noticeSince == null)
            {
                var move = moves[0];
                moves.RemoveAt(0);
                var axis = move switch
                {
                    Direction.Forward => System.Numerics.Vector3.UnitZ,
                    Direction.Backward => -System.Numerics.Vector3.UnitZ,
                    Direction.Right => System.Numerics.Vector3.UnitX,
                    _ => -System.Numerics.Vector3.UnitX,
                };
                player.Transform.Rotation = Rotations.LookRotation(axis, System.Numerics.Vector3.UnitY);
                player.StartMoving();
                return;
            }

            if (stage == DeadEnd && assist.IsDeadEnd && noticeSince == null)
            {
                noticeSince = Runtime.Time.Time;
            }

            if (noticeSince is { } since && Runtime.Time.Time - since >= (stage == DeadEnd ? 0.9f : 1.3f))
            {
                Runtime.Time.TimeScale = 0f;
                step = 4;
            }
        }

        /// <summary>Plays a boss stage on: waits for its moment, punches or ends the duel as the stage asks, then stops time.</summary>
        private void StageBoss()
        {
            var fight = Runtime.FindFirst<BossFightManager>();
            if (fight == null)
            {
                return;
            }

            var now = Runtime.Time.Time;
            if (bossSince == null && fight.isFighting)
            {
                bossSince = now;
                switch (stage)
                {
                    case BossWon:
                        fight.bossHealth = 0f;
                        break;
                    case BossLost:
                        fight.fightTimer = 0f;
                        break;
                }
            }

            if (stage == BossFight && fight.isFighting && now >= nextPunch && now - bossSince >= fight.punchCoolDown)
            {
                fight.playerAnimatorBase?.OnPunch();
                nextPunch = now + 0.75f;
            }

            if (bossSince != null && now - bossSince >= BossFreeze(stage))
            {
                Runtime.Time.TimeScale = 0f;
                step = 4;
            }
        }

        private static ShowHideComponent? TopTransitionGroup()
        {
            var transitions = VeskoSceneManager.ActiveTransitions;
            return transitions.Count > 0 && transitions[0].Exists() ? transitions[0].GetComponent<ShowHideComponent>() : null;
        }

        private bool HalfWay(ShowHideComponent group)
        {
            if (group.State != ShowHideState.Showing)
            {
                return false;
            }

            showingSince ??= Runtime.Time.Time;
            return Runtime.Time.Time - showingSince >= group.LongestShowTime / 2f;
        }
    }
}
