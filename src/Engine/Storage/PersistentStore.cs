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
/// the default, as if the key were missing. Every write is on disk when the call returns, so stopping the
/// process at any moment loses nothing already written. Reads come from a copy kept in memory.
/// </para>
/// <para>
/// Keys and strings are kept as UTF-8 text: an unpaired surrogate becomes U+FFFD, the same before and
/// after the store is reopened. A float NaN is kept, without its payload.
/// </para>
/// <para>
/// A store file that cannot be read is moved aside with one error line on the log, and a fresh store is
/// started; when no file can be used at all, the store keeps values in memory for this run only. Calls may
/// come from any thread.
/// </para>
/// </remarks>
public sealed class PersistentStore : IDisposable
{
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS entries (" +
        "key TEXT NOT NULL PRIMARY KEY, " +
        "kind INTEGER NOT NULL CHECK (kind IN (1, 2, 3)), " +
        "value ANY" +
        ") STRICT, WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private static readonly string[] expectedColumns = ["key", "kind", "value"];

    private readonly object sync = new();
    private readonly Dictionary<string, StoredValue> values;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly PlatformLog? log;
    private bool writesFailing;
    private bool disposed;

    private PersistentStore(SqliteConnection connection, Dictionary<string, StoredValue> values, string? filePath, PlatformLog? log)
    {
        this.connection = connection;
        this.values = values;
        this.log = log;
        FilePath = filePath;

        upsert = connection.CreateCommand();
        upsert.CommandText = UpsertSql;
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each kind binds as its own storage class (INTEGER, REAL, TEXT or NULL).
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM entries WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);
    }

    private enum StoredKind
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    /// <summary>The full path of the store file, or <c>null</c> when values are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Opens the store file at <paramref name="filePath"/>, creating it and its folders when missing.
    /// </summary>
    /// <remarks>
    /// Never fails for a bad file: an unreadable one is moved aside to a sibling named
    /// <c>NAME.corrupt-yyyyMMdd-HHmmss</c> and a fresh store is started; when no file can be opened at all,
    /// the store keeps values in memory for this run. Each case writes one error line to <paramref name="log"/>.
    /// </remarks>
    public static PersistentStore Open(string filePath, PlatformLog log) => Open(filePath, log, TimeProvider.System);

    /// <summary>Opens a store kept in memory only, for tests that need no file.</summary>
    public static PersistentStore OpenInMemory() => CreateInMemory(log: null);

    /// <summary>Opens the store file, naming a file moved aside after the local time of <paramref name="clock"/>.</summary>
    internal static PersistentStore Open(string filePath, PlatformLog log, TimeProvider clock)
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

            return OpenFile(fullPath, log);
        }
        catch (InvalidDataException unreadable)
        {
            return Recover(fullPath, unreadable.Message, log, clock);
        }
        catch (Exception failure) when (failure is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Not a bad file but a place we cannot use (a folder in the way, no permission, locked by
            // another program): moving anything aside would not help and could hide a good store.
            log.Error($"The persistent store '{fullPath}' could not be opened ({failure.Message}); values are kept in memory for this run only.");
            return CreateInMemory(log);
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
            delete.Parameters["$key"].Value = storedKey;
            Execute(delete, storedKey);
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            values.Clear();
            using var deleteAll = connection.CreateCommand();
            deleteAll.CommandText = "DELETE FROM entries";
            Execute(deleteAll, key: null);
        }
    }

    /// <summary>The journal mode and the synchronous level (0 off, 1 normal, 2 full, 3 extra) of the store's own connection.</summary>
    /// <remarks>What makes a returned write durable: tests pin it, so a change to either is a failing test, not a silent loss.</remarks>
    internal (string JournalMode, int Synchronous) ReadDurability()
    {
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode";
            var journal = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
            command.CommandText = "PRAGMA synchronous";
            var synchronous = Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            return (journal, synchronous);
        }
    }

    /// <summary>Closes the store file. Every write is already on disk; this only releases the file.</summary>
    public void Dispose()
    {
        lock (sync)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            // Pooling is off, so this really closes the file (and folds the write-ahead log back into it).
            connection.Dispose();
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
            upsert.Parameters["$key"].Value = storedKey;
            upsert.Parameters["$kind"].Value = (int)value.Kind;
            upsert.Parameters["$value"].Value = value.Kind switch
            {
                StoredKind.Int => value.Int,
                // SQLite has no NaN: a float row without a value stands for it.
                StoredKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
                _ => value.Text!,
            };
            Execute(upsert, storedKey);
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

    private void Execute(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
            writesFailing = false;
        }
        catch (SqliteException failure)
        {
            // The value stays in memory so this run behaves the same; the next write tries the disk again.
            // Only the first of a run of failures is logged, so a full disk does not flood the log.
            if (!writesFailing)
            {
                var what = key is null ? "the removal of every key" : $"'{key}'";
                log?.Error($"The persistent store '{FilePath}' could not save {what} ({failure.Message}); changes are kept in memory until a later write succeeds.");
            }

            writesFailing = true;
        }
    }

    private static PersistentStore OpenFile(string fullPath, PlatformLog log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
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
            var values = ReadAll(connection);
            return new PersistentStore(connection, values, fullPath, log);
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

    private static PersistentStore CreateInMemory(PlatformLog? log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = ":memory:",
            Pooling = false,
        }.ToString());
        connection.Open();
        Run(connection, CreateTableSql);
        return new PersistentStore(connection, [], filePath: null, log);
    }

    private static PersistentStore Recover(string fullPath, string reason, PlatformLog log, TimeProvider clock)
    {
        string movedTo;
        try
        {
            movedTo = MoveAside(fullPath, clock);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            log.Error($"The persistent store '{fullPath}' could not be read ({reason}) and could not be moved aside ({failure.Message}); values are kept in memory for this run only.");
            return CreateInMemory(log);
        }

        try
        {
            var store = OpenFile(fullPath, log);
            log.Error($"The persistent store '{fullPath}' could not be read ({reason}); moved it to '{movedTo}' and started a fresh store.");
            return store;
        }
        catch (Exception failure) when (failure is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Error($"The persistent store '{fullPath}' could not be read ({reason}); moved it to '{movedTo}', but a fresh store could not be started ({failure.Message}); values are kept in memory for this run only.");
            return CreateInMemory(log);
        }
    }

    /// <summary>Moves the store file and its journal siblings to a new, unused name, and returns that name.</summary>
    private static string MoveAside(string fullPath, TimeProvider clock)
    {
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{fullPath}.corrupt-{stamp}";
        for (var attempt = 1; ; attempt++)
        {
            var target = attempt == 1 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-journal"))
            {
                continue;
            }

            try
            {
                File.Move(fullPath, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken between the check and the move; try the next name.
                continue;
            }

            // The journals belong to the damaged file: they go with it, under the names SQLite pairs with it.
            foreach (var journal in new[] { "-wal", "-journal" })
            {
                if (File.Exists(fullPath + journal))
                {
                    File.Move(fullPath + journal, target + journal, overwrite: false);
                }
            }

            // The shared-memory index is rebuilt from the log on open; a stale one must not meet the fresh file.
            File.Delete(fullPath + "-shm");
            return target;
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

    private static Dictionary<string, StoredValue> ReadAll(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM entries";
        using var reader = select.ExecuteReader();
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (StoredKind)reader.GetInt64(1);
            if (!Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"the kind of '{key}' is unknown");
            }

            try
            {
                values[key] = kind switch
                {
                    StoredKind.Int => new StoredValue(kind, checked((int)reader.GetInt64(2)), 0f, null),
                    StoredKind.Float => new StoredValue(kind, 0, reader.IsDBNull(2) ? float.NaN : (float)reader.GetDouble(2), null),
                    _ => new StoredValue(kind, 0, 0f, reader.GetString(2)),
                };
            }
            catch (Exception failure) when (failure is OverflowException or InvalidCastException or FormatException or InvalidOperationException)
            {
                throw new InvalidDataException($"the value of '{key}' is not a {kind.ToString().ToLowerInvariant()}", failure);
            }
        }

        return values;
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
}
