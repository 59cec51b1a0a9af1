using System.Globalization;
using Dohyo.Engine;
using VeskoKit;

/// <summary>How a circle of the levels bar stands to the player's progress.</summary>
public enum LevelCircleState
{
    /// <summary>Not reached yet: the circle is faded.</summary>
    Locked,

    /// <summary>Reached and left behind: plain, with a check mark when a win of it is recorded.</summary>
    Passed,

    /// <summary>The player's place (the level reached) while an earlier level is played: the orange highlight, no arrow.</summary>
    Reached,

    /// <summary>The level in play, which is the player's place: the orange highlight and the arrow.</summary>
    Playing,

    /// <summary>An earlier level played again: an orange ring and the arrow.</summary>
    Replaying,
}

/// <summary>
/// One circle of the levels bar: a level number, and how the level stands to the player's progress (see
/// <see cref="LevelCircleState"/>); the circle of the level in play turns into a star when the level is won.
/// </summary>
/// <remarks>The marks are optional: a circle without one of them shows its other marks only.</remarks>
public class LevelCircleUI : Component
{
    /// <summary>The number.</summary>
    public TextElement? levelIndexTxt;

    /// <summary>The star shown when the level is won.</summary>
    public ShowHideComponent? starUIE;

    /// <summary>The arrow pointing at the level in play.</summary>
    public SceneObject? levelArrowImg;

    /// <summary>The highlight of the player's place (the level reached).</summary>
    public SceneObject? levelSelectedImg;

    /// <summary>The ring around an earlier level played again.</summary>
    public SceneObject? levelReplayingImg;

    /// <summary>The check mark of a level left behind whose win is recorded.</summary>
    public SceneObject? levelWonImg;

    /// <summary>The stretch of the track that leads into this circle, shown filled once the level is reached.</summary>
    public SceneObject? trackFillImg;

    /// <summary>The circle's face, faded while the level is locked.</summary>
    public Image? bodyImg;

    /// <summary>The number's colour on the player's place.</summary>
    public Color levelSelectedColor = Color.White;

    /// <summary>The number's colour on the other reached levels.</summary>
    public Color levelUnselectedColor = new(0.36f, 0.2f, 0.16f);

    /// <summary>The number's colour on a level not reached yet.</summary>
    public Color levelLockedColor = new(0.36f, 0.2f, 0.16f, 0.4f);

    /// <summary>The face's colour on a level not reached yet; the authored colour stays on the others.</summary>
    public Color bodyLockedColor = new(0.91f, 0.86f, 0.8f);

    private bool listening;
    private Color bodyColor = Color.White;

    /// <summary>Shows <paramref name="index"/> as the circle's number.</summary>
    public void SetLevelIndex(int index)
    {
        if (levelIndexTxt != null)
        {
            levelIndexTxt.text = index.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Draws the circle as <paramref name="state"/> says, a level left behind with its check mark when
    /// <paramref name="won"/>; a circle in play (or played again) turns into a star when its level is completed.
    /// </summary>
    public void Show(LevelCircleState state, bool won = false)
    {
        var inPlay = state is LevelCircleState.Playing or LevelCircleState.Replaying;
        var here = state is LevelCircleState.Playing or LevelCircleState.Reached;
        if (levelIndexTxt != null)
        {
            levelIndexTxt.color = here ? levelSelectedColor : state == LevelCircleState.Locked ? levelLockedColor : levelUnselectedColor;
        }

        if (bodyImg != null)
        {
            bodyImg.color = state == LevelCircleState.Locked ? bodyLockedColor : bodyColor;
        }

        levelArrowImg?.SetActive(inPlay);
        levelSelectedImg?.SetActive(here);
        levelReplayingImg?.SetActive(state == LevelCircleState.Replaying);
        levelWonImg?.SetActive(won && state == LevelCircleState.Passed);
        trackFillImg?.SetActive(state != LevelCircleState.Locked);
        if (inPlay && !listening)
        {
            ProgressManager.OnLevelCompleted.AddListener(OnLevelWon);
            listening = true;
        }
    }

    /// <summary>Hides the number and shows the star (animated).</summary>
    public void OnLevelWon()
    {
        levelIndexTxt?.SceneObject.SetActive(false);
        levelReplayingImg?.SetActive(false);
        starUIE?.Show();
    }

    protected override void OnCreated()
    {
        if (bodyImg != null)
        {
            bodyColor = bodyImg.color;
        }

        starUIE?.SceneObject.SetActive(false);
        Show(LevelCircleState.Locked);
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            ProgressManager.OnLevelCompleted.RemoveListener(OnLevelWon);
            listening = false;
        }
    }
}
