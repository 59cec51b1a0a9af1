using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine;

/// <summary>
/// The persistent store: integers, floats and strings kept under string keys across runs of the game.
/// </summary>
/// <remarks>
/// <para>
/// Each key holds one value of one kind. Reading a key as another kind than it was written with returns
/// the default, as if the key were missing. Reads come from a copy kept in memory.
/// </para>
/// <para>
/// Writes go to the file on a thread of the store's own. How long a call that changes a value waits for it
/// is the store's <see cref="StoreWriteMode"/>. Waiting for the commit (the default), the call returns once
/// the change is committed (so stopping the process at any moment loses nothing already written), but never
/// later than <see cref="WriteWait"/>, and at once while the file is failing. Writing behind (the game's
/// store: its writes are made on the frame), the call hands the change to the writer thread and returns at
/// once; the writer commits it within milliseconds, together with whatever else was handed to it meanwhile,
/// and a process killed in those milliseconds loses it. Either way a read made right after the call returns
/// the new value, from memory, whether or not the file holds it yet; <see cref="PendingChanges"/> counts
/// the changes the file does not hold yet, <see cref="Flush"/> waits for them, and closing the store writes
/// them and waits. A change that could not be written stays pending and is written with the next write
/// that succeeds, or by a retry every <see cref="RetryInterval"/>, so once the disk takes writes again
/// (room again, another program's lock gone) the file holds what the game holds.
/// </para>
/// <para>
/// Keys and strings are kept as UTF-8 text: an unpaired surrogate becomes U+FFFD, the same before and
/// after the store is reopened. A float NaN is kept, without its payload.
/// </para>
/// <para>
/// A store file that cannot be read is moved aside with one error line on the log, and a fresh store is
/// started; a single value that cannot be read as its kind is dropped alone, with one error line naming
/// its key. When no file can be used at all, the store keeps values in memory for this run only. Calls may
/// come from any thread.
/// </para>
/// </remarks>
public sealed class PersistentStore : IDisposable
{
    /// <summary>The longest a changing call waits for its change to be committed.</summary>
    public static readonly TimeSpan WriteWait = TimeSpan.FromMilliseconds(250);

    /// <summary>How often changes that could not be written are tried again while nothing new is written.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS entries (" +
        "key TEXT NOT NULL PRIMARY KEY, " +
        "kind INTEGER NOT NULL CHECK (kind IN (1, 2, 3)), " +
        "value ANY" +
        ") STRICT, WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // How long the writer thread waits for another program's lock on the file before it gives the attempt
    // up and tries again later (whole seconds are what the database library takes).
    private const int LockWaitSeconds = 1;

    private static readonly string[] expectedColumns = ["key", "kind", "value"];

    private readonly object sync = new();
    private readonly object disk = new();
    private readonly Dictionary<string, StoredValue> values;
    private readonly SqliteConnection? connection;
    private readonly SqliteCommand? upsert;
    private readonly SqliteCommand? delete;
    private readonly SqliteCommand? deleteAll;
    private readonly PlatformLog? log;
    private readonly Thread? writer;
    private readonly StoreWriteMode writeMode;

    // Changes not yet in the file, by key, each with the number of its latest change; a pending removal of
    // every key is numbered too (0 for none) and goes before them.
    private readonly Dictionary<string, long> dirty = new(StringComparer.Ordinal);
    private long clearAllChange;
    private long lastChange;
    private long attemptedThrough;
    private long attemptStarted;
    private bool writesFailing;
    private bool writerHeldUp;
    private bool retryNow;
    private bool stopping;
    private bool disposed;

    private PersistentStore(SqliteConnection? connection, Dictionary<string, StoredValue> values, string? filePath, PlatformLog? log, IEnumerable<string> dropped, StoreWriteMode writeMode)
    {
        this.connection = connection;
        this.writeMode = writeMode;
        this.values = values;
        this.log = log;
        FilePath = filePath;
        if (connection == null)
        {
            return;
        }

        upsert = connection.CreateCommand();
        upsert.CommandText = UpsertSql;
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each kind binds as its own storage class (INTEGER, REAL, TEXT or NULL).
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM entries WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM entries";

        // Values that could not be read leave the file with the first write.
        foreach (var key in dropped)
        {
            dirty[key] = ++lastChange;
        }

        writer = new Thread(WriterLoop) { Name = "Persistent store writer", IsBackground = true };
        writer.Start();
    }

    private enum StoredKind
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    /// <summary>The full path of the store file, or <c>null</c> when values are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Whether a changing call waits for its commit or returns at once.</summary>
    public StoreWriteMode WriteMode => writeMode;

    /// <summary>How many changing calls have waited for the writer (for tests: a store writing behind never does).</summary>
    internal int CallsThatWaited { get; private set; }

    /// <summary>
    /// Opens the store file at <paramref name="filePath"/>, creating it and its folders when missing.
    /// </summary>
    /// <remarks>
    /// Never fails for a bad file: an unreadable one is moved aside to a sibling named
    /// <c>NAME.corrupt-yyyyMMdd-HHmmss</c> and a fresh store is started; when no file can be opened at all,
    /// the store keeps values in memory for this run. Each case writes one error line to <paramref name="log"/>.
    /// </remarks>
    public static PersistentStore Open(string filePath, PlatformLog log) => Open(filePath, log, StoreWriteMode.WaitForCommit);

    /// <summary>Opens the store file as <see cref="Open(string, PlatformLog)"/> does, with changing calls that wait as <paramref name="writeMode"/> says.</summary>
    public static PersistentStore Open(string filePath, PlatformLog log, StoreWriteMode writeMode) => Open(filePath, log, TimeProvider.System, writeMode);

    /// <summary>Opens a store kept in memory only, for tests that need no file.</summary>
    public static PersistentStore OpenInMemory() => CreateInMemory(log: null);

    /// <summary>Opens the store file, naming a file moved aside after the local time of <paramref name="clock"/>.</summary>
    internal static PersistentStore Open(string filePath, PlatformLog log, TimeProvider clock, StoreWriteMode writeMode = StoreWriteMode.WaitForCommit)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);

        var fullPath = Path.GetFullPath(filePath);
        try
        {
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return OpenFile(fullPath, log, writeMode);
        }
        catch (InvalidDataException unreadable)
        {
            return Recover(fullPath, unreadable.Message, log, clock, writeMode);
        }
        catch (Exception failure) when (failure is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Not a bad file but a place we cannot use (a folder in the way, no permission, locked by
            // another program): moving anything aside would not help and could hide a good store.
            log.Error($"The persistent store '{fullPath}' could not be opened ({failure.Message}); values are kept in memory for this run only.");
            return CreateInMemory(log, writeMode);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value of any kind.</summary>
    public void SetInt(string key, int value) => Set(key, new StoredValue(StoredKind.Int, value, 0f, null));

    /// <summary>Returns the integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredKind.Int, out var stored) ? stored.Int : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value of any kind.</summary>
    public void SetFloat(string key, float value) => Set(key, new StoredValue(StoredKind.Float, 0, value, null));

    /// <summary>Returns the float under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredKind.Float, out var stored) ? stored.Float : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value of any kind.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new StoredValue(StoredKind.String, 0, 0f, AsStored(value)));
    }

    /// <summary>Returns the string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredKind.String, out var stored) ? stored.Text! : defaultValue;

    /// <summary>Whether <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return values.ContainsKey(AsStored(key));
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it has none.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var storedKey = AsStored(key);
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            values.Remove(storedKey);
            if (connection != null)
            {
                dirty[storedKey] = ++lastChange;
                AwaitWrite(lastChange);
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            values.Clear();
            if (connection != null)
            {
                dirty.Clear();
                clearAllChange = ++lastChange;
                AwaitWrite(lastChange);
            }
        }
    }

    /// <summary>How many changes are kept in memory only, waiting for a write to the file that succeeds.</summary>
    public int PendingChanges
    {
        get
        {
            lock (sync)
            {
                return dirty.Count + (clearAllChange != 0 ? 1 : 0);
            }
        }
    }

    /// <summary>Waits until no change is pending or <paramref name="timeout"/> has passed; returns whether none is.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            retryNow = true;
            Monitor.PulseAll(sync);
            while (dirty.Count > 0 || clearAllChange != 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(sync, left);
            }

            return true;
        }
    }

    /// <summary>The journal mode and the synchronous level (0 off, 1 normal, 2 full, 3 extra) of the store's own connection.</summary>
    /// <remarks>What makes a returned write durable: tests pin it, so a change to either is a failing test, not a silent loss.</remarks>
    internal (string JournalMode, int Synchronous) ReadDurability()
    {
        lock (disk)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection == null)
            {
                return ("none", 0);
            }

            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode";
            var journal = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
            command.CommandText = "PRAGMA synchronous";
            var synchronous = Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            return (journal, synchronous);
        }
    }

    /// <summary>Runs <paramref name="sql"/> on the store's own connection, between two writes (tests limit the file's size with it).</summary>
    internal void RunOnConnection(string sql)
    {
        lock (disk)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection != null)
            {
                Run(connection, sql);
            }
        }
    }

    /// <summary>
    /// Writes what is pending (one last try when the file has been failing) and closes the store file; a
    /// change that still cannot be written is named on the log as lost.
    /// </summary>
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

        writer?.Join();
        lock (disk)
        {
            upsert?.Dispose();
            delete?.Dispose();
            deleteAll?.Dispose();
            // Pooling is off, so this really closes the file (and folds the write-ahead log back into it).
            connection?.Dispose();
        }
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var storedKey = AsStored(key);
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            values[storedKey] = value;
            if (connection != null)
            {
                dirty[storedKey] = ++lastChange;
                AwaitWrite(lastChange);
            }
        }
    }

    private bool TryGet(string key, StoredKind kind, out StoredValue stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        var storedKey = AsStored(key);
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return values.TryGetValue(storedKey, out stored) && stored.Kind == kind;
        }
    }

    /// <summary>Wakes the writer for <paramref name="change"/> and, waiting for commits, waits for its attempt within limits; call holding the lock.</summary>
    private void AwaitWrite(long change)
    {
        Monitor.PulseAll(sync);
        if (writeMode == StoreWriteMode.WriteBehind || writerHeldUp)
        {
            // The last attempt was held up for longer than the wait (a lock, a stalled disk) and failed:
            // the change waits in memory; the frame does not.
            return;
        }

        var deadline = Stopwatch.GetTimestamp() + (long)(WriteWait.TotalSeconds * Stopwatch.Frequency);
        while (attemptedThrough < change)
        {
            var left = deadline - Stopwatch.GetTimestamp();
            // An attempt that has run longer than the wait is held up by the disk or by another program's
            // lock: this change is written after it, without the caller.
            if (left <= 0 || (attemptStarted != 0 && Stopwatch.GetElapsedTime(attemptStarted) >= WriteWait))
            {
                return;
            }

            CallsThatWaited++;
            Monitor.Wait(sync, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
        }
    }

    private void WriterLoop()
    {
        try
        {
            WriteUntilClosed();
        }
        catch (Exception failure)
        {
            // Nothing thrown on this thread may end the process. Changes made from now on stay in memory,
            // and no caller waits for a writer that is gone.
            lock (sync)
            {
                writerHeldUp = true;
                attemptedThrough = long.MaxValue;
                Monitor.PulseAll(sync);
            }

            log?.Error($"The persistent store '{FilePath}' stopped writing ({failure.Message}); changes are kept in memory for this run only.");
        }
    }

    private void WriteUntilClosed()
    {
        while (true)
        {
            Batch batch;
            bool last;
            lock (sync)
            {
                while (!stopping && !retryNow && lastChange == attemptedThrough)
                {
                    if (dirty.Count == 0 && clearAllChange == 0)
                    {
                        Monitor.Wait(sync);
                    }
                    else if (!Monitor.Wait(sync, RetryInterval))
                    {
                        // Nothing new was written for a while: try the pending changes again on their own.
                        break;
                    }
                }

                last = stopping;
                if (dirty.Count == 0 && clearAllChange == 0)
                {
                    attemptedThrough = lastChange;
                    Monitor.PulseAll(sync);
                    if (last)
                    {
                        return;
                    }

                    continue;
                }

                retryNow = false;
                batch = TakeBatch();
                attemptStarted = Stopwatch.GetTimestamp();
            }

            var failure = Write(batch);
            lock (sync)
            {
                writerHeldUp = failure != null && Stopwatch.GetElapsedTime(attemptStarted) >= WriteWait;
                attemptStarted = 0;
                attemptedThrough = batch.Through;
                if (failure == null)
                {
                    Settle(batch);
                }
                else
                {
                    ReportFailure(batch, failure);
                }

                Monitor.PulseAll(sync);
                if (last)
                {
                    var lost = dirty.Count + (clearAllChange != 0 ? 1 : 0);
                    if (lost > 0)
                    {
                        log?.Error($"The persistent store '{FilePath}' was closed with {lost} changes it could not save ({failure}); they are lost.");
                    }

                    return;
                }
            }
        }
    }

    /// <summary>Every pending change with the value the game holds now; call holding the lock.</summary>
    private Batch TakeBatch()
    {
        var items = new List<(string Key, StoredValue? Value, long Change)>(dirty.Count);
        foreach (var (key, change) in dirty)
        {
            items.Add((key, values.TryGetValue(key, out var value) ? value : null, change));
        }

        return new Batch(clearAllChange, items, lastChange);
    }

    /// <summary>Writes a batch in one transaction; returns why it failed, or null.</summary>
    private string? Write(Batch batch)
    {
        lock (disk)
        {
            try
            {
                using var transaction = connection!.BeginTransaction();
                if (batch.ClearAll != 0)
                {
                    deleteAll!.Transaction = transaction;
                    deleteAll.ExecuteNonQuery();
                }

                upsert!.Transaction = transaction;
                delete!.Transaction = transaction;
                foreach (var (key, value, _) in batch.Items)
                {
                    if (value is not { } stored)
                    {
                        delete.Parameters["$key"].Value = key;
                        delete.ExecuteNonQuery();
                        continue;
                    }

                    upsert.Parameters["$key"].Value = key;
                    upsert.Parameters["$kind"].Value = (int)stored.Kind;
                    upsert.Parameters["$value"].Value = stored.Kind switch
                    {
                        StoredKind.Int => stored.Int,
                        // SQLite has no NaN: a float row without a value stands for it.
                        StoredKind.Float => float.IsNaN(stored.Float) ? DBNull.Value : (double)stored.Float,
                        _ => stored.Text!,
                    };
                    upsert.ExecuteNonQuery();
                }

                transaction.Commit();
                return null;
            }
            catch (Exception failure)
            {
                // Whatever went wrong, the writer thread goes on: the changes stay pending for the next try.
                return failure.Message;
            }
        }
    }

    /// <summary>Forgets the pending changes the batch wrote, unless they were changed again since; call holding the lock.</summary>
    private void Settle(Batch batch)
    {
        if (batch.ClearAll != 0 && clearAllChange == batch.ClearAll)
        {
            clearAllChange = 0;
        }

        foreach (var (key, _, change) in batch.Items)
        {
            if (dirty.TryGetValue(key, out var latest) && latest == change)
            {
                dirty.Remove(key);
            }
        }

        if (writesFailing)
        {
            writesFailing = false;
            log?.Info($"The persistent store '{FilePath}' saves again: {batch.Items.Count + (batch.ClearAll != 0 ? 1 : 0)} changes kept in memory are written.");
        }
    }

    /// <summary>Logs the first failure of a run of them, so a full disk does not flood the log; call holding the lock.</summary>
    private void ReportFailure(Batch batch, string failure)
    {
        if (writesFailing)
        {
            return;
        }

        writesFailing = true;
        var count = batch.Items.Count + (batch.ClearAll != 0 ? 1 : 0);
        var what = batch.ClearAll != 0 && batch.Items.Count == 0 ? "the removal of every key"
            : count == 1 ? $"'{batch.Items[0].Key}'"
            : $"{count} changes";
        log?.Error($"The persistent store '{FilePath}' could not save {what} ({failure}); changes are kept in memory and written with the next write that succeeds.");
    }

    private static PersistentStore OpenFile(string fullPath, PlatformLog log, StoreWriteMode writeMode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = LockWaitSeconds,
        }.ToString());

        try
        {
            connection.Open();
            // Both checks only read: a file that turns out not to be ours is moved aside exactly as it was.
            CheckIntegrity(connection);
            CheckColumns(connection);
            // Write-ahead logging: one sync per write instead of the three or four a rollback journal
            // needs, and a write cut short by a killed process is simply ignored on the next open. With
            // synchronous=FULL each commit is synced before the call returns. The -wal and -shm siblings
            // exist only while the store is open or after a crash; closing folds them back into the file.
            Run(connection, "PRAGMA journal_mode = WAL");
            Run(connection, "PRAGMA synchronous = FULL");
            Run(connection, CreateTableSql);
            var (values, dropped) = ReadAll(connection, fullPath, log);
            return new PersistentStore(connection, values, fullPath, log, dropped, writeMode);
        }
        catch (SqliteException failure) when (IsUnreadableFile(failure))
        {
            connection.Dispose();
            throw new InvalidDataException(failure.SqliteErrorCode == SqliteNotADatabase ? "not a database" : "the database is damaged", failure);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static PersistentStore CreateInMemory(PlatformLog? log, StoreWriteMode writeMode = StoreWriteMode.WaitForCommit) =>
        new(connection: null, new Dictionary<string, StoredValue>(StringComparer.Ordinal), filePath: null, log, [], writeMode);

    private static PersistentStore Recover(string fullPath, string reason, PlatformLog log, TimeProvider clock, StoreWriteMode writeMode)
    {
        string movedTo;
        try
        {
            movedTo = DamagedDatabase.MoveAside(fullPath, clock);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            log.Error($"The persistent store '{fullPath}' could not be read ({reason}) and could not be moved aside ({failure.Message}); values are kept in memory for this run only.");
            return CreateInMemory(log, writeMode);
        }

        try
        {
            var store = OpenFile(fullPath, log, writeMode);
            log.Error($"The persistent store '{fullPath}' could not be read ({reason}); moved it to '{movedTo}' and started a fresh store.");
            return store;
        }
        catch (Exception failure) when (failure is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Error($"The persistent store '{fullPath}' could not be read ({reason}); moved it to '{movedTo}', but a fresh store could not be started ({failure.Message}); values are kept in memory for this run only.");
            return CreateInMemory(log, writeMode);
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        using var reader = check.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            problems.Add(reader.GetString(0));
        }

        if (problems is not ["ok"])
        {
            throw new InvalidDataException($"integrity check failed: {string.Join("; ", problems.Take(3))}");
        }
    }

    private static void CheckColumns(SqliteConnection connection)
    {
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT name FROM pragma_table_info('entries') ORDER BY cid";
        using var reader = columns.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        // No table yet is a new store; it is created next.
        if (names.Count > 0 && !names.SequenceEqual(expectedColumns, StringComparer.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"its 'entries' table has the columns ({string.Join(", ", names)}), not a store's");
        }
    }

    /// <summary>
    /// Reads every row. A value that cannot be read as its kind (an integer beyond the int range, text
    /// under a number's kind) is dropped alone with one error line naming its key, and its key is returned
    /// so the row leaves the file: one bad value never costs the others.
    /// </summary>
    private static (Dictionary<string, StoredValue> Values, List<string> Dropped) ReadAll(SqliteConnection connection, string fullPath, PlatformLog log)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value, typeof(value) FROM entries";
        using var reader = select.ExecuteReader();
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var dropped = new List<string>();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (StoredKind)reader.GetInt64(1);
            if (!Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"the kind of '{key}' is unknown");
            }

            if (ReadValue(reader, kind) is { } value)
            {
                values[key] = value;
                continue;
            }

            log.Error($"The persistent store '{fullPath}' holds a value under '{key}' that is not {(kind == StoredKind.Int ? "an int" : $"a {kind.ToString().ToLowerInvariant()}")} ({reader.GetString(3)} {Describe(reader)}); it is dropped and the other values are kept.");
            dropped.Add(key);
        }

        return (values, dropped);
    }

    /// <summary>The row's value as its kind, or null when it cannot be one.</summary>
    private static StoredValue? ReadValue(SqliteDataReader reader, StoredKind kind)
    {
        var storage = reader.GetString(3);
        switch (kind)
        {
            case StoredKind.Int when storage == "integer":
                var whole = reader.GetInt64(2);
                return whole is >= int.MinValue and <= int.MaxValue ? new StoredValue(kind, (int)whole, 0f, null) : null;
            case StoredKind.Float when storage is "real" or "integer":
                return new StoredValue(kind, 0, (float)reader.GetDouble(2), null);
            case StoredKind.Float when storage == "null":
                return new StoredValue(kind, 0, float.NaN, null);
            case StoredKind.String when storage == "text":
                return new StoredValue(kind, 0, 0f, reader.GetString(2));
            default:
                return null;
        }
    }

    // A short, printable form of a value that was dropped: never a whole blob or a page of text in the log.
    private static string Describe(SqliteDataReader reader)
    {
        if (reader.IsDBNull(2))
        {
            return "NULL";
        }

        var text = reader.GetString(3) == "blob" ? $"{reader.GetStream(2).Length} bytes" : Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture) ?? string.Empty;
        return text.Length <= 40 ? text : text[..40] + "…";
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static bool IsUnreadableFile(SqliteException failure) =>
        failure.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// Returns the text SQLite will give back for <paramref name="text"/>: the same string unless it has an
    /// unpaired surrogate, which UTF-8 cannot hold. Keeping the memory copy in that form makes a key read
    /// the same before and after a reopen, and keeps two keys that share a row in the file one key in memory.
    /// </summary>
    private static string AsStored(string text)
    {
        for (var index = 0; index < text.Length; index++)
        {
            var unit = text[index];
            if (!char.IsSurrogate(unit))
            {
                continue;
            }

            if (char.IsHighSurrogate(unit) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
            {
                index++;
                continue;
            }

            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }

        return text;
    }

    private readonly record struct StoredValue(StoredKind Kind, int Int, float Float, string? Text);

    private sealed record Batch(long ClearAll, List<(string Key, StoredValue? Value, long Change)> Items, long Through);
}
