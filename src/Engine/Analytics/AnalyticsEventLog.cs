using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine;

/// <summary>
/// The desktop's analytics sink: every event goes into the table <c>events</c> of a SQLite database in the
/// data folder (time, session, level, event, fields, record id, sent), written in batches by a thread of its
/// own so that sending an event never makes a frame wait on the disk.
/// </summary>
/// <remarks>
/// <para>
/// <see cref="Append"/> only copies the event into a list in memory (no allocation once the list has grown
/// to its working size); the writer thread wakes every <see cref="FlushInterval"/>, or sooner when many
/// events wait, and commits everything pending in one transaction with a full sync, so an event is on disk
/// at most a fraction of a second after it was sent. <see cref="Flush"/> waits for that, and disposing
/// flushes. Each opening of the log is one session, numbered on from the sessions already in the file; the
/// number is taken in a write transaction (table <c>sessions</c>), so two copies of the game sharing a data
/// folder never share one.
/// </para>
/// <para>
/// The database is opened on the writer thread too; <see cref="IsReady"/> turns true once it is open (or
/// has failed and the log keeps events in memory instead, with one error line), which is what the splash
/// waits for. A file that is not a database, or not the one the game writes (other columns, a session that
/// is not a whole number in the int range), is moved aside with its siblings to
/// <c>NAME.corrupt-yyyyMMdd-HHmmss</c> and a fresh one started. Nothing thrown on the writer thread ends
/// the process. Calls may come from any thread.
/// </para>
/// <para>
/// The file is also the export's buffer (<see cref="AnalyticsOutbox"/>): each event gets a random record id
/// as it is written, and <c>sent</c> stays empty until a collector accepts it. A file of the first version
/// (without those two columns) is given them on opening, its events counted as unsent. The table
/// <c>install</c> keeps the install's anonymous id (<see cref="InstallId"/>).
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

    // One row per opening of the log: taking a number is a write, which two copies of the game cannot do at once.
    internal const string CreateSessionsSql =
        "CREATE TABLE IF NOT EXISTS sessions (" +
        "id INTEGER PRIMARY KEY, " +
        "started TEXT NOT NULL)";

    // The columns every version of the file has; the export's two are added to a file that lacks them.
    private static readonly string[] eventColumns = ["id", "time", "session", "level", "event", "fields"];
    private static readonly string[] exportColumns = ["record", "sent"];
    private static readonly string[] sessionColumns = ["id", "started"];
    private static readonly string[] installColumns = ["id"];

    // Each event's record id (random, unique across installs and files) and when the collector accepted it
    // (null until then); the partial index finds the unsent ones without reading the sent.
    private static readonly string[] MigrationSql =
    [
        "ALTER TABLE events ADD COLUMN record TEXT",
        "ALTER TABLE events ADD COLUMN sent TEXT",
        "UPDATE events SET record = lower(hex(randomblob(16))) WHERE record IS NULL",
    ];

    internal const string CreateUnsentIndexSql = "CREATE INDEX IF NOT EXISTS events_unsent ON events (id) WHERE sent IS NULL";

    // The install's anonymous id: random, made once per file, never derived from the machine or the user.
    internal const string CreateInstallSql = "CREATE TABLE IF NOT EXISTS install (id TEXT NOT NULL)";

    // Pending events wake the writer early once this many wait.
    private const int EagerBatch = 256;

    // How long a batch waits for another program's lock on the file (whole seconds).
    private const int LockWaitSeconds = 1;

    // Events of failed batches kept for the next try: the latest this many.
    private const int MaxUnsaved = 10_000;

    // How often events of a failed batch are tried again while no new ones come.
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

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
    private readonly List<AnalyticsEvent> unsaved = new();
    private bool savesFailing;
    private long lastFailure;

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

    /// <summary>
    /// The install's anonymous id (a random UUID kept in the file, made when the file is), or null until
    /// <see cref="IsReady"/> (and when no database could be started).
    /// </summary>
    public string? InstallId { get; private set; }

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
        try
        {
            OpenDatabase();
        }
        catch (Exception failure)
        {
            // Nothing thrown on this thread may end the process: the run goes on without its events.
            log?.Error($"The analytics database '{filePath}' could not be started ({failure.Message}); this run's events are dropped.");
            insert?.Dispose();
            connection?.Dispose();
            (insert, connection) = (null, null);
            ready = true;
        }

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

            // Events a failed batch left are tried again with the next batch, or on their own now and then.
            if (writing.Count > 0 || (unsaved.Count > 0 && (last || Stopwatch.GetElapsedTime(lastFailure) >= RetryInterval)))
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
        catch (Exception failure) when (filePath != null && (failure is InvalidDataException || failure is SqliteException { SqliteErrorCode: 11 or 26 }))
        {
            // Not a database, or not the one the game writes: kept aside for a look, and a fresh one started.
            var movedTo = TryMoveAside(filePath);
            log?.Error(movedTo == null
                ? $"The analytics database '{filePath}' could not be read ({failure.Message}) nor moved aside; this run's events are kept in memory only."
                : $"The analytics database '{filePath}' could not be read ({failure.Message}); moved it to '{movedTo}' and started a fresh one.");
            connection = TryConnect(movedTo == null ? null : filePath, "after moving the unreadable file aside");
        }
        catch (Exception failure)
        {
            log?.Error($"The analytics database '{filePath}' could not be opened ({failure.Message}); this run's events are kept in memory only.");
            connection = TryConnect(null, "no database in memory either");
        }

        if (connection != null)
        {
            insert = connection.CreateCommand();
            insert.CommandText =
                "INSERT INTO events (time, session, level, event, fields, record) " +
                "VALUES ($time, $session, $level, $event, $fields, lower(hex(randomblob(16))))";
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
        catch (Exception failure)
        {
            log?.Error($"The analytics database could not be started ({what}: {failure.Message}); this run's events are dropped.");
            return null;
        }
    }

    private string? TryMoveAside(string path)
    {
        try
        {
            return DamagedDatabase.MoveAside(path, TimeProvider.System);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Opens the database, checks that it is the game's, and takes this session's number.</summary>
    private SqliteConnection Connect(string? path)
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
            CheckTable(opened, "events", eventColumns, exportColumns);
            CheckTable(opened, "sessions", sessionColumns);
            CheckTable(opened, "install", installColumns);
            CheckSessions(opened);
            if (path != null)
            {
                // One sync per committed batch; a batch cut short by a killed process is ignored on the next open.
                Run(opened, "PRAGMA journal_mode = WAL");
                Run(opened, "PRAGMA synchronous = FULL");
            }

            Run(opened, CreateTableSql);
            Run(opened, CreateSessionsSql);
            Run(opened, CreateInstallSql);
            Migrate(opened);
            (Session, InstallId) = TakeSession(opened);

            // A batch that meets another program's lock gives up soon and is tried again with the next one,
            // instead of holding every later event for the library's 30 s.
            opened.DefaultTimeout = LockWaitSeconds;
            return opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the next session number inside one write transaction: another copy of the game sharing the
    /// data folder waits for it and takes the number after, so no two runs write under one number.
    /// </summary>
    /// <remarks>The install's id is read (made the first time) in the same transaction.</remarks>
    private static (long Session, string InstallId) TakeSession(SqliteConnection opened)
    {
        using var transaction = opened.BeginTransaction(deferred: false);
        using var next = opened.CreateCommand();
        next.Transaction = transaction;
        next.CommandText =
            "SELECT MAX(COALESCE((SELECT MAX(session) FROM events), 0), COALESCE((SELECT MAX(id) FROM sessions), 0)) + 1";
        var session = (long)next.ExecuteScalar()!;
        next.CommandText = "INSERT INTO sessions (id, started) VALUES ($id, $started)";
        next.Parameters.AddWithValue("$id", session);
        next.Parameters.AddWithValue("$started", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        next.ExecuteNonQuery();

        next.CommandText = "INSERT INTO install (id) SELECT $install WHERE NOT EXISTS (SELECT 1 FROM install)";
        next.Parameters.AddWithValue("$install", Guid.NewGuid().ToString("D"));
        next.ExecuteNonQuery();
        next.CommandText = "SELECT id FROM install ORDER BY rowid LIMIT 1";
        var install = Convert.ToString(next.ExecuteScalar(), CultureInfo.InvariantCulture)!;
        transaction.Commit();
        return (session, install);
    }

    /// <summary>
    /// Gives a file of an older version the export's columns: every event it holds gets its record id and
    /// counts as unsent. Done in one write transaction, so two copies of the game opening it at once migrate
    /// it once.
    /// </summary>
    private static void Migrate(SqliteConnection opened)
    {
        if (ColumnsOf(opened, "events").Count < eventColumns.Length + exportColumns.Length)
        {
            using var transaction = opened.BeginTransaction(deferred: false);
            if (ColumnsOf(opened, "events", transaction).Count < eventColumns.Length + exportColumns.Length)
            {
                foreach (var statement in MigrationSql)
                {
                    using var command = opened.CreateCommand();
                    command.Transaction = transaction;
                    command.CommandText = statement;
                    command.ExecuteNonQuery();
                }
            }

            transaction.Commit();
        }

        Run(opened, CreateUnsentIndexSql);
    }

    /// <summary>
    /// Throws when the table is there with other columns than the game gives it: <paramref name="expected"/>,
    /// optionally followed by <paramref name="added"/> (the columns a later version added).
    /// </summary>
    private static void CheckTable(SqliteConnection opened, string table, string[] expected, string[]? added = null)
    {
        var names = ColumnsOf(opened, table);
        var full = added == null ? expected : [.. expected, .. added];
        if (names.Count > 0
            && !names.SequenceEqual(expected, StringComparer.OrdinalIgnoreCase)
            && !names.SequenceEqual(full, StringComparer.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"its '{table}' table has the columns ({string.Join(", ", names)}), not the game's ({string.Join(", ", full)})");
        }
    }

    private static List<string> ColumnsOf(SqliteConnection opened, string table, SqliteTransaction? transaction = null)
    {
        using var columns = opened.CreateCommand();
        columns.Transaction = transaction;
        columns.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
        columns.Parameters.AddWithValue("$table", table);
        var names = new List<string>();
        using var reader = columns.ExecuteReader();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    /// <summary>Throws when a row's session is not a whole number the game could have given (1 to the int range).</summary>
    private static void CheckSessions(SqliteConnection opened)
    {
        using var check = opened.CreateCommand();
        check.CommandText = "SELECT session FROM events WHERE typeof(session) <> 'integer' OR session < 1 OR session > 2147483647 LIMIT 1";
        if (TableExists(opened, "events") && check.ExecuteScalar() is { } bad)
        {
            throw new InvalidDataException($"an event has the session {Convert.ToString(bad, CultureInfo.InvariantCulture)}, which the game never gives");
        }
    }

    private static bool TableExists(SqliteConnection opened, string table)
    {
        using var exists = opened.CreateCommand();
        exists.CommandText = "SELECT COUNT(*) FROM sqlite_schema WHERE type = 'table' AND name = $table";
        exists.Parameters.AddWithValue("$table", table);
        return (long)exists.ExecuteScalar()! > 0;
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
            foreach (var item in unsaved)
            {
                Insert(item);
            }

            foreach (var item in batch)
            {
                Insert(item);
            }

            transaction.Commit();
            if (savesFailing)
            {
                savesFailing = false;
                log?.Info($"The analytics database '{filePath}' saves again: {unsaved.Count} events kept in memory are written.");
            }

            unsaved.Clear();
        }
        catch (Exception failure)
        {
            // Whatever the database throws, the writer thread goes on: an exception here would end the process.
            // The events are kept for the next try, the oldest dropped past a cap; only the first of a run
            // of failures is logged, so a full disk does not flood the log.
            lastFailure = Stopwatch.GetTimestamp();
            if (!savesFailing)
            {
                savesFailing = true;
                log?.Error($"The analytics database '{filePath}' could not save {unsaved.Count + batch.Count} events ({failure.Message}); they are kept in memory (the latest {MaxUnsaved}) and written with the next batch that succeeds.");
            }

            unsaved.AddRange(batch);
            if (unsaved.Count > MaxUnsaved)
            {
                unsaved.RemoveRange(0, unsaved.Count - MaxUnsaved);
            }
        }
    }

    private void Insert(AnalyticsEvent item)
    {
        insert!.Parameters["$time"].Value = new DateTime(item.UtcTicks, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        insert.Parameters["$level"].Value = item.Level;
        insert.Parameters["$event"].Value = item.Name;
        insert.Parameters["$fields"].Value = item.FieldsJson();
        insert.ExecuteNonQuery();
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
