/*
 * Runs a PersistentStore on a real SQLite file in a scratch folder and makes that file fail. The
 * failures are rows spoiled by direct SQL while no store is open, a page cap that FillUp puts on
 * the store's own connection and MakeRoom lifts, and a write transaction held by OtherProgramLock.
 * The tests compare what the store answers with what a separate connection or a reopened store
 * finds, which tells a pending change from a written one. A cap or lock has to go before the
 * pending changes can land.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine.Tests.Storage;

/// <summary>
/// What the store does when its file fails it: a full file, a lock held by another program, and single
/// values in the file that cannot be read as their kind.
/// </summary>
public sealed class PersistentStoreFailureTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly PlatformLog log = new(writeToConsole: false);
    private readonly string storePath;

    public PersistentStoreFailureTests()
    {
        storePath = folder.File("store.db");
    }

    /// <summary>A row's value as SQL and the kind it is stored under (1 int, 2 float, 3 string).</summary>
    public static TheoryData<string, int, string> UnreadableValues => new()
    {
        { "an int one past the int range", 1, "2147483648" },
        { "an int one below the int range", 1, "-2147483649" },
        { "an int with a fraction", 1, "1.5" },
        { "an int as text", 1, "'12'" },
        { "an int without a value", 1, "NULL" },
        { "a float as text", 2, "'1.5'" },
        { "a float as bytes", 2, "x'00ff'" },
        { "a string as a number", 3, "42" },
        { "a string without a value", 3, "NULL" },
    };

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void AValueThatCannotBeReadAsItsKindIsDroppedAloneAndTheRestKept(string what, int kind, string sqlValue)
    {
        // The store that writes the game is closed before the SQL runs, so the row exists and the
        // next Open is the first to meet the spoiled value.
        WriteSavedGame();
        // The value is pasted in as SQL because cases such as NULL and x'00ff' are expressions; a
        // text parameter would store them as strings. The kind is set too, as the row was saved as
        // an int.
        Sql($"UPDATE entries SET kind = {kind}, value = {sqlValue} WHERE key = 'CurrentLevel'");
        using var capture = log.BeginCapture();

        using (var store = PersistentStore.Open(storePath, log))
        {
            Assert.False(store.HasKey("CurrentLevel"), what);
            Assert.Equal(120f, store.GetFloat("coins"));
            Assert.Equal("red,blue", store.GetString("skins"));
            Assert.Equal(storePath, store.FilePath);
        }

        var entry = Assert.Single(capture.Entries);
        Assert.Equal(PlatformLogLevel.Error, entry.Level);
        Assert.Contains("'CurrentLevel'", entry.Message, StringComparison.Ordinal);
        // No file has been set aside under a corrupt name: one bad row costs its own key and not
        // the whole file.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));

        // The dropped row left the file with the store's first write: the next start says nothing.
        using var reopened = PersistentStore.Open(storePath, log);
        Assert.Single(capture.Entries);
        Assert.Equal(120f, reopened.GetFloat("coins"));
    }

    [Fact]
    public void ChangesThatFailedOnAFullFileAreWrittenWithTheNextWriteThatSucceeds()
    {
        using var capture = log.BeginCapture();
        using var store = PersistentStore.Open(storePath, log);
        store.SetInt("CurrentLevel", 1);
        FillUp(store);

        store.SetString("big", new string('x', 64 * 1024));
        store.SetInt("CurrentLevel", 4);
        store.SetFloat("coins", 20f);
        store.SetInt("lesson", 1);
        store.DeleteKey("old");
        Assert.Equal(4, store.GetInt("CurrentLevel"));
        // Five keys differ from the file: big, CurrentLevel, coins, lesson and the deletion of
        // old.
        Assert.Equal(5, store.PendingChanges);
        Assert.Equal(1, ReadFileInt("CurrentLevel"));

        MakeRoom(store);
        store.SetInt("sound", 0);

        Assert.Equal(0, store.PendingChanges);
        Assert.Equal(4, ReadFileInt("CurrentLevel"));
        Assert.Equal(20.0, ReadFile("coins"));
        Assert.Equal(1, ReadFileInt("lesson"));
        Assert.Equal(64 * 1024, ((string)ReadFile("big")!).Length);
        Assert.Null(ReadFile("old"));
        // Collection demands exactly these two entries in this order, so the four changes that
        // failed after 'big' add no errors of their own.
        Assert.Collection(
            capture.Entries,
            failed =>
            {
                Assert.Equal(PlatformLogLevel.Error, failed.Level);
                Assert.Contains("'big'", failed.Message, StringComparison.Ordinal);
            },
            again => Assert.Equal(PlatformLogLevel.Info, again.Level));
    }

    [Fact]
    public void ChangesThatFailedAreWrittenByTheRetryWhenNothingElseIsWritten()
    {
        using var store = PersistentStore.Open(storePath, log);
        FillUp(store);
        store.SetString("big", new string('x', 64 * 1024));
        store.SetInt("CurrentLevel", 7);
        Assert.Equal(2, store.PendingChanges);

        MakeRoom(store);
        // No write follows MakeRoom, so it is left to the store's own retry to clear the pending
        // changes. The loop gives it ten intervals and leaves early on success; the assert after
        // it tells success from running out of time.
        var waited = Stopwatch.StartNew();
        while (store.PendingChanges > 0 && waited.Elapsed < PersistentStore.RetryInterval * 10)
        {
            Thread.Sleep(50);
        }

        Assert.Equal(0, store.PendingChanges);
        Assert.Equal(7, ReadFileInt("CurrentLevel"));
    }

    [Fact]
    public void ClosingWritesWhatIsPendingOnceTheFileHasRoomAgain()
    {
        var store = PersistentStore.Open(storePath, log);
        FillUp(store);
        store.SetString("big", new string('x', 64 * 1024));
        // Takes out 'big', which never reached the file, and 'filler', which did. CurrentLevel is
        // set afterwards and must survive, so the order of pending changes counts.
        store.DeleteAll();
        store.SetInt("CurrentLevel", 9);

        MakeRoom(store);
        store.Dispose();

        using var reopened = PersistentStore.Open(storePath, log);
        Assert.Equal(9, reopened.GetInt("CurrentLevel"));
        Assert.False(reopened.HasKey("big"));
        Assert.False(reopened.HasKey("filler"));
    }

    [Fact]
    public void ALockHeldByAnotherProgramNeverHoldsTheCallerAndTheChangesAreWrittenOnceItIsGone()
    {
        using var store = PersistentStore.Open(storePath, log);
        store.SetInt("CurrentLevel", 1);
        using var other = new OtherProgramLock(storePath);
        var calls = Stopwatch.StartNew();
        for (var frame = 0; frame < 20; frame++)
        {
            store.SetInt("CurrentLevel", 2 + frame);
        }

        calls.Stop();

        // Waiting out the lock (the database library's 30 s) would take minutes here; the calls wait at most
        // a fraction of a second, once.
        Assert.True(calls.Elapsed < TimeSpan.FromSeconds(5), $"20 writes against a locked file took {calls.Elapsed}.");
        Assert.True(store.PendingChanges > 0);

        other.Release();
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        // Frames 0 to 19 write 2 to 21, so the last value is 2 + 19 = 21.
        Assert.Equal(21, ReadFileInt("CurrentLevel"));
        Assert.Equal(1, ReadFileInt("other"));
    }

    private void WriteSavedGame()
    {
        using var store = PersistentStore.Open(storePath, log);
        store.SetInt("CurrentLevel", 3);
        store.SetFloat("coins", 120f);
        store.SetString("skins", "red,blue");
    }

    /// <summary>Limits the file to the pages it has, as a full disk does: the next write that needs a page fails.</summary>
    private void FillUp(PersistentStore store)
    {
        // Both rows must be in the file before the cap is set: 'old' gives a test something stored
        // to delete while the file is full.
        store.SetString("filler", "f");
        store.SetString("old", "o");
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        // SQLite does not cap a file below its present size, so 1 means the current page count.
        // The cap belongs to the connection, which is why it is set through the store and not over
        // a second one.
        store.RunOnConnection("PRAGMA max_page_count = 1");
    }

    private static void MakeRoom(PersistentStore store) => store.RunOnConnection("PRAGMA max_page_count = 1073741823");

    /// <summary>
    /// A missing key reads as 0, because Convert turns null into 0; comparing against 0 would not
    /// show that a row exists.
    /// </summary>
    private int ReadFileInt(string key) => Convert.ToInt32(ReadFile(key), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the file itself holds under <paramref name="key"/>, read past the store.</summary>
    private object? ReadFile(string key)
    {
        using var connection = new SqliteConnection($"Data Source={storePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM entries WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        // ExecuteScalar gives null for no row and DBNull for a NULL value; both come back as null.
        return command.ExecuteScalar() is { } value and not DBNull ? value : null;
    }

    private void Sql(string statement)
    {
        using var connection = new SqliteConnection($"Data Source={storePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = statement;
        command.ExecuteNonQuery();
    }
}
