using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine;

/// <summary>One level's line of the funnel: how often it was started, completed, failed and restarted.</summary>
public readonly record struct LevelFunnelRow(int Level, long Starts, long Completions, long Fails, long Restarts)
{
    /// <summary>Completions per start, from 0 to 1 (more than 1 only if starts were lost); null without starts.</summary>
    public double? CompletionRate => Starts == 0 ? null : (double)Completions / Starts;
}

/// <summary>Reads the per-level funnel out of an analytics database and prints it as a table.</summary>
public static class AnalyticsFunnel
{
    /// <summary>The level events the funnel counts, as the publisher adapter names them.</summary>
    public const string LevelStart = "level_start";
    public const string LevelComplete = "level_complete";
    public const string LevelFail = "level_fail";
    public const string LevelRestart = "level_restart";

    /// <summary>
    /// Every level that has a level event in the database, in level order, how many sessions it holds, and
    /// how many level events were left out because their level is not a level number (not a whole number
    /// from 1 to the int range).
    /// </summary>
    /// <remarks>
    /// Only reads: the file and its folder may be read-only. A database in a folder where SQLite cannot
    /// create the files it reads a write-ahead log with is read as it is on disk.
    /// </remarks>
    /// <exception cref="FileNotFoundException">There is no database at <paramref name="filePath"/>.</exception>
    /// <exception cref="InvalidDataException">The file is not an analytics database.</exception>
    public static (IReadOnlyList<LevelFunnelRow> Rows, long Sessions, long Skipped) Read(string filePath)
    {
        if (!File.Exists(filePath))
        {
            throw new FileNotFoundException($"There is no analytics database at {filePath}.", filePath);
        }

        try
        {
            return ReadFile(filePath, immutable: false);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCantOpen or SqliteReadOnly)
        {
            // A write-ahead-log database needs its -shm beside it to be read; in a folder nothing can be
            // written to, the file is read without it, as a file nobody is writing.
            return ReadImmutable(filePath, e);
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private const int SqliteReadOnly = 8;
    private const int SqliteCantOpen = 14;

    private static (IReadOnlyList<LevelFunnelRow> Rows, long Sessions, long Skipped) ReadImmutable(string filePath, SqliteException first)
    {
        try
        {
            return ReadFile(filePath, immutable: true);
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException($"{first.Message}; read as it is on disk: {e.Message}", e);
        }
    }

    private static (IReadOnlyList<LevelFunnelRow> Rows, long Sessions, long Skipped) ReadFile(string filePath, bool immutable)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(Path.GetFullPath(filePath)).AbsoluteUri + "?immutable=1" : filePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var query = connection.CreateCommand();
        const string isLevel = "typeof(level) = 'integer' AND level BETWEEN 1 AND 2147483647";
        query.CommandText =
            "SELECT level, " +
            "SUM(event = $start), SUM(event = $complete), SUM(event = $fail), SUM(event = $restart) " +
            $"FROM events WHERE {isLevel} AND event IN ($start, $complete, $fail, $restart) " +
            "GROUP BY level ORDER BY level";
        query.Parameters.AddWithValue("$start", LevelStart);
        query.Parameters.AddWithValue("$complete", LevelComplete);
        query.Parameters.AddWithValue("$fail", LevelFail);
        query.Parameters.AddWithValue("$restart", LevelRestart);
        var rows = new List<LevelFunnelRow>();
        using (var reader = query.ExecuteReader())
        {
            while (reader.Read())
            {
                rows.Add(new LevelFunnelRow(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4)));
            }
        }

        query.CommandText =
            "SELECT COUNT(*) FROM events " +
            $"WHERE event IN ($start, $complete, $fail, $restart) AND NOT ({isLevel}) AND NOT (typeof(level) = 'integer' AND level <= 0)";
        var skipped = (long)query.ExecuteScalar()!;

        using var sessions = connection.CreateCommand();
        sessions.CommandText = "SELECT COUNT(DISTINCT session) FROM events";
        return (rows, (long)sessions.ExecuteScalar()!, skipped);
    }

    /// <summary>The funnel as an aligned text table, one line per level and a line of totals.</summary>
    public static string Format(IReadOnlyList<LevelFunnelRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var header = new[] { "level", "starts", "completions", "fails", "restarts", "completion rate" };
        var lines = new List<string[]> { header };
        foreach (var row in rows)
        {
            lines.Add(Cells(row.Level.ToString(CultureInfo.InvariantCulture), row));
        }

        var total = new LevelFunnelRow(0, rows.Sum(r => r.Starts), rows.Sum(r => r.Completions), rows.Sum(r => r.Fails), rows.Sum(r => r.Restarts));
        lines.Add(Cells("all", total));

        var widths = new int[header.Length];
        foreach (var line in lines)
        {
            for (var c = 0; c < line.Length; c++)
            {
                widths[c] = Math.Max(widths[c], line[c].Length);
            }
        }

        var text = new StringBuilder();
        for (var l = 0; l < lines.Count; l++)
        {
            if (l == lines.Count - 1)
            {
                text.AppendLine(new string('-', widths.Sum() + (2 * (widths.Length - 1))));
            }

            var cells = lines[l].Select((cell, c) => c == 0 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]));
            text.AppendLine(string.Join("  ", cells).TrimEnd());
            if (l == 0)
            {
                text.AppendLine(string.Join("  ", widths.Select(w => new string('-', w))));
            }
        }

        return text.ToString();
    }

    private static string[] Cells(string level, LevelFunnelRow row) =>
    [
        level,
        row.Starts.ToString(CultureInfo.InvariantCulture),
        row.Completions.ToString(CultureInfo.InvariantCulture),
        row.Fails.ToString(CultureInfo.InvariantCulture),
        row.Restarts.ToString(CultureInfo.InvariantCulture),
        row.CompletionRate is { } rate ? (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-",
    ];
}
