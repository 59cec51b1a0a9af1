using System.Numerics;
using Dohyo.Engine;
using VAzezuzGameKit;
using VeskoKit;

/// <summary>
/// The in-game interface of a level: the bar of level circles, the timed hint the level manager raises when
/// the player stands still (a bubble that says to try again beside the replay button, or offers a hint beside
/// the hint button), the cue that says an opponent is moving, the replay button, and the fade of the whole
/// HUD when a level or fight is decided.
/// </summary>
public class GameplayUIManager : Component
{
    /// <summary>The time the whole HUD takes to fade in or out, in seconds.</summary>
    public const float FadeDuration = 0.25f;

    /// <summary>The show/hide element of the levels bar.</summary>
    public ShowHideComponent? levelsBarUIEG;

    /// <summary>The show/hide element of the replay hint.</summary>
    public ShowHideComponent? replayHintUIEG;

    /// <summary>The replay hint's text, written with the line it shows.</summary>
    public TextElement? replayHintText;

    /// <summary>The bubble's pointer, authored under the replay button; moved under the hint button for the offer of a hint.</summary>
    public UIRect? replayHintPointer;

    /// <summary>The HUD's replay button, under which the pointer is authored.</summary>
    public UIRect? replayButton;

    /// <summary>The line for a position that can no longer be won: replay.</summary>
    public string stuckLine = "Stuck? Try again!";

    /// <summary>The line for a player on a winning line who stands still: the hint button can help.</summary>
    public string hintOfferLine = "Need a hint?";

    /// <summary>The line for a player on a winning line while the level's own guide shows the way (no pointer).</summary>
    public string followTheHandLine = "Follow the hand!";

    /// <summary>The show/hide element of the cue shown while an opponent takes his turn.</summary>
    public ShowHideComponent? turnCueUIEG;

    private OpacityGroup? uiGroup;
    private FrameTask? fade;
    private Vector2 replayPointerAt;

    /// <summary>The HUD's group fader (one opacity for the whole HUD), found on the same object when created.</summary>
    public OpacityGroup? UIGroup => uiGroup;

    /// <summary>Shows or hides the levels bar, at once or animated (the enemies hide it while they act).</summary>
    public void ChangeLevelsBarVisibility(bool isVisible, bool immediate)
    {
        if (levelsBarUIEG == null)
        {
            return;
        }

        if (isVisible)
        {
            levelsBarUIEG.Show(!immediate);
        }
        else
        {
            levelsBarUIEG.Hide(!immediate);
        }
    }

    /// <summary>Shows or hides (animated) the cue that says the opponent is moving and the player must wait.</summary>
    public void ChangeTurnCueVisibility(bool isVisible)
    {
        if (turnCueUIEG == null)
        {
            return;
        }

        if (isVisible)
        {
            turnCueUIEG.Show();
        }
        else
        {
            turnCueUIEG.Hide();
        }
    }

    /// <summary>Shows the replay hint (animated), its pointer under the replay button, and hides it again after
    /// <paramref name="showingDuration"/> seconds; nothing while another panel is up.</summary>
    /// <returns>True when the hint came up.</returns>
    /// <remarks>Showing it again while it waits to hide restarts the wait: the hint stays the full new duration.</remarks>
    public bool ShowReplayHint(float showingDuration) => ShowTimedHint(stuckLine, replayPointerAt, true, showingDuration);

    /// <summary>Shows the replay hint's bubble offering a hint, its pointer under <paramref name="hintButton"/>, for
    /// <paramref name="showingDuration"/> seconds; nothing while another panel is up.</summary>
    /// <returns>True when the offer came up.</returns>
    public bool OfferHint(float showingDuration, UIRect hintButton)
    {
        ArgumentNullException.ThrowIfNull(hintButton);
        return ShowTimedHint(hintOfferLine, PointerUnder(hintButton), true, showingDuration);
    }

    /// <summary>Shows the replay hint's bubble saying to follow the level's own guide (no pointer: the hand is on the ring).</summary>
    /// <returns>True when the line came up.</returns>
    public bool ShowFollowTheHand(float showingDuration) => ShowTimedHint(followTheHandLine, replayPointerAt, false, showingDuration);

    /// <summary>The line the replay hint shows, or shows last.</summary>
    public string ReplayHintLine { get; private set; } = string.Empty;

    /// <summary>Drops a pending hide of the hint, then hides it (animated).</summary>
    public void HideReplayHint()
    {
        CancelCall(HideReplayHint);
        replayHintUIEG?.Hide();
    }

    /// <summary>
    /// True while a panel covers the level, over or under which the replay hint would clash: the lesson's
    /// guide box, the dressing room, or the win or lose screen (each while showing, shown or hiding). The pause
    /// menu is no such panel: it freezes the hint with the rest of the level.
    /// </summary>
    public bool IsAnotherPanelUp()
    {
        if (IsUp(GuideBox.Instance?.boxUIE))
        {
            return true;
        }

        foreach (var room in Runtime.FindAll<DressingRoom>())
        {
            if (IsUp(room.panelUIE))
            {
                return true;
            }
        }

        foreach (var screen in Runtime.FindAll<LevelWinScreen>())
        {
            if (IsUp(screen.myUIEG))
            {
                return true;
            }
        }

        foreach (var screen in Runtime.FindAll<LevelLoseScreen>(includeInactive: true))
        {
            if (IsUp(screen.myUIEG))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replays the current level, or the daily puzzle in its scene (the HUD's replay button).</summary>
    public void ReplayLevel() => DailyPuzzle.ReplayPlayed();

    /// <summary>Fades the whole HUD in (from 0) or out (from 1) over <see cref="FadeDuration"/>; nothing when it is already there.</summary>
    /// <remarks>A fade that is still running when the other is asked for stops, so the two never fight over the opacity.</remarks>
    public void ChangeUIGroupVisibility(bool isVisible)
    {
        if (uiGroup == null)
        {
            return;
        }

        var current = uiGroup.alpha;
        if (isVisible ? current >= 1f : current <= 0f)
        {
            return;
        }

        var from = isVisible ? 0f : 1f;
        var to = isVisible ? 1f : 0f;
        StopTask(fade);
        fade = StartTask(CompactTasks.CompactTask(
            0f,
            FadeDuration,
            t => uiGroup.alpha = float.Lerp(from, to, Math.Clamp(t, 0f, 1f)),
            null,
            () => uiGroup.alpha = to));
    }

    protected override void OnCreated()
    {
        uiGroup = GetComponent<OpacityGroup>();
        levelsBarUIEG?.Show(false);
        ReplayHintLine = replayHintText?.text ?? stuckLine;
        if (replayHintPointer != null)
        {
            replayPointerAt = replayHintPointer.anchoredPosition;
        }
    }

    /// <summary>A panel coming up takes the hint down at once.</summary>
    protected override void OnEveryFrame()
    {
        if (replayHintUIEG is { IsShown: true } && IsAnotherPanelUp())
        {
            CancelCall(HideReplayHint);
            replayHintUIEG.Hide(false);
        }
    }

    private bool ShowTimedHint(string line, Vector2 pointerAt, bool pointer, float showingDuration)
    {
        if (IsAnotherPanelUp() || replayHintUIEG == null)
        {
            return false;
        }

        ReplayHintLine = line;
        if (replayHintText != null)
        {
            replayHintText.text = line;
        }

        if (replayHintPointer != null)
        {
            replayHintPointer.anchoredPosition = pointerAt;
            replayHintPointer.SceneObject.SetActive(pointer);
        }

        replayHintUIEG.Show();
        CancelCall(HideReplayHint);
        CallLater(HideReplayHint, showingDuration);
        return true;
    }

    /// <summary>The pointer's anchored position that puts it under the centre of <paramref name="target"/>: the
    /// authored one (under the replay button) moved across by the distance between the two buttons.</summary>
    /// <remarks>The bubble is not laid out while hidden, so the distance is taken between the buttons, which are.</remarks>
    private Vector2 PointerUnder(UIRect target)
    {
        if (replayButton == null || replayButton.Rect.Width <= 0f)
        {
            return replayPointerAt;
        }

        var from = replayButton.LocalPointToScreen(replayButton.Rect.Center);
        var to = target.LocalPointToScreen(target.Rect.Center);
        var pixelsPerUnit = replayButton.WorldBounds.Width / replayButton.Rect.Width;
        return pixelsPerUnit <= 0f ? replayPointerAt : replayPointerAt with { X = replayPointerAt.X + ((to.X - from.X) / pixelsPerUnit) };
    }

    private static bool IsUp(ShowHideComponent? panel) => panel.Exists() && panel!.State != ShowHideState.Hidden;
}
