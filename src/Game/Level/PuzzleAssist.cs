using System.Globalization;
using System.Numerics;
using Dohyo.Engine;
using Dohyo.Puzzle;
using VAzezuzGameKit;
using VeskoKit;

/// <summary>
/// The level's puzzle, known to the HUD: the level is mapped by the puzzle library as it starts; after every
/// move, once everything stands still, a position that can no longer be won is told at once (a short line,
/// and the replay button pulses); and the hint button shows the next move of a shortest win with the path
/// tutorial's hand, for coins, or free once per level after a dead end.
/// </summary>
/// <remarks>
/// <para>The position is read off the fighters as they stand between moves; the game's motor stays the truth, and
/// a level the map cannot read (or a scene without a level) leaves the button hidden and tells nothing.
/// The level manager's timed hint holds back while the position read last can still be won and the player is
/// still making moves; once he stands still there, it offers a hint (the bubble points at the hint button, which
/// pulses) rather than telling him to try again, which is for positions that can no longer be won.</para>
/// <para>While the level's own guide (a lesson level's path and hand) is up, it already shows a move that wins,
/// so the hint button rests: it is dimmed, and a press says to follow the guide's hand and takes nothing. A
/// second hand over the guide's would show the way twice, and charging for it would take coins for nothing.
/// While a lesson's guide box speaks (the first-run lesson), the button is hidden altogether: the box stands
/// where the button's bubble would speak, and the lesson already says what to do. Once the guide goes (the
/// player dashes), the button is bright and sells hints again.</para>
/// </remarks>
public class PuzzleAssist : Component
{
    /// <summary>The store's key of the level (its <see cref="LevelKey"/>) whose free hint a dead end earned.</summary>
    public const string FreeHintEarnedKey = "DOHYO_HINT_FREE_EARNED";

    /// <summary>The store's key of the level whose free hint was taken.</summary>
    public const string FreeHintUsedKey = "DOHYO_HINT_FREE_USED";

    /// <summary>Coins a hint costs.</summary>
    public int hintPrice = 30;

    /// <summary>The consumable a hint is paid in.</summary>
    public string coinsID = CoinReward.CoinsID;

    /// <summary>The hint button's object (hidden when the level cannot be mapped).</summary>
    public SceneObject? hintButton;

    /// <summary>Shows the price, or that the next hint is free.</summary>
    public TextElement? hintPriceText;

    /// <summary>The coin beside the price, hidden while the hint is free.</summary>
    public SceneObject? hintCoin;

    /// <summary>The hint button's opacity, lowered while the button rests (the level's own guide is up), and 0 while a lesson speaks.</summary>
    public OpacityGroup? hintButtonGroup;

    /// <summary>The button's opacity while it rests.</summary>
    public float restingAlpha = 0.45f;

    /// <summary>Seconds the button takes to fade from full to hidden, or back.</summary>
    public float restFadeDuration = 0.2f;

    /// <summary>The line told when the position can no longer be won.</summary>
    public ShowHideComponent? deadEndNotice;

    /// <summary>The notice's second line: what to do now.</summary>
    public TextElement? deadEndAdvice;

    public string adviceWithFreeHint = "Replay: your next hint is free!";

    public string advice = "Replay and try another way.";

    /// <summary>The friendly refusal beside the hint button, and its text.</summary>
    public ShowHideComponent? refusal;

    public TextElement? refusalText;

    /// <summary>The refusal's text when coins are short; {0} is the price, {1} the coins held.</summary>
    public string notEnoughCoins = "A hint costs {0} coins. Win a level to earn more!";

    public string lostAlready = "No hint can save this one. Replay!";

    public string noSureMove = "No sure move from here. Replay!";

    /// <summary>The refusal's text while the level's own guide shows the way.</summary>
    public string followTheGuide = "Follow the hand: it shows the way!";

    /// <summary>Seconds the refusal stays.</summary>
    public float refusalDuration = 2.6f;

    /// <summary>The replay button, pulsed while the position is lost.</summary>
    public Transform? replayButton;

    public float pulseScale = 1.16f;

    public float pulsePeriod = 0.8f;

    /// <summary>The level's map, or null when the level could not be read.</summary>
    [NotAuthored]
    public WinMap? map;

    private readonly List<EnemyMotor> enemyMotors = new();
    private PlayerMotor? player;
    private SwipeController? swiper;
    private LevelManager? levelManager;
    private PathTutorial? hintPath;
    private PathTutorial? guide;
    private SceneObject? hintHolder;
    private Transform? hintPathHome;
    private SceneObject? markerTemplate;
    private GridState? lastPosition;
    private bool wasSettled;
    private Vector3 replayScale = Vector3.One;
    private FrameTask? pulse;
    private Vector3 hintScale = Vector3.One;
    private FrameTask? offerPulse;

    /// <summary>The position the level stands in, as last read between moves (null before the first read or while unknown).</summary>
    public GridState? Position => lastPosition;

    /// <summary>True while the position read last can no longer be won.</summary>
    public bool IsDeadEnd { get; private set; }

    /// <summary>True while the position read last can still be won: the player is on a winning line, not stuck.</summary>
    public bool OnWinningLine { get; private set; }

    /// <summary>True while the level's own guide (a lesson level's path and hand) is up: the hint button rests.</summary>
    public bool GuideIsUp => guide is { } shown && shown.SceneObject.ActiveInHierarchy && shown.IsShowing;

    /// <summary>True while a lesson's guide box is up: the hint button is hidden.</summary>
    public static bool LessonSpeaks => GuideBox.Instance is { } box && box.Exists() && box.boxUIE is { IsShown: true };

    /// <summary>The move the last hint showed, or null.</summary>
    public Direction? LastHint { get; private set; }

    /// <summary>The name the free hint is kept under: the daily puzzle's day, or the level number.</summary>
    public static string LevelKey => DailyPuzzle.Current is { level: { } daily } ? daily.Level.Name : "Level " + ProgressManager.GetCurrentLevelNumber().ToString(CultureInfo.InvariantCulture);

    /// <summary>True when the next hint of this level costs nothing.</summary>
    public bool NextHintIsFree
    {
        get
        {
            var store = Runtime.Store;
            var key = LevelKey;
            return store.GetString(FreeHintEarnedKey, string.Empty) == key && store.GetString(FreeHintUsedKey, string.Empty) != key;
        }
    }

    /// <summary>The hint button: shows the next winning move, paying for it unless it is free; or says why not.</summary>
    public void ShowHint()
    {
        if (map == null || levelManager == null || levelManager.IsLevelEnded() || !Settled() || ReadPosition() is not { } position)
        {
            return;
        }

        // The guide shows the way already; while a lesson speaks the button is hidden and has nothing to add.
        if (GuideIsUp || LessonSpeaks)
        {
            if (!LessonSpeaks)
            {
                Refuse(followTheGuide);
            }

            return;
        }

        if (map.IsDeadEnd(position) || (!map.CanWin(position) && IsDeadEnd))
        {
            Refuse(lostAlready);
            return;
        }

        if (map.NextMove(position) is not { } move)
        {
            Refuse(noSureMove);
            return;
        }

        if (NextHintIsFree)
        {
            Runtime.Store.SetString(FreeHintUsedKey, LevelKey);
        }
        else if (ConsumablesManager.Instance is not { } coins || !coins.DeductUnits(coinsID, hintPrice, displayOutOfUnitsUIEG: false))
        {
            var held = ConsumablesManager.Instance?.GetConsumableUnits(coinsID) ?? 0f;
            Refuse(string.Format(CultureInfo.InvariantCulture, notEnoughCoins, hintPrice, Math.Max(0f, held)));
            return;
        }

        LastHint = move;
        ShowPrice();
        refusal?.Hide();
        Runtime.FindFirst<GameplayUIManager>()?.HideReplayHint();
        ShowPathOfHint(PathOf(map.Level, position, move));

        Runtime.Log.Info($"Hint: {move} from {map.Level.CellOf(position.PlayerIndex)}");
    }

    /// <summary>
    /// The timed hint for a player who stands still on a winning line: the bubble offers a hint and the hint
    /// button pulses while it is up; while the level's own guide shows the way, the bubble says to follow its hand.
    /// </summary>
    /// <returns>False when there is nothing to offer (no map, the position can no longer be won or is not yet read,
    /// the button hidden, a lesson speaking) or the bubble could not come up: the caller says to try again.</returns>
    public bool OfferHint(float showingDuration)
    {
        if (map == null || !OnWinningLine || IsDeadEnd || LessonSpeaks || hintButton is not { ActiveInHierarchy: true } button
            || Runtime.FindFirst<GameplayUIManager>() is not { } hud)
        {
            return false;
        }

        if (GuideIsUp)
        {
            return hud.ShowFollowTheHand(showingDuration);
        }

        if (button.GetComponent<UIRect>() is not { } rect || !hud.OfferHint(showingDuration, rect))
        {
            return false;
        }

        StopTask(offerPulse);
        offerPulse = StartTask(PulsingWhileOffered(button.Transform, hud));
        return true;
    }

    /// <summary>The tiles' centres a move's dash crosses, its start and end included, just above the floor.</summary>
    public static List<Vector3> PathOf(LevelModel level, GridState position, Direction move)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(position);
        var events = new List<GameEvent>();
        GridRules.Play(level, position, move, events);
        var start = level.CellOf(position.PlayerIndex);
        var stops = events.Where(e => e.Kind == GameEventKind.PlayerStopped).ToList();
        var end = stops.Count > 0 ? stops[0].At : start;
        var geometry = new ArenaGeometry(level.Width, level.Height);
        var points = new List<Vector3>();
        for (var cell = start; ; cell = cell.Step(move))
        {
            points.Add(geometry.CentreOf(cell) + new Vector3(0f, 0.05f, 0f));
            if (cell == end || points.Count > level.CellCount)
            {
                break;
            }
        }

        return points;
    }

    protected override void OnFirstFrame()
    {
        player = Runtime.FindFirst<PlayerMotor>();
        swiper = player?.GetComponent<SwipeController>();
        levelManager = Runtime.FindFirst<LevelManager>();
        enemyMotors.AddRange(Runtime.FindAll<EnemyMotor>());
        if (replayButton != null)
        {
            replayScale = replayButton.LocalScale;
        }

        if (hintButton != null)
        {
            hintScale = hintButton.Transform.LocalScale;
        }

        try
        {
            map = player == null ? null : WinMap.Of(LevelGrid.Read(Runtime, Runtime.Scenes.ActiveSceneName));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Runtime.Log.Info($"The level's puzzle is not known, so no hints: {e.Message}");
            map = null;
        }

        hintButton?.SetActive(map != null);
        guide = Runtime.FindFirst<PathHintPlacer>(includeInactive: true)?.tutorial;
        PrepareHintPath();
        ShowPrice();
    }

    protected override void OnEveryFrame()
    {
        if (map == null)
        {
            return;
        }

        // Once the level is decided (or handed over to its boss duel) the puzzle is over: its button and notice go.
        if (levelManager != null && (levelManager.IsLevelEnded() || levelManager.remainingEnemies <= 0))
        {
            if (hintButton is { ActiveSelf: true })
            {
                hintButton.SetActive(false);
                deadEndNotice?.Hide();
                refusal?.Hide();
            }

            return;
        }

        FadeButton(LessonSpeaks ? 0f : GuideIsUp ? restingAlpha : 1f);
        var settled = Settled();
        if (settled && !wasSettled)
        {
            OnSettled();
        }

        wasSettled = settled;
    }

    /// <summary>True while everything stands still and the player may swipe.</summary>
    public bool IsSettled => Settled();

    /// <summary>Everything stands still and the player may swipe: a move has ended (or the level has just begun).</summary>
    private bool Settled()
    {
        if (player == null || swiper == null || !player.Activated || player.IsMoving || player.MoveToCurrentTitleIE != null || !swiper.Enabled || levelManager?.IsLevelEnded() == true)
        {
            return false;
        }

        foreach (var enemy in enemyMotors)
        {
            if (enemy.Exists() && (enemy.IsMoving || enemy.actionInProgress))
            {
                return false;
            }
        }

        return true;
    }

    private GridState? ReadPosition() => map == null ? null : LevelGrid.PositionOf(Runtime, map.Level);

    private void OnSettled()
    {
        var position = ReadPosition();
        if (position == null || position.Equals(lastPosition))
        {
            return;
        }

        lastPosition = position;
        OnWinningLine = map!.CanWin(position);
        var lost = map.IsDeadEnd(position);
        if (lost && !IsDeadEnd)
        {
            TellDeadEnd();
        }

        IsDeadEnd = lost;
    }

    private void TellDeadEnd()
    {
        var store = Runtime.Store;
        var key = LevelKey;
        var free = store.GetString(FreeHintUsedKey, string.Empty) != key;
        if (free)
        {
            store.SetString(FreeHintEarnedKey, key);
        }

        if (deadEndAdvice != null)
        {
            deadEndAdvice.text = free ? adviceWithFreeHint : advice;
        }

        deadEndNotice?.Show();
        ShowPrice();
        Runtime.Log.Info($"Dead end: {key} can no longer be won from here");
        if (replayButton != null)
        {
            StopTask(pulse);
            pulse = StartTask(Pulsing(replayButton));
        }
    }

    private IEnumerator<Wait?> Pulsing(Transform button)
    {
        var start = Runtime.Time.Time;
        while (true)
        {
            button.LocalScale = replayScale * Pulse(start);
            yield return null;
        }
    }

    /// <summary>Pulses the hint button while the bubble offers the hint; once it goes, the pulse ends its swell and the scale is put back.</summary>
    private IEnumerator<Wait?> PulsingWhileOffered(Transform button, GameplayUIManager hud)
    {
        var start = Runtime.Time.Time;
        var pulseNow = 1f;
        while (button.SceneObject.ActiveInHierarchy
            && ((hud.replayHintUIEG is { IsShown: true } && hud.ReplayHintLine == hud.hintOfferLine) || pulseNow > 1.005f))
        {
            pulseNow = Pulse(start);
            button.LocalScale = hintScale * pulseNow;
            yield return null;
        }

        button.LocalScale = hintScale;
        offerPulse = null;
    }

    /// <summary>The scale factor of a pulse begun at <paramref name="start"/>: from 1 up to <see cref="pulseScale"/> and back each <see cref="pulsePeriod"/>.</summary>
    private float Pulse(float start)
    {
        var t = (Runtime.Time.Time - start) / pulsePeriod;
        var wave = 0.5f - (0.5f * MathF.Cos(t * MathF.Tau));
        return float.Lerp(1f, pulseScale, wave);
    }

    private void Refuse(string text)
    {
        if (refusalText != null)
        {
            refusalText.text = text;
        }

        // The timed replay hint speaks from the same corner: one bubble at a time.
        Runtime.FindFirst<GameplayUIManager>()?.HideReplayHint();
        refusal?.Show();
        CancelCall(HideRefusal);
        CallLater(HideRefusal, refusalDuration);
        Runtime.Log.Info($"Hint refused: {text}");
    }

    private void HideRefusal() => refusal?.Hide();

    /// <summary>Fades the hint button towards <paramref name="target"/> opacity (full to hidden in <see cref="restFadeDuration"/>); hidden, it takes no presses.</summary>
    private void FadeButton(float target)
    {
        if (hintButtonGroup == null)
        {
            return;
        }

        var step = restFadeDuration > 0f ? Runtime.Time.UnscaledDeltaTime / restFadeDuration : 1f;
        var alpha = hintButtonGroup.Alpha;
        hintButtonGroup.Alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
        hintButtonGroup.receivesInput = target > 0f;
    }

    private void ShowPrice()
    {
        var free = NextHintIsFree;
        if (hintPriceText != null)
        {
            hintPriceText.text = free ? "FREE" : hintPrice.ToString(CultureInfo.InvariantCulture);
        }

        hintCoin?.SetActive(!free);
    }

    /// <summary>A path tutorial of the hint's own, cloned from the level's (so the level's own tutorial keeps its
    /// path) into a holder that is never active: it comes into the level with the first hint.</summary>
    private void PrepareHintPath()
    {
        if (map == null || Runtime.FindFirst<PathHintPlacer>(includeInactive: true) is not { tutorial: { } tutorial, markerTemplate: { } marker })
        {
            return;
        }

        markerTemplate = marker;
        hintHolder = new SceneObject("Hint Staging");
        hintHolder.SetActive(false);
        var clone = Runtime.Clone(tutorial.SceneObject, hintHolder.Transform);
        clone.Name = "Hint Path";
        clone.SetActive(true);
        hintPath = clone.GetComponent<PathTutorial>()!;
        hintPath.attachToTile = false;
        hintPathHome = tutorial.Transform.Parent;

        // Markers the level's tutorial already had are no part of the hint's path.
        foreach (var old in hintPath.waypointsParent?.Children.ToArray() ?? Array.Empty<Transform>())
        {
            old.SetParent(hintHolder.Transform);
        }
    }

    /// <summary>Lays the hint's path and shows it: the first time by bringing the hint's tutorial into the level
    /// with its markers in place, as it shows its path at its start; afterwards through the tutorial itself.</summary>
    private void ShowPathOfHint(IReadOnlyList<Vector3> points)
    {
        if (hintPath == null || markerTemplate == null)
        {
            return;
        }

        if (hintPath.SceneObject.ActiveInHierarchy)
        {
            hintPath.ShowPathAlong(points, markerTemplate);
            return;
        }

        foreach (var point in points)
        {
            var dot = Runtime.Clone(markerTemplate, hintPath.waypointsParent);
            dot.Transform.Position = point;
            dot.SetActive(false);
        }

        hintPath.showOnStart = true;
        hintPath.SceneObject.Transform.SetParent(hintPathHome, keepWorldPose: true);
    }
}
