/*
 * Turns per-level funnel rows into one PNG chart. A single pass over the rows shades boss levels
 * and gathers three bars per level; the completion rate is then drawn over them against its own
 * right-hand axis. Axis limits, ticks and legend are set by hand from the same rows and shared
 * colours, and the file is written last. An empty row list still gives a picture, with empty axes.
 */
using System.Globalization;
using Dohyo.Engine;
using ScottPlot;
using Color = ScottPlot.Color;

namespace DohyoDash;

/// <summary>Draws the per-level funnel: starts, completions and fails as bars, the completion rate as a line, boss levels shaded.</summary>
internal static class FunnelPlot
{
    /// <summary>Every how many levels a boss level comes (5, 10, ...).</summary>
    public const int BossEvery = 5;

    private static readonly Color StartColor = Color.FromHex("#4C72B0");
    private static readonly Color CompleteColor = Color.FromHex("#55A868");
    private static readonly Color FailColor = Color.FromHex("#C44E52");
    private static readonly Color RateColor = Color.FromHex("#222222");
    private static readonly Color BossColor = Color.FromHex("#F2C14E").WithAlpha(0.45);

    /// <summary>Saves the picture of <paramref name="rows"/> as a PNG file, creating its folder.</summary>
    public static void Save(IReadOnlyList<LevelFunnelRow> rows, string title, string path)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var plot = new Plot();
        const double width = 0.26;
        // Gathered here and added after the loop, so that the bars are drawn over all the boss
        // shading.
        var bars = new List<Bar>();
        foreach (var row in rows)
        {
            if (row.Level % BossEvery == 0)
            {
                var span = plot.Add.HorizontalSpan(row.Level - 0.5, row.Level + 0.5);
                span.FillStyle.Color = BossColor;
                span.LineStyle.Width = 0;
            }

            // The three bars stand side by side around the level: for level 3 their centres are
            // 2.74, 3 and 3.26, filling 2.61 to 3.39 and leaving a gap before level 4.
            bars.Add(new Bar { Position = row.Level - width, Value = row.Starts, FillColor = StartColor, Size = width, LineWidth = 0 });
            bars.Add(new Bar { Position = row.Level, Value = row.Completions, FillColor = CompleteColor, Size = width, LineWidth = 0 });
            bars.Add(new Bar { Position = row.Level + width, Value = row.Fails, FillColor = FailColor, Size = width, LineWidth = 0 });
        }

        plot.Add.Bars(bars);

        // Levels without a rate get no point, so the line runs straight between the rated levels
        // on either side.
        var rated = rows.Where(r => r.CompletionRate != null).ToList();
        if (rated.Count > 0)
        {
            var rate = plot.Add.Scatter(rated.Select(r => (double)r.Level).ToArray(), rated.Select(r => r.CompletionRate!.Value * 100).ToArray());
            rate.Color = RateColor;
            rate.LineWidth = 2;
            rate.MarkerSize = rows.Count > 40 ? 5 : 7;
            rate.Axes.YAxis = plot.Axes.Right;
        }

        plot.Title(title);
        plot.Axes.Bottom.Label.Text = "level (shaded: boss level)";
        plot.Axes.Left.Label.Text = "events (starts, completions, fails)";
        plot.Axes.Right.Label.Text = "completion rate (%)";
        // Max and Min throw on an empty list, so without rows the axis falls back to levels 1 to
        // 5.
        var last = rows.Count == 0 ? BossEvery : rows.Max(r => r.Level);
        var first = rows.Count == 0 ? 1 : rows.Min(r => r.Level);
        var highest = rows.Count == 0 ? 1 : rows.Max(r => Math.Max(r.Starts, Math.Max(r.Completions, r.Fails)));
        plot.Axes.SetLimitsX(first - 0.7, last + 0.7);
        plot.Axes.SetLimitsY(0, highest * 1.12, plot.Axes.Left);
        // Both vertical axes have 12% headroom, so 100% sits level with the tallest bar.
        plot.Axes.SetLimitsY(0, 112, plot.Axes.Right);
        var percents = new ScottPlot.TickGenerators.NumericManual();
        for (var percent = 0; percent <= 100; percent += 20)
        {
            percents.AddMajor(percent, percent.ToString(CultureInfo.InvariantCulture));
        }

        plot.Axes.Right.TickGenerator = percents;

        var ticks = new ScottPlot.TickGenerators.NumericManual();
        // Over a long range only multiples of 5 and the first level are labelled: levels 3 to 50
        // give 3, 5, 10 and so on.
        var step = last - first > 40 ? 5 : 1;
        for (var level = first; level <= last; level++)
        {
            if (level % step == 0 || level == first)
            {
                ticks.AddMajor(level, level % BossEvery == 0 ? level.ToString(CultureInfo.InvariantCulture) + "\nboss" : level.ToString(CultureInfo.InvariantCulture));
            }
        }

        plot.Axes.Bottom.TickGenerator = ticks;
        plot.Grid.XAxisStyle.IsVisible = false;

        plot.ShowLegend(Edge.Bottom);
        plot.Legend.Orientation = Orientation.Horizontal;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "starts", FillColor = StartColor });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "completions", FillColor = CompleteColor });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "fails", FillColor = FailColor });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "completion rate", LineColor = RateColor, LineWidth = 2, MarkerShape = MarkerShape.FilledCircle, MarkerColor = RateColor, MarkerSize = 7 });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "boss level", FillColor = BossColor });

        // A bare file name has an empty folder part, which CreateDirectory would reject.
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        // The width grows by 32 pixels a row within limits: 10 rows give 1000, 40 give 1440, and
        // 52 or more give 1800.
        plot.SavePng(path, Math.Clamp(160 + (rows.Count * 32), 1000, 1800), 600);
    }
}
