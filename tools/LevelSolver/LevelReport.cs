using System.Globalization;
using System.Text;

namespace Dohyo.LevelSolver;

/// <summary>Writes the solver's results as a table: level, size, enemies, hazards, par, states searched.</summary>
public static class LevelReport
{
    private static readonly string[] Headings = { "level", "size", "enemies", "hazards", "par", "states", "dead ends", "ms", "solution" };

    /// <param name="results">Each level's result, what exploring it found (its share of dead ends), and the milliseconds its search took.</param>
    public static string Table(IEnumerable<(SolveResult Result, Exploration? Exploration, double Milliseconds)> results)
    {
        var rows = results.Select(r => new[]
        {
            r.Result.Level.Name,
            $"{r.Result.Level.Width}x{r.Result.Level.Height}",
            r.Result.Level.Enemies.Count.ToString(CultureInfo.InvariantCulture),
            r.Result.Level.HazardCount.ToString(CultureInfo.InvariantCulture),
            r.Result.Solved ? r.Result.Par.ToString(CultureInfo.InvariantCulture) : r.Result.GaveUp ? "gave up" : "UNSOLVABLE",
            r.Result.StatesSearched.ToString(CultureInfo.InvariantCulture),
            r.Exploration is { } explored ? explored.DeadEndShare.ToString("0%", CultureInfo.InvariantCulture) : "-",
            r.Milliseconds.ToString("0.0", CultureInfo.InvariantCulture),
            r.Result.Moves is { } moves ? Spell(moves) : "-",
        }).ToList();
        var widths = Headings.Select((h, i) => rows.Select(r => r[i].Length).Append(h.Length).Max()).ToArray();
        var text = new StringBuilder();
        void Line(IReadOnlyList<string> cells)
        {
            // Text columns lean left, numbers right, so that figures line up.
            var line = string.Join("  ", cells.Select((cell, i) => i is >= 2 and <= 7 ? cell.PadLeft(widths[i]) : cell.PadRight(widths[i])));
            text.Append(line.TrimEnd()).Append('\n');
        }

        Line(Headings);
        Line(widths.Select(w => new string('-', w)).ToList());
        foreach (var row in rows)
        {
            Line(row);
        }

        return text.ToString();
    }

    /// <summary>A solution as letters: F(orward, +z), B(ackward), R(ight, +x), L(eft).</summary>
    public static string Spell(IEnumerable<Direction> moves) => string.Concat(moves.Select(m => m.ToString()[0]));
}
