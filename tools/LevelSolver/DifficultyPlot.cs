/*
 * Turns the solver's rows into one chart on two vertical scales: scores as a line read on the left
 * axis, pars as bars read on the right. Save keeps the rows that have both a level number and a
 * difficulty, sorts them, adds the shapes from back to front, then sets axes, ticks and legend by
 * hand before writing the file. Horizontal positions are the level numbers themselves, so a
 * missing level leaves a gap.
 */
using System.Globalization;
using ScottPlot;

namespace Dohyo.LevelSolver;

/// <summary>Draws the difficulty curve over the levels: the score as a line, par as bars, boss levels shaded.</summary>
internal static class DifficultyPlot
{
    /// <summary>Every how many levels a boss level comes (5, 10, ...).</summary>
    public const int BossEvery = 5;

    private static readonly Color ScoreColor = Color.FromHex("#C44E52");
    private static readonly Color ParColor = Color.FromHex("#9DB4DC");
    private static readonly Color BossColor = Color.FromHex("#F2C14E").WithAlpha(0.45);

    /// <summary>The level's number in its scene's name ("Level7" is 7), or null.</summary>
    public static int? Number(string name) =>
        name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Saves the picture of the winnable levels among <paramref name="rows"/> as a PNG file, creating its folder.</summary>
    public static void Save(IReadOnlyList<LevelRow> rows, string path)
    {
        // The sort matters twice: the score line joins its points in list order, and the first and
        // last entries give the ends of the horizontal axis.
        var levels = rows
            .Select(r => (Number: Number(r.Result.Level.Name), r.Difficulty))
            .Where(r => r.Number != null && r.Difficulty != null)
            .Select(r => (Number: r.Number!.Value, Difficulty: r.Difficulty!))
            .OrderBy(r => r.Number)
            .ToList();
        var plot = new Plot();
        // Added before the bars and the line so that the shading lies behind them. Level 5 is
        // shaded from 4.5 to 5.5.
        foreach (var level in levels.Where(l => l.Number % BossEvery == 0))
        {
            var span = plot.Add.HorizontalSpan(level.Number - 0.5, level.Number + 0.5);
            span.FillStyle.Color = BossColor;
            span.LineStyle.Width = 0;
        }

        var bars = plot.Add.Bars(levels.Select(l => new Bar { Position = l.Number, Value = l.Difficulty.Par, FillColor = ParColor, Size = 0.5, LineWidth = 0 }).ToList());
        bars.Axes.YAxis = plot.Axes.Right;

        var score = plot.Add.Scatter(levels.Select(l => (double)l.Number).ToArray(), levels.Select(l => (double)l.Difficulty.Score).ToArray());
        score.Color = ScoreColor;
        score.LineWidth = 2.5f;
        score.MarkerSize = levels.Count > 40 ? 5 : 8;

        plot.Title("Difficulty over the levels");
        plot.Axes.Bottom.Label.Text = "level (shaded: boss level)";
        plot.Axes.Left.Label.Text = "difficulty score (0 to 100)";
        plot.Axes.Right.Label.Text = "par (fewest swipes that win)";
        var first = levels.Count == 0 ? 1 : levels[0].Number;
        var last = levels.Count == 0 ? BossEvery : levels[^1].Number;
        plot.Axes.SetLimitsX(first - 0.7, last + 0.7);
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        // The factor 1.6 keeps the bars low, leaving room for the score line: a highest par of 10
        // gives an axis up to 16. The floor of 4 also covers an empty list, where Max would throw.
        plot.Axes.SetLimitsY(0, Math.Max(4, levels.Count == 0 ? 4 : levels.Max(l => l.Difficulty.Par)) * 1.6, plot.Axes.Right);

        var ticks = new ScottPlot.TickGenerators.NumericManual();
        // Over a span of more than 40 only multiples of 5 are labelled, plus the first level: 1 to
        // 50 gives 1, 5, 10 and so on. A step that is no divisor of BossEvery would drop boss
        // labels.
        var step = last - first > 40 ? 5 : 1;
        for (var n = first; n <= last; n++)
        {
            if (n % step == 0 || n == first)
            {
                ticks.AddMajor(n, n % BossEvery == 0 ? n.ToString(CultureInfo.InvariantCulture) + "\nboss" : n.ToString(CultureInfo.InvariantCulture));
            }
        }

        plot.Axes.Bottom.TickGenerator = ticks;
        plot.Grid.XAxisStyle.IsVisible = false;
        plot.ShowLegend(Edge.Bottom);
        plot.Legend.Orientation = Orientation.Horizontal;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "difficulty score", LineColor = ScoreColor, LineWidth = 2.5f, MarkerShape = MarkerShape.FilledCircle, MarkerColor = ScoreColor, MarkerSize = 8 });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "par", FillColor = ParColor });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "boss level", FillColor = BossColor });

        // The full path is taken first because a bare file name has an empty directory part.
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        // The width grows by 32 pixels a level between the limits: 26 levels still get 1000, 30
        // get 1120, and 52 or more get 1800.
        plot.SavePng(path, Math.Clamp(160 + (levels.Count * 32), 1000, 1800), 600);
    }
}
