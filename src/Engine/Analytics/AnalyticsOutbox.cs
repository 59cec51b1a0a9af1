using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine;

/// <summary>
/// The unsent part of an analytics database, for an exporter: reads the events a collector has not accepted
/// yet, oldest first, and marks those it did accept. The database is the export's buffer: an event stays
/// unsent through any number of failed tries and runs until it is marked.
/// </summary>
/// <remarks>
/// It keeps a connection of its own to the file the <see cref="AnalyticsEventLog"/> writes (open that first:
/// it makes the columns this reads), so it reads and marks on the exporter's thread while the log's writer
/// goes on. Use it from one thread.
/// </remarks>
public sealed class AnalyticsOutbox : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand select;
    private readonly SqliteCommand mark;
    private readonly SqliteCommand count;

    private AnalyticsOutbox(SqliteConnection connection)
    {
        this.connection = connection;
        select = connection.CreateCommand();
        select.CommandText =
            "SELECT id, record, time, session, level, event, fields FROM events " +
            "WHERE sent IS NULL AND id > $after ORDER BY id LIMIT $max";
        select.Parameters.Add("$after", SqliteType.Integer);
        select.Parameters.Add("$max", SqliteType.Integer);
        mark = connection.CreateCommand();
        mark.CommandText = "UPDATE events SET sent = $sent WHERE id = $id AND sent IS NULL";
        mark.Parameters.Add("$sent", SqliteType.Text);
        mark.Parameters.Add("$id", SqliteType.Integer);
        count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events WHERE sent IS NULL";
    }

    /// <summary>Opens the outbox of the analytics database at <paramref name="filePath"/>.</summary>
    /// <exception cref="InvalidDataException">The file is no analytics database with the export's columns.</exception>
    public static AnalyticsOutbox Open(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (!File.Exists(filePath))
        {
            throw new FileNotFoundException($"There is no analytics database at {filePath}.", filePath);
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "SELECT COUNT(*) FROM pragma_table_info('events') WHERE name IN ('record', 'sent')";
            if ((long)check.ExecuteScalar()! != 2)
            {
                throw new InvalidDataException($"{filePath} has no events table with record ids.");
            }

            return new AnalyticsOutbox(connection);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new InvalidDataException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>How many events the collector has not accepted yet.</summary>
    public long Unsent => (long)count.ExecuteScalar()!;

    /// <summary>Adds to <paramref name="into"/> the oldest unsent events after row <paramref name="afterRow"/>, at most <paramref name="max"/>; returns how many.</summary>
    public int ReadUnsent(List<AnalyticsRecord> into, int max, long afterRow = 0)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        select.Parameters["$after"].Value = afterRow;
        select.Parameters["$max"].Value = max;
        var read = 0;
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var time = DateTime.TryParse(reader.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed)
                ? parsed
                : DateTime.UnixEpoch;
            into.Add(new AnalyticsRecord(
                reader.GetInt64(0),
                reader.IsDBNull(1) ? reader.GetInt64(0).ToString(CultureInfo.InvariantCulture) : reader.GetString(1),
                DateTime.SpecifyKind(time, DateTimeKind.Utc),
                reader.GetInt64(3),
                reader.GetFieldType(4) == typeof(long) ? reader.GetInt64(4) : 0,
                reader.GetString(5),
                reader.GetString(6)));
            read++;
        }

        return read;
    }

    /// <summary>Marks the events the collector accepted, in one transaction, with the time it did.</summary>
    public void MarkSent(IReadOnlyList<AnalyticsRecord> accepted)
    {
        ArgumentNullException.ThrowIfNull(accepted);
        using var transaction = connection.BeginTransaction(deferred: false);
        mark.Transaction = transaction;
        mark.Parameters["$sent"].Value = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        foreach (var record in accepted)
        {
            mark.Parameters["$id"].Value = record.Row;
            mark.ExecuteNonQuery();
        }

        transaction.Commit();
        mark.Transaction = null;
    }

    public void Dispose()
    {
        select.Dispose();
        mark.Dispose();
        count.Dispose();
        connection.Dispose();
    }
}
