using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dohyo.LevelSolver;

/// <summary>Writes the solver's results as a table, or as the same table in JSON for other tools.</summary>
public static class LevelReport
{
    private static readonly string[] Headings = { "level", "size", "enemies", "hazards", "par", "states", "dead ends", "traps", "shortest", "random", "score", "ms", "solution" };

    public static string Table(IEnumerable<LevelRow> rows)
    {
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
        var widths = Headings.Select((h, i) => cells.Select(r => r[i].Length).Append(h.Length).Max()).ToArray();
        var text = new StringBuilder();
        void Line(IReadOnlyList<string> line)
        {
            // Text columns lean left, numbers right, so that figures line up.
            var joined = string.Join("  ", line.Select((cell, i) => i is >= 2 and < 12 ? cell.PadLeft(widths[i]) : cell.PadRight(widths[i])));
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

    /// <summary>A solution as letters: F(orward, +z), B(ackward), R(ight, +x), L(eft).</summary>
    public static string Spell(IEnumerable<Direction> moves) => string.Concat(moves.Select(m => m.ToString()[0]));

    private static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);
}
