using System.Globalization;
using Dohyo.Engine;

/// <summary>The HUD's way into the daily puzzle: a button that shows today's date and a mark once today's puzzle is won.</summary>
public class DailyEntry : Component
{
    /// <summary>Shows the day of the month.</summary>
    public TextElement? dayText;

    /// <summary>Shown once today's puzzle has been won.</summary>
    public SceneObject? doneMark;

    /// <summary>Opens the daily puzzle.</summary>
    public void Open() => DailyPuzzle.Open();

    protected override void OnCreated()
    {
        var today = DailyPuzzle.Today(Runtime);
        if (dayText != null)
        {
            dayText.text = today.Day.ToString(CultureInfo.InvariantCulture);
        }

        doneMark?.SetActive(DailyPuzzle.IsWon(Runtime, today));
    }
}
