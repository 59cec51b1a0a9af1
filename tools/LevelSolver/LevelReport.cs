/*
 * Formats solved rows as an aligned text table, a JSON array or an SVG chart, each returned as a
 * string for the caller to write. Table and Json put in every row, with a dash or null where a
 * measure is missing, and both spell solutions as letters; Svg draws just the rows that have a
 * difficulty. The table needs all its cells before its first line, since column widths come from
 * the longest cell. Numbers placed in the table and the chart's coordinates are formatted with the
 * invariant culture, so output does not vary with the machine's language.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dohyo.LevelSolver;

/// <summary>Writes the solver's results as a table, or as the same table in JSON for other tools.</summary>
public static class LevelReport
{
    /// <summary>
    /// The order here must match the cell array in Table, as headings and cells are paired by
    /// index. Moving a column also means revisiting the index range 2 to 11 that Table pads on the
    /// left.
    /// </summary>
    private static readonly string[] Headings = { "level", "size", "enemies", "hazards", "par", "states", "dead ends", "traps", "shortest", "random", "score", "ms", "solution" };

    /// <summary>
    /// Builds an array of strings for each row, measures the columns, then writes headings, a
    /// dashed rule and the rows, two spaces between columns.
    /// </summary>
    public static string Table(IEnumerable<LevelRow> rows)
    {
        // Made into a list because the cells are read once per column for the widths and again for
        // printing. The par cell tells a search that gave up from a level with no solution, and a
        // shortest-solution count of long.MaxValue is shown as "many" instead of a figure.
        var cells = rows.Select(r => new[]
        {
            r.Result.Level.Name,
            $"{r.Result.Level.Width}x{r.Result.Level.Height}",
            Whole(r.Result.Level.Enemies.Count),
            Whole(r.Result.Level.HazardCount),
            r.Result.Solved ? Whole(r.Result.Par) : r.Result.GaveUp ? "gave up" : "UNSOLVABLE",
            Whole(r.States),
            r.Difficulty is { } d ? d.DeadEndShare.ToString("0%", CultureInfo.InvariantCulture) : "-",
            r.Difficulty is { } t ? Whole(t.TrapFirstMoves) : "-",
            r.Difficulty is { } s ? (s.ShortestSolutions == long.MaxValue ? "many" : Whole(s.ShortestSolutions)) : "-",
            r.Difficulty is { } w ? w.RandomWinShare.ToString("0.0%", CultureInfo.InvariantCulture) : "-",
            r.Difficulty is { } c ? Whole(c.Score) : "-",
            r.Milliseconds.ToString("0.0", CultureInfo.InvariantCulture),
            r.Result.Moves is { } moves ? Spell(moves) : "-",
        }).ToList();
        // Appending the heading's length keeps a column at least as wide as its heading, and gives
        // Max a value when there are no rows.
        var widths = Headings.Select((h, i) => cells.Select(r => r[i].Length).Append(h.Length).Max()).ToArray();
        var text = new StringBuilder();
        void Line(IReadOnlyList<string> line)
        {
            // Text columns lean left, numbers right, so that figures line up.
            var joined = string.Join("  ", line.Select((cell, i) => i is >= 2 and < 12 ? cell.PadLeft(widths[i]) : cell.PadRight(widths[i])));
            // Trimming removes the padding after the last column, which would otherwise stretch
            // every line to the longest solution.
            text.Append(joined.TrimEnd()).Append('\n');
        }

        Line(Headings);
        Line(widths.Select(w => new string('-', w)).ToList());
        foreach (var row in cells)
        {
            Line(row);
        }

        return text.ToString();
    }

    /// <summary>The table as a JSON array, one object per level; a level that cannot be won has null measures.</summary>
    public static string Json(IEnumerable<LevelRow> rows)
    {
        // The member names become the JSON field names unchanged, so renaming one changes the
        // output for its readers. Values stay raw, unlike in the table: shares are fractions, not
        // percentages, and a shortest-solution count of long.MaxValue is written as that number.
        // Par is null unless the level was solved.
        var levels = rows.Select(r => new
        {
            level = r.Result.Level.Name,
            width = r.Result.Level.Width,
            height = r.Result.Level.Height,
            enemies = r.Result.Level.Enemies.Count,
            hazards = r.Result.Level.HazardCount,
            solved = r.Result.Solved,
            gaveUp = r.Result.GaveUp,
            par = r.Result.Solved ? r.Result.Par : (int?)null,
            states = r.States,
            deadEndShare = r.Difficulty?.DeadEndShare,
            trapFirstMoves = r.Difficulty?.TrapFirstMoves,
            shortestSolutions = r.Difficulty?.ShortestSolutions,
            randomWinShare = r.Difficulty?.RandomWinShare,
            score = r.Difficulty?.Score,
            milliseconds = Math.Round(r.Milliseconds, 1),
            solution = r.Result.Moves is { } moves ? Spell(moves) : null,
        });
        return JsonSerializer.Serialize(levels, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The difficulty curve as an SVG picture: each level's score as a line over the level numbers, its par
    /// as bars and its dead-end share as dots, boss levels marked. Levels that cannot be won are left out.
    /// </summary>
    public static string Svg(IReadOnlyList<LevelRow> rows)
    {
        const int marginLeft = 56, marginRight = 56, marginTop = 40, marginBottom = 48, plotHeight = 300;
        // The caller's order is kept, and levels are placed by their position in this list, not by
        // their number, so a level left out leaves no gap.
        var won = rows.Where(r => r.Difficulty != null).ToList();
        // Columns halve to 9 units beyond 60 levels to limit the width: 60 levels give 56 + 56 +
        // 18 × 60 = 1192, while 61 give 661. The Max below keeps one column's width when there is
        // nothing to draw.
        var step = won.Count > 60 ? 9 : 18;
        var width = marginLeft + marginRight + (step * Math.Max(1, won.Count));
        var height = marginTop + plotHeight + marginBottom;
        // Par heights are divided by this, so it must never be zero; DefaultIfEmpty keeps Max from
        // throwing on an empty list.
        var maxPar = Math.Max(1, won.Select(r => r.Difficulty!.Par).DefaultIfEmpty(1).Max());
        // A decimal comma would corrupt the picture, since commas separate x from y in the
        // polyline's points.
        string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        // The half step centres an item in its column: the first of 18 units is centred at 56 + 9
        // = 65.
        double X(int i) => marginLeft + (step * (i + 0.5));
        // SVG's y grows downwards, so the share is inverted: 1 maps to 40, the top of the plot,
        // 0.5 to 190 and 0 to 340, the base line. Scores, pars and dead-end shares must be scaled
        // to 0 to 1 first.
        double Y(double share) => marginTop + (plotHeight * (1 - share));
        var svg = new StringBuilder();
        svg.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" font-family=\"sans-serif\" font-size=\"11\">\n");
        // SVG paints in document order, so the background comes first, then grid lines, bars with
        // their dots, and the score line last.
        svg.Append($"<rect width=\"{width}\" height=\"{height}\" fill=\"#fffaf0\"/>\n");
        svg.Append($"<text x=\"{marginLeft}\" y=\"22\" font-size=\"14\" fill=\"#3a2a22\">Difficulty over the levels: score (line, left axis 0-100), par (bars, right axis), dead-end share (dots, left axis as %)</text>\n");
        for (var tick = 0; tick <= 100; tick += 20)
        {
            svg.Append($"<line x1=\"{marginLeft}\" x2=\"{width - marginRight}\" y1=\"{N(Y(tick / 100.0))}\" y2=\"{N(Y(tick / 100.0))}\" stroke=\"#e6dccb\"/>");
            svg.Append($"<text x=\"{marginLeft - 6}\" y=\"{N(Y(tick / 100.0) + 4)}\" text-anchor=\"end\" fill=\"#6b5a4a\">{tick}</text>\n");
        }

        // Above a par of 10 just the even values are labelled, so a highest par of 11 has its last
        // label at 10.
        for (var tick = 0; tick <= maxPar; tick += maxPar > 10 ? 2 : 1)
        {
            svg.Append($"<text x=\"{width - marginRight + 6}\" y=\"{N(Y(tick / (double)maxPar) + 4)}\" fill=\"#b07a3a\">{tick}</text>\n");
        }

        for (var i = 0; i < won.Count; i++)
        {
            var d = won[i].Difficulty!;
            // The bar hangs from this point to the base line: par 3 with a highest par of 6 starts
            // at 190 and is 150 high.
            var top = Y(d.Par / (double)maxPar);
            var boss = Number(won[i].Result.Level.Name) % 5 == 0;
            svg.Append($"<rect x=\"{N(X(i) - (step * 0.35))}\" y=\"{N(top)}\" width=\"{N(step * 0.7)}\" height=\"{N(marginTop + plotHeight - top)}\" fill=\"{(boss ? "#d9a066" : "#f0d9b0")}\"/>");
            svg.Append($"<circle cx=\"{N(X(i))}\" cy=\"{N(Y(d.DeadEndShare))}\" r=\"2.2\" fill=\"#4a6a9a\"/>\n");
            // Labels go by position, at the first, eleventh, twenty-first and so on, with the last
            // level added so that the end of the curve is named.
            if (i % 10 == 0 || i == won.Count - 1)
            {
                svg.Append($"<text x=\"{N(X(i))}\" y=\"{marginTop + plotHeight + 16}\" text-anchor=\"middle\" fill=\"#6b5a4a\">{Number(won[i].Result.Level.Name)}</text>\n");
            }
        }

        var line = string.Join(" ", won.Select((r, i) => $"{N(X(i))},{N(Y(r.Difficulty!.Score / 100.0))}"));
        svg.Append($"<polyline points=\"{line}\" fill=\"none\" stroke=\"#c0392b\" stroke-width=\"2\"/>\n");
        svg.Append($"<text x=\"{marginLeft + ((width - marginLeft - marginRight) / 2)}\" y=\"{height - 12}\" text-anchor=\"middle\" fill=\"#6b5a4a\">level (darker bars: boss levels)</text>\n");
        return svg.Append("</svg>\n").ToString();
    }

    /// <summary>The number at the end of a level's name ("Level12" is 12), or 0.</summary>
    private static int Number(string name) =>
        int.TryParse(new string(name.Reverse().TakeWhile(char.IsDigit).Reverse().ToArray()), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A solution as letters: F(orward, +z), B(ackward), R(ight, +x), L(eft).</summary>
    public static string Spell(IEnumerable<Direction> moves) => string.Concat(moves.Select(m => m.ToString()[0]));

    private static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);
}
