using System.Globalization;
using Dohyo.Engine;

/// <summary>
/// One level on the level map: its number in a circle, its best win under it and a seal for a perfect. A
/// boss level is the dark circle with the gold ring, as on the levels bar; the level the player has reached
/// wears the bar's orange highlight; a level not reached yet is faded and cannot be pressed.
/// </summary>
public sealed class LevelMapCell : Component
{
    public Button? button;

    public TextElement? numberTxt;

    /// <summary>The best win under the circle ("3 moves"), or what the level waits for.</summary>
    public TextElement? bestTxt;

    /// <summary>The circle's face, coloured by the level's kind.</summary>
    public Image? face;

    /// <summary>Shown on boss levels: the gold ring and the "BOSS" label.</summary>
    public SceneObject? bossMarks;

    /// <summary>Shown on the level the player has reached.</summary>
    public SceneObject? reachedHighlight;

    /// <summary>Shown on the level being played now, when it is an earlier one.</summary>
    public SceneObject? playingMarker;

    /// <summary>Shown when the best win is within the par.</summary>
    public SceneObject? perfectSeal;

    public Color faceColor = Color.White;

    public Color bossFaceColor = new(0.23f, 0.18f, 0.16f);

    public Color lockedFaceColor = new(0.91f, 0.86f, 0.8f);

    public Color numberColor = new(0.36f, 0.2f, 0.16f);

    public Color lightNumberColor = Color.White;

    public Color lockedNumberColor = new(0.73f, 0.65f, 0.56f);

    public string movesFormat = "{0} moves";

    public string oneMoveFormat = "{0} move";

    /// <summary>Under the reached level while it is not won yet.</summary>
    public string reachedText = "play ▶";

    /// <summary>Under a reached level never won (the game was started further on).</summary>
    public string notWonText = "–";

    /// <summary>The level this cell shows.</summary>
    public int Level { get; private set; }

    /// <summary>True when the cell can be pressed: its level has been reached.</summary>
    public bool IsReached { get; private set; }

    /// <summary>Shows a level: its number, kind, place in the progression and best win.</summary>
    public void Show(int level, bool isBoss, bool isReached, bool isReachedLevel, bool isPlaying, LevelRecord? best)
    {
        Level = level;
        IsReached = isReached;
        var lit = isReachedLevel || (isBoss && isReached);
        if (numberTxt != null)
        {
            numberTxt.Text = level.ToString(CultureInfo.InvariantCulture);
            numberTxt.color = !isReached ? lockedNumberColor : lit ? lightNumberColor : numberColor;
        }

        if (face != null)
        {
            face.color = !isReached ? lockedFaceColor : isBoss ? bossFaceColor : faceColor;
        }

        bossMarks?.SetActive(isBoss);
        reachedHighlight?.SetActive(isReachedLevel);
        playingMarker?.SetActive(isPlaying && !isReachedLevel);
        perfectSeal?.SetActive(best is { IsPerfect: true });
        if (bestTxt != null)
        {
            bestTxt.Text = best is { } record
                ? string.Format(CultureInfo.InvariantCulture, record.Moves == 1 ? oneMoveFormat : movesFormat, record.Moves)
                : isReachedLevel ? reachedText : isReached ? notWonText : string.Empty;
        }

        if (button != null)
        {
            button.interactable = isReached;
        }
    }
}
