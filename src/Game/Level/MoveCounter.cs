using System.Globalization;
using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Counts the player's moves in a level and shows them on the HUD beside the level's par (when its
/// <see cref="PuzzleInfo"/> knows one). At the win it keeps the level's best result in the store.
/// </summary>
/// <remarks>
/// <para>
/// A move is a swipe that changes the board: the wrestler ends on another tile, or pushes an opponent. A
/// swipe straight into a block or the ring's edge that pushes no one leaves everything as it was and does
/// not count, as the par (the fewest swipes that win, worked out from the same rules) does not count it.
/// A move is counted in the physics step its dash stops, so the winning push is counted before the level
/// is completed.
/// </para>
/// <para>The best result is stored the moment the level is completed, before anything reads it for the win screen.</para>
/// </remarks>
public sealed class MoveCounter : Component
{
    /// <summary>The text that shows the moves.</summary>
    public TextElement? movesTxt;

    /// <summary>The text that shows the par; its object is switched off when the par is not known.</summary>
    public TextElement? parTxt;

    /// <summary>The par's tag, coloured <see cref="inParColor"/> while a perfect win is still possible and <see cref="overParColor"/> after.</summary>
    public Image? parTag;

    /// <summary>The counter's width, in canvas units, when the par is not known and its tag is hidden; 0 keeps the authored width.</summary>
    public float widthWithoutPar;

    public string movesFormat = "Moves {0}";

    public string parFormat = "Par {0}";

    public Color inParColor = new(1f, 0.79f, 0.24f);

    public Color overParColor = new(0.54f, 0.43f, 0.37f);

    /// <summary>How much the moves text grows when a move is counted, before it settles back.</summary>
    public float bumpScale = 1.3f;

    public float bumpDuration = 0.25f;

    public EasingType bumpEasing = new(MotionType.EaseOutBack, new EasingEquationsParameters(new EasingEquationsParameters.EaseInOutBackParameters(2f)));

    /// <summary>Fired with the new count each time a move is counted.</summary>
    public EventHook<int> OnMoveCounted = new();

    private PlayerMotor? motor;
    private PlayerAttacker? attacker;
    private Tile? startTile;
    private bool pushed;
    private bool dashing;
    private Vector3 movesRestScale = Vector3.One;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Format, int Moves), string> CountTexts = new();

    private Pulse? pulse;
    private FrameTask? pulseTask;

    /// <summary>The moves counted in this level so far.</summary>
    public int Moves { get; private set; }

    /// <summary>The level's par, 0 when it is not known.</summary>
    public int Par { get; private set; }

    /// <summary>The level's best win before this play, or null when it had never been won.</summary>
    public LevelRecord? PreviousBest { get; private set; }

    /// <summary>True when the par is known and the moves so far are within it.</summary>
    public bool IsWithinPar => Par > 0 && Moves <= Par;

    /// <summary>True when the moves so far are within the par and no earlier win of the level was: the perfect that earns the bonus.</summary>
    public bool IsFirstPerfect => IsWithinPar && !(PreviousBest is { } best && best.Moves <= Par);

    /// <summary>Sets the count (a staged moment on screen, a test) and shows it.</summary>
    public void SetMoves(int moves)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(moves);
        Moves = moves;
        Refresh();
    }

    /// <summary>Stores this play's result as the level's best when it beats the stored one (fewer moves); the par is kept up to date either way.</summary>
    public void RecordWin() => LevelRecord.Record(Runtime.Store, ProgressManager.GetCurrentLevelNumber(), Moves, Par);

    protected override void OnCreated()
    {
        pulse = new Pulse(this);
        pulseTask = PrepareTask(pulse);
        Par = Runtime.FindFirst<PuzzleInfo>() is { par: > 0 } info ? info.par : 0;
        PreviousBest = LevelRecord.Load(Runtime.Store, ProgressManager.GetCurrentLevelNumber());
        motor = Runtime.FindFirst<PlayerMotor>();
        attacker = motor?.GetComponent<PlayerAttacker>();
        if (movesTxt != null)
        {
            movesRestScale = movesTxt.Transform.LocalScale;
        }

        if (parTxt != null)
        {
            parTxt.Text = string.Format(CultureInfo.InvariantCulture, parFormat, Par);
        }

        parTag?.SceneObject.SetActive(Par > 0);
        parTxt?.SceneObject.SetActive(Par > 0);
        if (Par == 0 && widthWithoutPar > 0f && GetComponent<UIRect>() is { } rect)
        {
            rect.sizeDelta = rect.sizeDelta with { X = widthWithoutPar };
        }

        Refresh();
    }

    protected override void OnEnabled()
    {
        motor?.OnDashStarted.AddListener(OnDashStarted);
        motor?.OnStoppedAgainst.AddListener(OnStoppedAgainst);
        attacker?.OnPushed.AddListener(OnPushed);
        ProgressManager.OnLevelCompleted.AddListener(RecordWin);
        ProgressManager.OnGameCompleted.AddListener(RecordWin);
    }

    protected override void OnDisabled()
    {
        // A bump cut short by switching the counter off ends where it was going.
        if (pulseTask is { IsRunning: true })
        {
            pulseTask.Stop();
            movesTxt?.Transform.LocalScale = movesRestScale;
        }

        motor?.OnDashStarted.RemoveListener(OnDashStarted);
        motor?.OnStoppedAgainst.RemoveListener(OnStoppedAgainst);
        attacker?.OnPushed.RemoveListener(OnPushed);
        ProgressManager.OnLevelCompleted.RemoveListener(RecordWin);
        ProgressManager.OnGameCompleted.RemoveListener(RecordWin);
    }

    private void OnDashStarted()
    {
        startTile = motor!.currentTile;
        pushed = false;
        dashing = true;
    }

    private void OnPushed() => pushed = true;

    private void OnStoppedAgainst(Tile? blocker)
    {
        if (!dashing)
        {
            return;
        }

        dashing = false;
        if (!pushed && motor!.currentTile == startTile)
        {
            return;
        }

        Moves++;
        Refresh();
        Bump();
        OnMoveCounted.Invoke(Moves);
    }

    /// <summary>The count's text, formatted once per format and count in a run: a counted move makes no new string.</summary>
    private static string CountText(string format, int moves) =>
        CountTexts.GetOrAdd((format, moves), static key => string.Format(CultureInfo.InvariantCulture, key.Format, key.Moves));

    private void Refresh()
    {
        if (movesTxt != null)
        {
            movesTxt.Text = CountText(movesFormat, Moves);
        }

        if (parTag != null)
        {
            parTag.color = Par == 0 || Moves <= Par ? inParColor : overParColor;
        }
    }

    private void Bump()
    {
        if (movesTxt == null || bumpDuration <= 0f)
        {
            return;
        }

        if (pulseTask is { IsRunning: true })
        {
            pulseTask.Stop();
        }

        var text = movesTxt.Transform;
        text.LocalScale = movesRestScale * bumpScale;
        pulse ??= new Pulse(this);
        pulse.Begin(text, text.LocalScale);
        pulseTask = RestartTask(pulseTask, pulse);
    }

    /// <summary>
    /// The bump's way back to rest: from the end of the frame it starts in, the count's scale eased from the
    /// bumped size to its rest over <see cref="bumpDuration"/> with <see cref="bumpEasing"/>, stepped every
    /// frame, the last step exactly at rest (as a scale tween does, without a new tween each time).
    /// </summary>
    private sealed class Pulse : FrameRoutine
    {
        private readonly MoveCounter owner;
        private Transform? text;
        private Vector3 from;
        private double start;
        private bool waited;
        private bool begun;

        public Pulse(MoveCounter owner)
        {
            this.owner = owner;
        }

        public void Begin(Transform target, Vector3 bumped)
        {
            text = target;
            from = bumped;
            waited = false;
            begun = false;
        }

        protected override bool Step()
        {
            if (!waited)
            {
                waited = true;
                NextWait = Yielders.EndOfFrame;
                return true;
            }

            var now = owner.Runtime.Time.TimeAsDouble;
            if (!begun)
            {
                begun = true;
                start = now;
            }

            NextWait = null;
            var to = owner.movesRestScale;
            var length = owner.bumpDuration;
            if (length <= 0f || now + GameTime.DueTolerance >= start + length)
            {
                text!.LocalScale = to;
                return false;
            }

            var t = MotionEquations.GetEaseFloat((float)((now - start) / length), owner.bumpEasing);
            text!.LocalScale = from + ((to - from) * t);
            return true;
        }
    }
}
