using System.Globalization;
using Dohyo.Engine;

namespace VeskoKit.Demos;

/// <summary>A demonstration level: names the current level and has buttons that complete or fail it.</summary>
public class LevelManager : Component
{
    /// <summary>The label that shows "Level " and the level number.</summary>
    public TextElement? levelTitle;

    /// <summary>Completes the current level (for a button).</summary>
    public void CompleteLevel() => ProgressManager.CompleteCurrentLevel();

    /// <summary>Fails the current level (for a button).</summary>
    public void FailLevel() => ProgressManager.FailCurrentLevel();

    protected override void OnCreated()
    {
        if (levelTitle != null)
        {
            levelTitle.text = "Level " + ProgressManager.GetCurrentLevelNumber().ToString(CultureInfo.InvariantCulture);
        }
    }
}
