using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine;

/// <summary>
/// The desktop's analytics sink: every event goes into the table <c>events</c> of a SQLite database in the
/// data folder (time, session, level, event, fields), written in batches by a thread of its own so that
/// sending an event never makes a frame wait on the disk.
/// </summary>
/// <remarks>
/// <para>
/// <see cref="Append"/> only copies the event into a list in memory (no allocation once the list has grown
/// to its working size); the writer thread wakes every <see cref="FlushInterval"/>, or sooner when many
/// events wait, and commits everything pending in one transaction with a full sync, so an event is on disk
/// at most a fraction of a second after it was sent. <see cref="Flush"/> waits for that, and disposing
/// flushes. Each opening of the log is one session, numbered on from the sessions already in the file.
/// </para>
/// <para>
/// The database is opened on the writer thread too; <see cref="IsReady"/> turns true once it is open (or
/// has failed and the log keeps events in memory instead, with one error line), which is what the splash
/// waits for. A file that is not a database is moved aside to <c>NAME.corrupt-N</c> and a fresh one started.
/// Calls may come from any thread.
/// </para>
/// </remarks>
public sealed class AnalyticsEventLog : IDisposable
{
    /// <summary>The database's file name in the data folder.</summary>
    public const string FileName = "analytics.db";

    /// <summary>The longest an event waits in memory before the writer commits it.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>How many of the latest events <see cref="CopyRecent"/> can give back.</summary>
    public const int RecentCapacity = 32;

    internal const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS events (" +
        "id INTEGER PRIMARY KEY, " +
        "time TEXT NOT NULL, " +
        "session INTEGER NOT NULL, " +
        "level INTEGER NOT NULL, " +
        "event TEXT NOT NULL, " +
        "fields TEXT NOT NULL)";

    // Pending events wake the writer early once this many wait.
    private const int EagerBatch = 256;

    private readonly object sync = new();
    private readonly string? filePath;
    private readonly PlatformLog? log;
    private readonly Thread writer;
    private readonly AnalyticsEvent[] recent = new AnalyticsEvent[RecentCapacity];
    private List<AnalyticsEvent> pending = new(64);
    private List<AnalyticsEvent> writing = new(64);
    private long appended;
    private long written;
    private long flushTarget;
    private bool stopping;
    private bool disposed;
    private volatile bool ready;
    private SqliteConnection? connection;
    private SqliteCommand? insert;

    private AnalyticsEventLog(string? filePath, PlatformLog? log)
    {
        this.filePath = filePath;
        this.log = log;
        writer = new Thread(WriterLoop) { Name = "Analytics writer", IsBackground = true };
        writer.Start();
    }

    /// <summary>The database file, or null when the events are kept in memory.</summary>
    public string? FilePath => filePath;

    /// <summary>True once the database is open (or could not be, and the events are kept in memory).</summary>
    public bool IsReady => ready;

    /// <summary>This session's number in the file: one more than the highest before it.</summary>
    public long Session { get; private set; }

    /// <summary>How many events have been sent to the log; it grows by one with every <see cref="Append"/>.</summary>
    public long Count
    {
        get
        {
            lock (sync)
            {
                return appended;
            }
        }
    }

    /// <summary>Opens (creating when missing) the database at <paramref name="filePath"/>; null keeps the events in a database in memory.</summary>
    public static AnalyticsEventLog Open(string? filePath, PlatformLog? log) =>
        new(filePath == null ? null : Path.GetFullPath(filePath), log);

    /// <summary>
    /// The run's event log: the one it already has, or a new one in the run's data folder (in memory
    /// without one), which is then closed with the run.
    /// </summary>
    public static AnalyticsEventLog For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetService<AnalyticsEventLog>() is { } existing)
        {
            return existing;
        }

        // A service, not a system: it may be opened from inside a frame (a button's click), where the
        // systems are being walked.
        var folder = runtime.Options.DataDirectory;
        var opened = Open(folder == null ? null : Path.Combine(folder, FileName), runtime.Log);
        runtime.ProvideService(opened);
        return opened;
    }

    /// <summary>Sends one event: it is copied into memory here and written to disk by the writer thread.</summary>
    /// <remarks>An event sent after the log was closed is dropped.</remarks>
    /// <param name="name">The event's name.</param>
    /// <param name="level">Its level, 0 for none.</param>
    /// <param name="attempt">A level event's attempt number, 0 for none.</param>
    /// <param name="detail">The text it carries, or null.</param>
    public void Append(string name, int level, int attempt = 0, string? detail = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var item = new AnalyticsEvent(DateTime.UtcNow.Ticks, name, level, attempt, detail);
        lock (sync)
        {
            if (disposed)
            {
                return;
            }

            pending.Add(item);
            recent[(int)(appended % RecentCapacity)] = item;
            appended++;
            if (pending.Count >= EagerBatch)
            {
                Monitor.PulseAll(sync);
            }
        }
    }

    /// <summary>Copies the latest events, newest first, into <paramref name="destination"/>; returns how many.</summary>
    public int CopyRecent(Span<AnalyticsEvent> destination)
    {
        lock (sync)
        {
            var count = (int)Math.Min(Math.Min(appended, RecentCapacity), destination.Length);
            for (var i = 0; i < count; i++)
            {
                destination[i] = recent[(int)((appended - 1 - i) % RecentCapacity)];
            }

            return count;
        }
    }

    /// <summary>Waits until every event sent so far is committed, or until <paramref name="timeout"/> has passed.</summary>
    /// <returns>False when the time ran out first.</returns>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (sync)
        {
            flushTarget = Math.Max(flushTarget, appended);
            Monitor.PulseAll(sync);
            while (written < appended)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !writer.IsAlive)
                {
                    return false;
                }

                Monitor.Wait(sync, left);
            }

            return true;
        }
    }

    /// <summary>Writes what is pending and closes the database.</summary>
    public void Dispose()
    {
        lock (sync)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            stopping = true;
            Monitor.PulseAll(sync);
        }

        writer.Join();
    }

    private void WriterLoop()
    {
        OpenDatabase();
        while (true)
        {
            bool last;
            lock (sync)
            {
                while (!stopping && pending.Count < EagerBatch && flushTarget <= written)
                {
                    if (!Monitor.Wait(sync, FlushInterval) || pending.Count > 0)
                    {
                        break;
                    }
                }

                (pending, writing) = (writing, pending);
                last = stopping;
            }

            if (writing.Count > 0)
            {
                WriteBatch(writing);
            }

            lock (sync)
            {
                written += writing.Count;
                writing.Clear();
                Monitor.PulseAll(sync);
                if (last && pending.Count == 0)
                {
                    break;
                }
            }
        }

        insert?.Dispose();
        connection?.Dispose();
    }

    private void OpenDatabase()
    {
        try
        {
            connection = Connect(filePath);
        }
        catch (SqliteException failure) when (filePath != null && failure.SqliteErrorCode is 11 or 26)
        {
            var movedTo = MoveAside(filePath);
            log?.Error(movedTo == null
                ? $"The analytics database '{filePath}' could not be read ({failure.Message}) nor moved aside; this run's events are kept in memory only."
                : $"The analytics database '{filePath}' could not be read ({failure.Message}); moved it to '{movedTo}' and started a fresh one.");
            connection = TryConnect(movedTo == null ? null : filePath, "after moving the unreadable file aside");
        }
        catch (Exception failure) when (failure is SqliteException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"The analytics database '{filePath}' could not be opened ({failure.Message}); this run's events are kept in memory only.");
            connection = TryConnect(null, "no database in memory either");
        }

        if (connection != null)
        {
            using var next = connection.CreateCommand();
            next.CommandText = "SELECT COALESCE(MAX(session), 0) + 1 FROM events";
            Session = (long)next.ExecuteScalar()!;

            insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO events (time, session, level, event, fields) VALUES ($time, $session, $level, $event, $fields)";
            insert.Parameters.Add("$time", SqliteType.Text);
            insert.Parameters.Add("$session", SqliteType.Integer).Value = Session;
            insert.Parameters.Add("$level", SqliteType.Integer);
            insert.Parameters.Add("$event", SqliteType.Text);
            insert.Parameters.Add("$fields", SqliteType.Text);
            insert.Prepare();
        }

        ready = true;
    }

    private SqliteConnection? TryConnect(string? path, string what)
    {
        try
        {
            return Connect(path);
        }
        catch (Exception failure) when (failure is SqliteException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"The analytics database could not be started ({what}: {failure.Message}); this run's events are dropped.");
            return null;
        }
    }

    private static SqliteConnection Connect(string? path)
    {
        if (path != null && Path.GetDirectoryName(path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        var opened = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            opened.Open();
            Run(opened, "PRAGMA quick_check");
            if (path != null)
            {
                // One sync per committed batch; a batch cut short by a killed process is ignored on the next open.
                Run(opened, "PRAGMA journal_mode = WAL");
                Run(opened, "PRAGMA synchronous = FULL");
            }

            Run(opened, CreateTableSql);
            return opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    private void WriteBatch(List<AnalyticsEvent> batch)
    {
        if (connection == null || insert == null)
        {
            return;
        }

        try
        {
            using var transaction = connection.BeginTransaction();
            insert.Transaction = transaction;
            foreach (var item in batch)
            {
                insert.Parameters["$time"].Value = new DateTime(item.UtcTicks, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                insert.Parameters["$level"].Value = item.Level;
                insert.Parameters["$event"].Value = item.Name;
                insert.Parameters["$fields"].Value = item.FieldsJson();
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
        }
        catch (SqliteException failure)
        {
            log?.Error($"The analytics database '{filePath}' could not save {batch.Count} events ({failure.Message}).");
        }
    }

    private static string? MoveAside(string path)
    {
        for (var attempt = 1; attempt < 1000; attempt++)
        {
            var target = $"{path}.corrupt-{attempt}";
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(path, target);
                foreach (var sibling in new[] { "-wal", "-shm", "-journal" })
                {
                    if (File.Exists(path + sibling))
                    {
                        File.Move(path + sibling, target + sibling);
                    }
                }

                return target;
            }
            catch (IOException)
            {
                return null;
            }
        }

        return null;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
        }
    }
}
