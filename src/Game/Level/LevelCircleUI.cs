using System.Globalization;
using Dohyo.Engine;
using VeskoKit;

/// <summary>One circle of the levels bar: a level number, and for the current level an arrow and a highlight; it turns into a star when the level is won.</summary>
public class LevelCircleUI : Component
{
    /// <summary>The number.</summary>
    public TextElement? levelIndexTxt;

    /// <summary>The star shown when the level is won.</summary>
    public ShowHideComponent? starUIE;

    /// <summary>The arrow pointing at the current level.</summary>
    public SceneObject? levelArrowImg;

    /// <summary>The current level's highlight.</summary>
    public SceneObject? levelSelectedImg;

    /// <summary>The number's colour on the current level.</summary>
    public Color levelSelectedColor = Color.White;

    /// <summary>The number's colour on the other levels.</summary>
    public Color levelUnselectedColor = new(0.36f, 0.2f, 0.16f);

    private bool listening;

    /// <summary>Shows <paramref name="index"/> as the circle's number.</summary>
    public void SetLevelIndex(int index)
    {
        if (levelIndexTxt != null)
        {
            levelIndexTxt.text = index.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Marks the circle as the current level's, which turns into a star when the level is completed.</summary>
    public void Select()
    {
        if (levelIndexTxt != null)
        {
            levelIndexTxt.color = levelSelectedColor;
        }

        levelArrowImg?.SetActive(true);
        levelSelectedImg?.SetActive(true);
        if (!listening)
        {
            ProgressManager.OnLevelCompleted.AddListener(OnLevelWon);
            listening = true;
        }
    }

    /// <summary>Hides the number and shows the star (animated).</summary>
    public void OnLevelWon()
    {
        levelIndexTxt?.SceneObject.SetActive(false);
        starUIE?.Show();
    }

    protected override void OnCreated()
    {
        levelArrowImg?.SetActive(false);
        starUIE?.SceneObject.SetActive(false);
        levelSelectedImg?.SetActive(false);
        if (levelIndexTxt != null)
        {
            levelIndexTxt.color = levelUnselectedColor;
        }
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
