/*
 * Checks how PersistentStore.Open deals with a file it cannot use: damaged content is moved aside
 * under a dated name, logged once as an error and replaced by a fresh store, while a place that
 * cannot hold a file leads to a store in memory. Tests put the bad file at storePath first, then
 * open the store through OpenAt with a fixed clock, which makes the new file name predictable. The
 * log capture starts after the damage is done, so it holds only what the opening reports.
 */
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine.Tests.Storage;

public sealed class PersistentStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// The damage cases use this to cut and overwrite at page borders.
    /// </summary>
    private const int PageSize = 4096;
    /// <summary>
    /// Gives the ".corrupt-" suffix its date and time, written as yyyyMMdd-HHmmss in UTC.
    /// </summary>
    private static readonly DateTimeOffset moment = new(2026, 12, 23, 10, 30, 0, TimeSpan.Zero);

    private readonly ScratchFolder folder = new();
    private readonly PlatformLog log = new(writeToConsole: false);
    private readonly string storePath;

    public PersistentStoreRecoveryTests()
    {
        storePath = folder.File("store.db");
    }

    /// <summary>
    /// The names are matched by the switch in Damage, so a new entry here needs a case there.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "random bytes",
        "a text file",
        "all zeros",
        "cut inside the header",
        "cut to its first page",
        "cut in half",
        "a page overwritten",
        "a broken constraint",
        "another program's table",
    };

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideOnceAndAFreshStoreStarts(string damage)
    {
        Damage(damage);
        // Read before opening, because afterwards storePath holds the fresh store and the old
        // bytes are found only under the new name.
        var damagedBytes = File.ReadAllBytes(storePath);
        var movedTo = storePath + ".corrupt-20261223-103000";
        using var capture = log.BeginCapture();

        using (var store = OpenAt(moment))
        {
            // The healthy store and the broken-constraint table both contain key0, so its absence
            // shows that no row is carried over.
            Assert.False(store.HasKey("key0"));
            store.SetInt("fresh", 1);
        }

        var entry = Assert.Single(capture.Entries);
        Assert.Equal(PlatformLogLevel.Error, entry.Level);
        Assert.Contains($"'{storePath}'", entry.Message, StringComparison.Ordinal);
        Assert.Contains($"'{movedTo}'", entry.Message, StringComparison.Ordinal);
        Assert.Equal(damagedBytes, File.ReadAllBytes(movedTo));

        using var reopened = OpenAt(moment);
        Assert.Equal(1, reopened.GetInt("fresh"));
        // The capture still covers this second opening: a count of one means the fresh store was
        // accepted without another report.
        Assert.Single(capture.Entries);
    }

    [Fact]
    public void TheLogLineSaysWhy()
    {
        File.WriteAllText(storePath, "not a store");
        using var capture = log.BeginCapture();

        using var store = OpenAt(moment);

        Assert.Contains("not a database", Assert.Single(capture.Messages), StringComparison.Ordinal);
    }

    [Fact]
    public void AMovedAsideFileIsNeverOverwritten()
    {
        var first = storePath + ".corrupt-20261223-103000";
        File.WriteAllText(storePath, "first damage");
        OpenAt(moment).Dispose();
        // Overwrites the fresh store left by the previous line. The clock has not moved, so the
        // second file asks for a name already taken and gets "-2" added.
        File.WriteAllText(storePath, "second damage");

        using var capture = log.BeginCapture();
        OpenAt(moment).Dispose();

        Assert.Equal("first damage", File.ReadAllText(first));
        Assert.Equal("second damage", File.ReadAllText(first + "-2"));
        Assert.Contains($"'{first}-2'", Assert.Single(capture.Messages), StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyFileIsAFreshStoreNotADamagedOne()
    {
        File.WriteAllBytes(storePath, []);
        using var capture = log.BeginCapture();

        using (var store = OpenAt(moment))
        {
            store.SetInt("level", 2);
        }

        Assert.Empty(capture.Entries);
        // One file in the folder means nothing was moved aside and nothing else was left beside
        // the store after it closed.
        Assert.Single(Directory.GetFiles(folder.Path));
        using var reopened = OpenAt(moment);
        Assert.Equal(2, reopened.GetInt("level"));
    }

    [Fact]
    public void AnUnusablePlaceKeepsValuesInMemoryAndMovesNothing()
    {
        // A folder where the file should be: nothing is damaged, the place just cannot hold a store.
        Directory.CreateDirectory(storePath);
        using var capture = log.BeginCapture();

        using var store = OpenAt(moment);
        store.SetInt("level", 2);

        Assert.Equal(2, store.GetInt("level"));
        // A null path is how a caller can tell that the values are not backed by a file.
        Assert.Null(store.FilePath);
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(PlatformLogLevel.Error, entry.Level);
        Assert.Contains("in memory", entry.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(storePath));
        Assert.Single(Directory.GetFileSystemEntries(folder.Path));
    }

    private PersistentStore OpenAt(DateTimeOffset now) => PersistentStore.Open(storePath, log, new FixedClock(now));

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(storePath, RandomBytes(3 * PageSize));
                break;
            case "a text file":
                File.WriteAllText(storePath, "level=3\ncoins=120\n");
                break;
            case "all zeros":
                File.WriteAllBytes(storePath, new byte[2 * PageSize]);
                break;
            // 50 bytes is less than SQLite's 100-byte file header, whereas the next case keeps the
            // header whole but loses the pages it refers to.
            case "cut inside the header":
                CutHealthyStore(_ => 50);
                break;
            case "cut to its first page":
                CutHealthyStore(_ => PageSize);
                break;
            case "cut in half":
                CutHealthyStore(length => length / 2);
                break;
            // Writes over the third page, bytes 8192 to 12287. The header and file length stay
            // right, so the damage shows only when the content is examined.
            case "a page overwritten":
                WriteHealthyStore();
                using (var file = File.OpenWrite(storePath))
                {
                    file.Position = 2 * PageSize;
                    file.Write(RandomBytes(PageSize));
                }

                break;
            // Order matters: the row goes in while kind still accepts NULL, and writable_schema
            // must be on before sqlite_schema can be updated.
            case "a broken constraint":
                WriteRawDatabase(
                    "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, kind INTEGER, value ANY) STRICT, WITHOUT ROWID",
                    "INSERT INTO entries VALUES ('key0', NULL, 1)",
                    // Readable page by page, but a row breaks the table's own rule: only the check sees it.
                    "PRAGMA writable_schema = ON",
                    "UPDATE sqlite_schema SET sql = replace(sql, 'kind INTEGER', 'kind INTEGER NOT NULL') WHERE name = 'entries'");
                break;
            // A sound SQLite file with a table of the expected name but other columns, so it is
            // the layout that has to be rejected.
            case "another program's table":
                WriteRawDatabase(
                    "CREATE TABLE entries (id INTEGER PRIMARY KEY, title TEXT)",
                    "INSERT INTO entries (title) VALUES ('shopping list')");
                break;
            default:
                throw new ArgumentException($"Unknown damage '{damage}'", nameof(damage));
        }
    }

    /// <summary>
    /// 300 values of 100 characters take at least 30,000 bytes, more than seven pages, so there is
    /// content beyond the third page and on both sides of a cut in half. The store is closed on
    /// return, before callers alter the file.
    /// </summary>
    private void WriteHealthyStore()
    {
        using var store = PersistentStore.Open(storePath, log);
        for (var index = 0; index < 300; index++)
        {
            store.SetString($"key{index}", new string('v', 100));
        }
    }

    private void CutHealthyStore(Func<long, long> keptLength)
    {
        WriteHealthyStore();
        using var file = File.OpenWrite(storePath);
        file.SetLength(keptLength(file.Length));
    }

    private void WriteRawDatabase(params string[] statements)
    {
        // Without pooling, disposing the connection really closes the file, so it can then be read
        // and moved.
        using var connection = new SqliteConnection($"Data Source={storePath};Pooling=False");
        connection.Open();
        foreach (var statement in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(20261223).NextBytes(bytes);
        return bytes;
    }
}
