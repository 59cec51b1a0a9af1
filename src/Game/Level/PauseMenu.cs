using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The pause overlay: Esc (a gamepad's Start) or losing the window's focus opens it over the game with the
/// game time frozen; it offers Resume, Replay, Sound on/off and Quit. While it is closed, R replays the level.
/// </summary>
/// <remarks>
/// <para>
/// One menu lives for the whole run: at start-up the "Templates/UI/PauseMenu" template is cloned and kept
/// across scene loads. A copy placed in a scene removes itself.
/// </para>
/// <para>
/// Opening sets the time scale to 0 and closing gives back the scale it found, so physics, frame tasks and
/// delayed calls all stand still while it is open. Its own fade and pop run on unscaled time. Its dim covers
/// the screen and takes the pointer, so no press reaches the arena. The arrow keys (W and S too) move a
/// highlight over the buttons and Enter or Space presses the highlighted one, so a gamepad can use it.
/// </para>
/// <para>
/// The player's swipe control is switched off while the menu is open (a swipe under way is dropped), so the
/// keys that work the menu never queue a dash for when the game goes on; closing switches back on only the
/// controls the menu switched off, and only if nothing else has switched them on since.
/// </para>
/// <para>Replay uses the level HUD's replay operation; in a scene without a HUD (the splash) it is switched off.</para>
/// </remarks>
public class PauseMenu : Component
{
    /// <summary>The template cloned at start-up.</summary>
    public const string TemplateName = "Templates/UI/PauseMenu";

    /// <summary>Seconds of real time the dim and the panel take to fade in.</summary>
    public const float FadeInDuration = 0.15f;

    /// <summary>Seconds of real time the panel takes to pop up to its full size.</summary>
    public const float PopDuration = 0.3f;

    /// <summary>Seconds of real time the overlay takes to fade out.</summary>
    public const float FadeOutDuration = 0.12f;

    /// <summary>The panel's scale when the pop begins.</summary>
    public const float PopFromScale = 0.82f;

    /// <summary>The dim, the panel and its buttons; switched off while the menu is closed.</summary>
    public SceneObject? overlay;

    /// <summary>The overlay's opacity, faded in and out.</summary>
    public OpacityGroup? overlayGroup;

    /// <summary>The panel that pops up.</summary>
    public Transform? panel;

    public Button? resumeBTN;

    public Button? replayBTN;

    public Button? soundBTN;

    public Button? quitBTN;

    /// <summary>The sound button's label, which says whether the sound is on.</summary>
    public TextElement? soundTxt;

    /// <summary>The outline placed round the button the keys highlight; hidden until a key moves it.</summary>
    public UIRect? focusRing;

    /// <summary>How much larger than its button the focus ring is, in canvas units.</summary>
    public float focusRingPadding = 28f;

    public string soundOnText = "♪ Sound: on";

    public string soundOffText = "♪ Sound: off";

    /// <summary>The key that opens and closes the menu.</summary>
    public Key pauseKey = Key.Escape;

    /// <summary>The key that replays the level while the menu is closed.</summary>
    public Key replayKey = Key.R;

    private readonly List<Button> buttons = new();
    private readonly HeldSwipeControls heldControls = new();
    private float timeScaleBefore = 1f;
    private float openTime;
    private float closeTime;
    private float alphaAtClose;
    private bool closing;
    private int focused;
    private bool focusShown;

    /// <summary>The menu of this run, once the template has been cloned.</summary>
    public static PauseMenu? Instance { get; private set; }

    /// <summary>True while the run's menu is open (and the game time frozen by it).</summary>
    public static bool IsPaused => Instance.Exists() && Instance!.IsOpen;

    /// <summary>True while the menu is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The button the keys highlight now, or null while no key has moved the highlight.</summary>
    public Button? FocusedButton => focusShown && focused < buttons.Count ? buttons[focused] : null;

    /// <summary>Clones the menu's template once and keeps it across scene loads; nothing when the content has none.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void SpawnMenu()
    {
        var runtime = Runtime.Current;
        if (Instance.Exists() || !runtime.Assets.Exists(TemplateName))
        {
            return;
        }

        var template = runtime.Assets.Load<SceneObject>(TemplateName);
        if (template == null)
        {
            return;
        }

        var clone = runtime.Clone(template);
        clone.KeepAcrossLoads();
    }

    /// <summary>Opens the menu and freezes the game time; nothing when it is open already.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        timeScaleBefore = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;

        // Reopened while fading out: carry on from the opacity it had reached.
        openTime = closing && overlayGroup != null ? overlayGroup.alpha * FadeInDuration : 0f;
        closing = false;
        focused = 0;
        focusShown = false;
        if (replayBTN != null)
        {
            replayBTN.interactable = FindHud() != null;
        }

        heldControls.Hold(Runtime);
        overlay?.SetActive(true);
        SetInput(true);
        RefreshSoundText();
        ApplyOpening();
    }

    /// <summary>Closes the menu (it fades out) and gives the game time back.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        if (Runtime.Time.TimeScale == 0f)
        {
            Runtime.Time.TimeScale = timeScaleBefore;
        }

        heldControls.Release();
        closing = true;
        closeTime = 0f;
        alphaAtClose = overlayGroup?.alpha ?? 1f;

        // The arena is live again at once; the fading overlay must not catch the next press.
        SetInput(false);
    }

    /// <summary>Opens the menu when closed, closes it when open.</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Closes the menu and plays on (the Resume button).</summary>
    public void Resume() => Close();

    /// <summary>Closes the menu and replays the level through the HUD's replay operation (the Replay button); nothing outside a level.</summary>
    public void Replay()
    {
        var hud = FindHud();
        if (hud == null)
        {
            return;
        }

        // The scene change runs on game time: it must be flowing before the change is asked for.
        Close();
        HideAtOnce();
        hud.ReplayLevel();
    }

    /// <summary>Switches the music and the sound effects off, or on again (the Sound button).</summary>
    public void SwitchSound()
    {
        AudioMuteShortcut.SwitchSound();
        RefreshSoundText();
    }

    /// <summary>Ends the program (the Quit button).</summary>
    public void Quit() => Runtime.Quit();

    protected override void OnCreated()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.SetActive(false);
            Runtime.Destroy(SceneObject);
            return;
        }

        Instance = this;
        buttons.Clear();
        foreach (var button in new[] { resumeBTN, replayBTN, soundBTN, quitBTN })
        {
            if (button != null)
            {
                buttons.Add(button);
            }
        }

        HideAtOnce();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            // Gone while open: the game must not stay frozen, nor the player's control off.
            Close();
            Instance = null;
        }
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            Open();
        }
    }

    private bool CloseOpenPanel()
    {
        if (Runtime.FindFirst<LevelMap>() is { IsOpen: true } map)
        {
            map.Close();
            return true;
        }

        if (Runtime.FindFirst<DressingRoom>() is { IsOpen: true } room)
        {
            room.Close();
            return true;
        }

        return false;
    }

    protected override void OnEveryFrame()
    {
        var input = Runtime.Input;
        if (input.WasKeyPressed(pauseKey))
        {
            // Esc backs out of an open panel first, as its close button does, rather than pausing over it.
            if (!IsOpen && CloseOpenPanel())
            {
                return;
            }

            Toggle();
        }
        else if (IsOpen)
        {
            ReadMenuKeys(input);
        }
        else if (input.WasKeyPressed(replayKey))
        {
            FindHud()?.ReplayLevel();
        }

        var dt = Runtime.Time.UnscaledDeltaTime;
        if (IsOpen)
        {
            openTime += dt;
            ApplyOpening();
            RefreshSoundText();
            PlaceFocusRing();
        }
        else if (closing)
        {
            closeTime += dt;
            var t = Math.Clamp(closeTime / FadeOutDuration, 0f, 1f);
            if (overlayGroup != null)
            {
                overlayGroup.alpha = alphaAtClose * (1f - UIEasing.Evaluate(UIEase.InQuad, t));
            }

            if (t >= 1f)
            {
                HideAtOnce();
            }
        }
    }

    [StaticReset]
    internal static void ResetStatics() => Instance = null;

    private static GameplayUIManager? FindHud() => Runtime.Current.FindFirst<GameplayUIManager>();

    private void ReadMenuKeys(InputState input)
    {
        if (buttons.Count == 0)
        {
            return;
        }

        var step = (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.S) ? 1 : 0)
            - (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.W) ? 1 : 0);
        if (step != 0)
        {
            // The first key press shows the highlight where it is; later ones move it past switched-off buttons.
            if (focusShown)
            {
                focused = NextInteractable(focused, step);
            }
            else if (!buttons[focused].IsInteractable())
            {
                focused = NextInteractable(focused, 1);
            }

            focusShown = true;
        }

        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
        {
            buttons[focused].Press();
        }
    }

    private int NextInteractable(int from, int step)
    {
        for (var i = 1; i <= buttons.Count; i++)
        {
            var index = ((from + (step * i)) % buttons.Count + buttons.Count) % buttons.Count;
            if (buttons[index].IsInteractable())
            {
                return index;
            }
        }

        return from;
    }

    private void ApplyOpening()
    {
        if (overlayGroup != null)
        {
            overlayGroup.alpha = UIEasing.Evaluate(UIEase.OutQuad, Math.Clamp(openTime / FadeInDuration, 0f, 1f));
        }

        if (panel != null)
        {
            var pop = UIEasing.Evaluate(UIEase.OutBack, Math.Clamp(openTime / PopDuration, 0f, 1f));
            var scale = float.Lerp(PopFromScale, 1f, pop);
            panel.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private void PlaceFocusRing()
    {
        if (focusRing == null)
        {
            return;
        }

        var target = FocusedButton?.GetComponent<UIRect>();
        focusRing.SceneObject.SetActive(target != null);
        if (target != null)
        {
            focusRing.anchoredPosition = target.anchoredPosition;
            focusRing.sizeDelta = target.sizeDelta + new Vector2(focusRingPadding, focusRingPadding);
            if (focusRing.GetComponent<Image>() is { shape: ImageShape.RoundedRectangle } ring)
            {
                ring.cornerRadius = focusRing.sizeDelta.Y / 2f;
            }
        }
    }

    private void RefreshSoundText()
    {
        if (soundTxt != null)
        {
            soundTxt.Text = AudioMuteShortcut.IsSoundOn ? soundOnText : soundOffText;
        }
    }

    private void SetInput(bool on)
    {
        if (overlayGroup != null)
        {
            overlayGroup.receivesInput = on;
            overlayGroup.interactable = on;
        }
    }

    private void HideAtOnce()
    {
        closing = false;
        if (overlayGroup != null)
        {
            overlayGroup.alpha = 0f;
        }

        focusRing?.SceneObject.SetActive(false);
        overlay?.SetActive(false);
    }
}
