using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine.Tests.Storage;

/// <summary>
/// Another program holding a store file's write lock: a connection of its own in an open write transaction
/// that has added the row 'other'. The store's writes fail until <see cref="Release"/> commits it.
/// </summary>
internal sealed class OtherProgramLock : IDisposable
{
    private readonly SqliteConnection connection;
    private SqliteTransaction? hold;

    public OtherProgramLock(string storePath)
    {
        connection = new SqliteConnection($"Data Source={storePath};Pooling=False");
        connection.Open();
        hold = connection.BeginTransaction(deferred: false);
        using var command = connection.CreateCommand();
        command.Transaction = hold;
        command.CommandText = "INSERT INTO entries VALUES ('other', 1, 1)";
        command.ExecuteNonQuery();
    }

    /// <summary>Commits the transaction: the lock is gone and the row 'other' is in the file.</summary>
    public void Release()
    {
        hold?.Commit();
        hold?.Dispose();
        hold = null;
    }

    /// <summary>The integer the file holds under <paramref name="key"/> as this connection sees it (inside its transaction while it holds the lock).</summary>
    public long? ReadInt(string key)
    {
        using var command = connection.CreateCommand();
        command.Transaction = hold;
        command.CommandText = "SELECT value FROM entries WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        var value = command.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        hold?.Dispose();
        connection.Dispose();
    }
}
