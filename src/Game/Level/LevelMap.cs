using System.Globalization;
using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The level map opened from the HUD or from the win screen: every level reached so far in rows of the levels
/// bar's groups (the boss level last in each), each with its best win, scrolled to the player's row. Pressing a
/// reached level plays it again without moving the player's place in the progression; pressing the reached level
/// goes back to it, and pressing the level on screen replays it.
/// </summary>
/// <remarks>
/// <para>
/// It opens only while the player may swipe (not during a dash, an opponents' turn, a boss duel or once the
/// level is decided) and no other panel is up, and it freezes the level while it is open: game time stands still and the player's
/// control is held, so nothing happens behind it. Its own fade and pop run on unscaled time. Closing, or the
/// level going away, gives back the time scale it found and releases its hold on the control.
/// </para>
/// <para>
/// Over the win screen (<see cref="OpenOverWinScreen"/>) the level is already decided: nothing is frozen, closing
/// goes back to the screen, and a level pressed there leaves the screen as its own buttons do. The level just won
/// is then played again as an earlier level, so the next level its win stored stays the player's place.
/// </para>
/// <para>
/// The rows are cloned from the row and cell templates at the first opening of the level's map; only the rows
/// in the scroll view's window (and one beyond each end) are switched on, so a map of a hundred levels draws
/// no more than a short one.
/// </para>
/// </remarks>
public sealed class LevelMap : Component
{
    /// <summary>Seconds of real time the map takes to fade in.</summary>
    public const float FadeInDuration = 0.18f;

    /// <summary>Seconds of real time the card takes to pop up to its full size.</summary>
    public const float PopDuration = 0.3f;

    /// <summary>Seconds of real time the map takes to fade out.</summary>
    public const float FadeOutDuration = 0.12f;

    /// <summary>The card's scale when the pop begins.</summary>
    public const float PopFromScale = 0.85f;

    /// <summary>The dim and the card; switched off while the map is closed.</summary>
    public SceneObject? panel;

    /// <summary>The panel's opacity, faded in and out.</summary>
    public OpacityGroup? panelGroup;

    /// <summary>The card that pops up.</summary>
    public Transform? card;

    /// <summary>The card's rectangle, sized to the list up to <see cref="maxCardHeight"/>; past it the list scrolls.</summary>
    public UIRect? cardRect;

    public float maxCardHeight = 1480f;

    /// <summary>The card's height besides the list: the title, the summary and the hint, in canvas units.</summary>
    public float cardChrome = 280f;

    public Button? openBTN;

    public Button? closeBTN;

    /// <summary>The HUD's map button: hidden once the level's last opponent is down.</summary>
    public SceneObject? openButtonObject;

    public ScrollView? scroll;

    /// <summary>The scrolled rectangle the rows go into, top to bottom.</summary>
    public UIRect? rowsParent;

    /// <summary>A row of the map (its track); cloned once per group of levels.</summary>
    public SceneObject? rowTemplate;

    /// <summary>A level's cell; cloned into the rows.</summary>
    public SceneObject? cellTemplate;

    /// <summary>Under the title: how many levels are won, and how many of them within their par.</summary>
    public TextElement? wonTxt;

    public TextElement? perfectTxt;

    public string wonFormat = "{0} won";

    public string perfectFormat = "{0} perfect";

    /// <summary>Levels in a row: the levels bar's group.</summary>
    public int levelsPerRow = 5;

    /// <summary>Every this many levels is a boss level.</summary>
    public int bossEvery = 5;

    /// <summary>Canvas units from one row to the next, and from one cell to the next.</summary>
    public float rowHeight = 240f;

    public float cellSpacing = 168f;

    /// <summary>Room above the first row and below the last, in canvas units.</summary>
    public float listPadding = 40f;

    [NotAuthored]
    public List<LevelMapCell> cells = new();

    private readonly HeldPlayerControls heldControls = new(ControlHold.Panel);
    private readonly List<SceneObject> rowObjects = new();
    private LevelWinScreen_Game? overWinScreen;
    private LevelManager? levelManager;
    private PlayerMotor? player;
    private float timeScaleBefore = 1f;
    private float shownFor;
    private float closingFor;
    private bool closing;
    private int builtUpTo;

    /// <summary>True while the map is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True when the map may open now: the player could swipe, and nothing else has the screen.</summary>
    public bool CanOpen =>
        !IsOpen
        && ProgressManager.IsEnabled
        && !PauseMenu.IsPaused
        && Runtime.FindFirst<DressingRoom>() is not { IsOpen: true }
        && levelManager != null && !levelManager.IsLevelEnded() && levelManager.remainingEnemies > 0
        && player != null && player.Activated && !player.IsMoving && player.MoveToCurrentTitleIE == null
        && player.GetComponent<SwipeController>() is { Enabled: true };

    /// <summary>True when the map may open over the win screen: the screen is up (the level is won), none of its
    /// buttons has been used yet, and nothing else has the screen.</summary>
    public bool CanOpenOverWinScreen(LevelWinScreen_Game screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return !IsOpen
            && ProgressManager.IsEnabled
            && !PauseMenu.IsPaused
            && Runtime.FindFirst<DressingRoom>() is not { IsOpen: true }
            && screen.myUIEG is { IsShown: true }
            && screen.nextBTN is not { interactable: false };
    }

    /// <summary>Opens the map over the level and freezes it; nothing when it <see cref="CanOpen"/> not.</summary>
    /// <returns>True when the map opened.</returns>
    public bool Open()
    {
        if (!CanOpen)
        {
            return false;
        }

        timeScaleBefore = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        heldControls.Hold(Runtime);
        Runtime.FindFirst<GameplayUIManager>()?.HideReplayHint();
        Show();
        return true;
    }

    /// <summary>Opens the map over the win screen (the level stays as it is); nothing when it <see cref="CanOpenOverWinScreen"/> not.</summary>
    /// <returns>True when the map opened.</returns>
    public bool OpenOverWinScreen(LevelWinScreen_Game screen)
    {
        if (!CanOpenOverWinScreen(screen))
        {
            return false;
        }

        overWinScreen = screen;
        timeScaleBefore = Runtime.Time.TimeScale;
        Show();
        return true;
    }

    /// <summary>Closes the map (fading out) and lets the level go on.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        Release();
        closing = true;
        closingFor = 0f;
    }

    /// <summary>Plays a reached level: an earlier one again without moving the progression, or the reached level itself.</summary>
    public void Play(int levelNumber)
    {
        if (levelNumber < 1 || levelNumber > ProgressManager.GetReachedLevelNumber())
        {
            return;
        }

        var winScreen = overWinScreen;
        Close();
        if (winScreen != null)
        {
            // The won level counts as an earlier one now: playing it again must not undo the next level its win stored.
            winScreen.LeaveForLevelMap();
            ProgressManager.PlayEarlierLevel(levelNumber);
            return;
        }

        if (levelNumber == ProgressManager.GetCurrentLevelNumber())
        {
            // The level on screen: a plain replay, heard as one.
            ProgressManager.ReplayCurrentLevel();
            return;
        }

        ProgressManager.PlayEarlierLevel(levelNumber);
    }

    /// <summary>Shows the map's panel, built for the levels reached, and starts its fade and pop.</summary>
    private void Show()
    {
        IsOpen = true;
        closing = false;
        shownFor = 0f;
        Build();
        panel?.SetActive(true);
        Animate(0f, 0f);

        // The player's row is the last one: it shows at the bottom of the view.
        if (scroll != null)
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 0f;
        }

        ShowRowsInView();
    }

    protected override void OnCreated()
    {
        levelManager = Runtime.FindFirst<LevelManager>();
        player = Runtime.FindFirst<PlayerMotor>();
        rowTemplate?.SetActive(false);
        cellTemplate?.SetActive(false);
        panel?.SetActive(false);
        openBTN?.onClick.AddListener(OpenFromButton);
        closeBTN?.onClick.AddListener(Close);
    }

    protected override void OnDisabled()
    {
        // The level going away with the map open must not leave the next one frozen.
        if (IsOpen)
        {
            Release();
        }

        closing = false;
        panel?.SetActive(false);
    }

    protected override void OnEveryFrame()
    {
        if (openButtonObject != null && levelManager != null)
        {
            var over = levelManager.IsLevelEnded() || levelManager.remainingEnemies <= 0;
            if (openButtonObject.ActiveSelf == over)
            {
                openButtonObject.SetActive(!over);
            }
        }

        var dt = Runtime.Time.UnscaledDeltaTime;
        if (closing)
        {
            closingFor += dt;
            var t = FadeOutDuration > 0f ? Math.Clamp(closingFor / FadeOutDuration, 0f, 1f) : 1f;
            if (panelGroup != null)
            {
                panelGroup.alpha = 1f - t;
            }

            if (t >= 1f)
            {
                closing = false;
                panel?.SetActive(false);
            }

            return;
        }

        if (IsOpen)
        {
            shownFor += dt;
            Animate(shownFor / FadeInDuration, shownFor / PopDuration);
            ShowRowsInView();
        }
    }

    /// <summary>Switches on the rows in the scroll view's window (and one beyond each end) and off the rest, so a long map draws only what is seen.</summary>
    private void ShowRowsInView()
    {
        if (rowsParent == null || scroll?.Viewport is not { } view || rowObjects.Count == 0)
        {
            return;
        }

        // The rows hang from the list's top, which sits at the window's top scrolled by the list's position.
        var scrolled = rowsParent.anchoredPosition.Y;
        var height = view.Rect.Height;
        for (var row = 0; row < rowObjects.Count; row++)
        {
            var centre = scrolled - listPadding - (rowHeight * (row + 0.5f));
            var seen = centre < 1.5f * rowHeight && centre > -height - (1.5f * rowHeight);
            if (rowObjects[row].ActiveSelf != seen)
            {
                rowObjects[row].SetActive(seen);
            }
        }
    }

    private void OpenFromButton() => Open();

    private void Animate(float fade, float pop)
    {
        if (panelGroup != null)
        {
            panelGroup.alpha = Math.Clamp(fade, 0f, 1f);
        }

        if (card != null)
        {
            var eased = MotionEquations.EaseOutBack(Math.Clamp(pop, 0f, 1f), 1.6f);
            card.LocalScale = Vector3.One * float.Lerp(PopFromScale, 1f, eased);
        }
    }

    /// <summary>Clones the rows up to the reached level's, once; refreshes every cell.</summary>
    private void Build()
    {
        var reached = ProgressManager.GetReachedLevelNumber();
        var perRow = Math.Max(1, levelsPerRow);
        var rows = (reached + perRow - 1) / perRow;
        var upTo = rows * perRow;
        if (rowTemplate != null && cellTemplate != null && rowsParent != null && upTo > builtUpTo)
        {
            for (var row = builtUpTo / perRow; row < rows; row++)
            {
                var rowObject = Runtime.Clone(rowTemplate, rowsParent.Transform);
                rowObject.Name = "Row " + (row + 1).ToString(CultureInfo.InvariantCulture);
                rowObject.SetActive(true);
                rowObjects.Add(rowObject);
                if (rowObject.GetComponent<UIRect>() is { } rowRect)
                {
                    rowRect.anchoredPosition = new Vector2(0f, -listPadding - (rowHeight * (row + 0.5f)));
                }

                for (var i = 0; i < perRow; i++)
                {
                    var cellObject = Runtime.Clone(cellTemplate, rowObject.Transform);
                    cellObject.Name = "Level " + ((row * perRow) + i + 1).ToString(CultureInfo.InvariantCulture);
                    cellObject.SetActive(true);
                    if (cellObject.GetComponent<UIRect>() is { } cellRect)
                    {
                        cellRect.anchoredPosition = new Vector2((i - ((perRow - 1) / 2f)) * cellSpacing, 0f);
                    }

                    if (cellObject.GetComponent<LevelMapCell>() is { } cell)
                    {
                        var level = (row * perRow) + i + 1;
                        cell.button?.onClick.AddListener(() => Play(level));
                        cells.Add(cell);
                    }
                }
            }

            builtUpTo = upTo;
            var listHeight = (rows * rowHeight) + (2f * listPadding);
            rowsParent.sizeDelta = new Vector2(rowsParent.sizeDelta.X, listHeight);
            if (cardRect != null)
            {
                cardRect.sizeDelta = new Vector2(cardRect.sizeDelta.X, MathF.Min(maxCardHeight, listHeight + cardChrome));
            }
        }

        Refresh(reached);
    }

    private void Refresh(int reached)
    {
        var playing = ProgressManager.GetCurrentLevelNumber();
        int won = 0, perfect = 0;
        for (var i = 0; i < cells.Count; i++)
        {
            var level = i + 1;
            var best = level <= reached ? LevelRecord.Load(Runtime.Store, level) : null;
            if (best is { } record)
            {
                won++;
                perfect += record.IsPerfect ? 1 : 0;
            }

            var boss = bossEvery > 0 && level % bossEvery == 0;
            cells[i].Show(level, boss, level <= reached, level == reached, level == playing, best);
        }

        if (wonTxt != null)
        {
            wonTxt.Text = string.Format(CultureInfo.InvariantCulture, wonFormat, won);
        }

        if (perfectTxt != null)
        {
            perfectTxt.Text = string.Format(CultureInfo.InvariantCulture, perfectFormat, perfect);
        }
    }

    private void Release()
    {
        IsOpen = false;
        overWinScreen = null;
        if (Runtime.Time.TimeScale == 0f)
        {
            Runtime.Time.TimeScale = timeScaleBefore;
        }

        heldControls.Release();
    }
}
