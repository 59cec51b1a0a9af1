/*
 * Runs the analytics log, its outbox and the level funnel against real SQLite files, each test in
 * its own temporary folder. A log takes events through Append without touching the database in the
 * call; Flush or Dispose gets them written, and Rows then reads the table back over a separate
 * connection. Plain SQLite connections play the other programs: they hold locks, leave foreign or
 * older databases, and insert odd values. Opening is finished in the background, so tests that
 * need its outcome wait for IsReady or flush first.
 */
using Microsoft.Data.Sqlite;

namespace Dohyo.Engine.Tests.Analytics;

public sealed class AnalyticsEventLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dohyo-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsEventLogTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Built from the log's own file name, which the searches for moved-aside files also start
    /// from.
    /// </summary>
    private string DbPath => Path.Combine(folder, AnalyticsEventLog.FileName);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on Windows an open
        // file would make the folder's deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EventsAreWrittenWithTheirTimeSessionLevelAndFields()
    {
        using (var log = AnalyticsEventLog.Open(DbPath, null))
        {
            log.Append("level_start", 3, 1);
            log.Append("design", 3, 0, "uiInteraction:open:shop \"quoted\"");
            Assert.True(log.Flush());
        }

        var rows = Rows();
        Assert.Equal(
            new[] { "1|3|level_start|{\"attempt\":1}", "1|3|design|{\"detail\":\"uiInteraction:open:shop \\u0022quoted\\u0022\"}" },
            rows.Select(r => $"{r.Session}|{r.Level}|{r.Event}|{r.Fields}"));
        // The time is checked only for being a readable date, as its value depends on the clock.
        // The last argument shows the text that failed.
        Assert.All(rows, r => Assert.True(DateTime.TryParse(r.Time, null, System.Globalization.DateTimeStyles.RoundtripKind, out _), r.Time));
    }

    [Fact]
    public void EachOpeningIsTheNextSessionAndDisposingWritesWhatIsPending()
    {
        for (var run = 0; run < 3; run++)
        {
            // Disposed at the end of each turn of the loop, before the next opening. No Flush is
            // called, so the 3 × 500 rows can only be complete if Dispose writes what is waiting.
            using var log = AnalyticsEventLog.Open(DbPath, null);
            for (var i = 0; i < 500; i++)
            {
                log.Append("level_start", i, 1);
            }
        }

        var rows = Rows();
        Assert.Equal(1500, rows.Count);
        Assert.Equal(new long[] { 1, 2, 3 }, rows.Select(r => r.Session).Distinct());
    }

    [Fact]
    public void AppendNeverWaitsForTheDatabase()
    {
        using var log = AnalyticsEventLog.Open(DbPath, null);
        using (var blocker = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            blocker.Open();
            // The log must finish opening before the lock is taken, or its own set-up would
            // compete with the blocker for the file.
            Assert.True(SpinWait.SpinUntil(() => log.IsReady, TimeSpan.FromSeconds(5)));
            // A serializable transaction takes SQLite's write lock when it begins, so the log's
            // writer cannot commit until the rollback.
            using var hold = blocker.BeginTransaction(System.Data.IsolationLevel.Serializable);
            using (var write = blocker.CreateCommand())
            {
                write.Transaction = hold;
                write.CommandText = "INSERT INTO events (time, session, level, event, fields) VALUES ('t', 0, 0, 'held', '{}')";
                write.ExecuteNonQuery();
            }

            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 100; i++)
            {
                log.Append("level_complete", 1, 1);
            }

            // The limit is generous for a hundred in-memory appends, yet would be exceeded if they
            // waited for the lock.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"100 appends took {watch.Elapsed} while the file was locked");
            // Undoes the 'held' row and releases the lock, which lets the flush below finish.
            hold.Rollback();
        }

        Assert.True(log.Flush(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void TheLatestEventsComeBackNewestFirst()
    {
        using var log = AnalyticsEventLog.Open(null, null);
        // The expected names give a capacity of 32: 37 events are appended, so the first five are
        // no longer among the recent ones.
        for (var i = 1; i <= AnalyticsEventLog.RecentCapacity + 5; i++)
        {
            log.Append("e" + i, i);
        }

        var latest = new AnalyticsEvent[3];
        // The array's length sets how many are copied, here fewer than are held.
        Assert.Equal(3, log.CopyRecent(latest));
        Assert.Equal(new[] { "e37", "e36", "e35" }, latest.Select(e => e.Name));
        // Count covers all 37 appended events, not just the 32 still held.
        Assert.Equal(AnalyticsEventLog.RecentCapacity + 5, log.Count);
    }

    [Fact]
    public void AFileThatIsNotADatabaseIsMovedAsideAndAFreshOneStarted()
    {
        File.WriteAllText(DbPath, "this is not a database, just words that fill more than a page of text. " + new string('x', 5000));
        var platformLog = new PlatformLog(null, writeToConsole: false);
        using var capture = platformLog.BeginCapture();

        using (var log = AnalyticsEventLog.Open(DbPath, platformLog))
        {
            log.Append("game_start", 0);
            Assert.True(log.Flush());
        }

        // Three things must hold together: the bad file is kept under a new name, the fresh one
        // has the event, and the log reports one error.
        Assert.Single(Directory.GetFiles(folder, AnalyticsEventLog.FileName + ".corrupt-*"));
        Assert.Single(Rows());
        Assert.Single(capture.Entries, e => e.Level == PlatformLogLevel.Error && e.Message.Contains("moved it to", StringComparison.Ordinal));
    }

    /// <summary>Databases a careless or foreign program could leave under the game's name: SQL that makes one.</summary>
    public static TheoryData<string, string[]> ForeignDatabases => new()
    {
        { "events without a column", ["CREATE TABLE events (id INTEGER PRIMARY KEY, time TEXT, session INTEGER, level INTEGER, event TEXT)", "INSERT INTO events VALUES (1, 't', 1, 1, 'level_start')"] },
        { "a session with a fraction", [AnalyticsEventLog.CreateTableSql, "INSERT INTO events VALUES (1, 't', 1.5, 1, 'level_start', '{}')"] },
        { "a session beyond the int range", [AnalyticsEventLog.CreateTableSql, "INSERT INTO events VALUES (1, 't', 2147483648, 1, 'level_start', '{}')"] },
        { "the largest session there is", [AnalyticsEventLog.CreateTableSql, "INSERT INTO events VALUES (1, 't', 9223372036854775807, 1, 'level_start', '{}')"] },
        { "a session as text", [AnalyticsEventLog.CreateTableSql, "INSERT INTO events VALUES (1, 't', 'one', 1, 'level_start', '{}')"] },
        { "sessions of another shape", [AnalyticsEventLog.CreateTableSql, "CREATE TABLE sessions (name TEXT)"] },
    };

    /// <summary>
    /// Each case builds a database SQLite itself can open but whose tables or session values do not
    /// fit the log. SQLite columns accept values of other types, which is how a fraction or a word
    /// gets into an integer column.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignDatabases))]
    public void ADatabaseTheGameDidNotWriteIsMovedAsideWithItsLogAndAFreshOneStarted(string what, string[] statements)
    {
        using (var foreign = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            foreign.Open();
            // Write-ahead logging is switched on first, so the case's statements go to the -wal
            // file. The copies are taken while the connection is open, because closing the last
            // one normally folds the log into the database and deletes it.
            foreach (var statement in new[] { "PRAGMA journal_mode = WAL" }.Concat(statements))
            {
                using var command = foreign.CreateCommand();
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }

            // What a crash of that program leaves: the file with its log and index beside it.
            foreach (var name in new[] { DbPath, DbPath + "-wal", DbPath + "-shm" })
            {
                File.Copy(name, name.Replace(AnalyticsEventLog.FileName, "crashed.db", StringComparison.Ordinal));
            }
        }

        foreach (var sibling in new[] { string.Empty, "-wal", "-shm" })
        {
            // Overwrites the database that was closed in good order with the copies, so the log
            // under test meets unmerged -wal content.
            File.Move(Path.Combine(folder, "crashed.db" + sibling), DbPath + sibling, overwrite: true);
        }

        var platformLog = new PlatformLog(null, writeToConsole: false);
        using var capture = platformLog.BeginCapture();

        using (var log = AnalyticsEventLog.Open(DbPath, platformLog))
        {
            log.Append("level_start", 1, 1);
            Assert.True(log.Flush(), what);
            // Numbering starts anew in the fresh file, even where the foreign one held the largest
            // possible session.
            Assert.Equal(1, log.Session);
        }

        var row = Assert.Single(Rows());
        Assert.Equal((1L, "level_start"), (row.Session, row.Event));
        // The log and index files moved along match the same pattern, so they are filtered out to
        // find the database itself.
        var movedTo = Assert.Single(Directory.GetFiles(folder, AnalyticsEventLog.FileName + ".corrupt-*"), name => !name.EndsWith("-wal", StringComparison.Ordinal) && !name.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Single(capture.Entries, e => e.Level == PlatformLogLevel.Error && e.Message.Contains(movedTo, StringComparison.Ordinal));

        // The foreign rows are kept whole in the moved file, with what its log held.
        using var moved = new SqliteConnection($"Data Source={movedTo};Pooling=False");
        // Opening the moved file makes SQLite read its -wal again, if it is still there. The
        // tables were created only in that log, so the count would be 0 had it been lost or given
        // a name that does not match.
        moved.Open();
        using var count = moved.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM sqlite_schema WHERE type = 'table'";
        Assert.True((long)count.ExecuteScalar()! >= 1, what);
    }

    [Fact]
    public void EventsOfABatchThatFailedAreWrittenWithALaterOne()
    {
        var platformLog = new PlatformLog(null, writeToConsole: false);
        using var capture = platformLog.BeginCapture();
        using var log = AnalyticsEventLog.Open(DbPath, platformLog);
        log.Append("game_start", 0);
        // Writes the first event before the lock is taken, so the failure below hits an
        // established file with exactly one row.
        Assert.True(log.Flush());

        // Another program takes the file's write lock: the next batch fails.
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            // Not deferred, so the write lock is taken here and not at the first write.
            using var hold = other.BeginTransaction(deferred: false);
            using (var command = other.CreateCommand())
            {
                command.Transaction = hold;
                command.CommandText = "CREATE TABLE held (x)";
                command.ExecuteNonQuery();
            }

            log.Append("level_start", 1, 1);
            log.Append("level_fail", 1, 1);
            // True means that the batch was dealt with in time, not that it was stored: the next
            // line still finds only "game_start". The long limit leaves room for the writer to
            // wait on the lock before it gives up.
            Assert.True(log.Flush(TimeSpan.FromSeconds(60)));
            Assert.Single(Rows());
            hold.Rollback();
        }

        log.Append("level_start", 1, 2);
        Assert.True(log.Flush());

        // The two events held back come before the new one, so a failed batch keeps its place in
        // the order and is written once.
        Assert.Equal(new[] { "game_start", "level_start", "level_fail", "level_start" }, Rows().Select(r => r.Event));
        Assert.Single(capture.Entries, e => e.Level == PlatformLogLevel.Error);
    }

    [Fact]
    public void TwoLogsOpenOnOneFileTakeDifferentSessions()
    {
        using var first = AnalyticsEventLog.Open(DbPath, null);
        using var second = AnalyticsEventLog.Open(DbPath, null);
        SpinWait.SpinUntil(() => first.IsReady && second.IsReady, TimeSpan.FromSeconds(30));

        // Sorted because either log may be first to take its number; only their being different is
        // promised.
        Assert.Equal(new long[] { 1, 2 }, new[] { first.Session, second.Session }.Order());

        first.Append("game_start", 0);
        second.Append("game_start", 0);
        Assert.True(first.Flush() && second.Flush());
        Assert.Equal(new long[] { 1, 2 }, Rows().Select(r => r.Session).Order());
    }

    [Fact]
    public void TheFunnelLeavesOutLevelsThatAreNoLevelNumbers()
    {
        using (var log = AnalyticsEventLog.Open(DbPath, null))
        {
            log.Append("level_start", 1, 1);
        }

        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Of the four rows only level 2 is usable: 2147483648 is one more than an int holds,
            // 1.5 is a fraction and 'x' is text. The other three are counted as skipped, and level
            // 1 comes from the log above.
            command.CommandText =
                "INSERT INTO events (time, session, level, event, fields) VALUES " +
                "('t', 1, 2147483648, 'level_start', '{}'), ('t', 1, 1.5, 'level_complete', '{}'), ('t', 1, 'x', 'level_fail', '{}'), ('t', 1, 2, 'level_start', '{}')";
            command.ExecuteNonQuery();
        }

        var (rows, _, skipped) = AnalyticsFunnel.Read(DbPath);

        Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.Level));
        Assert.Equal(3, skipped);
    }

    [Fact]
    public void TheFunnelCountsEachLevelsEventsAndPrintsAnAlignedTable()
    {
        // Level 0 gets no row from "game_start", and "design" adds to no column of level 3.
        using (var log = AnalyticsEventLog.Open(DbPath, null))
        {
            log.Append("game_start", 0);
            foreach (var (name, level) in new[]
            {
                ("level_start", 1), ("level_complete", 1), ("level_start", 2), ("level_restart", 2), ("level_start", 2),
                ("level_complete", 2), ("level_start", 3), ("level_fail", 3), ("design", 3), ("level_start", 12),
            })
            {
                log.Append(name, level, 1);
            }
        }

        var (rows, sessions, _) = AnalyticsFunnel.Read(DbPath);
        var table = AnalyticsFunnel.Format(rows).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(1, sessions);
        Assert.Equal(new[] { 1, 2, 3, 12 }, rows.Select(r => r.Level));
        // Level 2 has 2 starts, 1 completion, 0 fails and 1 restart. The rate is completions over
        // starts, 1 / 2, so the restart does not enter it.
        Assert.Equal(new LevelFunnelRow(2, 2, 1, 0, 1), rows[1]);
        Assert.Equal(0.5, rows[1].CompletionRate);
        Assert.Equal("level  starts  completions  fails  restarts  completion rate", table[0]);
        Assert.Equal("2           2            1      0         1           50.0 %", table[3]);
        // The totals are 1 + 2 + 1 + 1 = 5 starts and 2 completions. The rate comes from these
        // sums, 2 / 5, and is not an average of the levels' rates.
        Assert.Equal("all         5            2      1         1           40.0 %", table[^1]);
        // One distinct length means that each line, the header included, is padded to the same
        // width.
        Assert.Single(table.Select(l => l.Length).Distinct());
    }

    [Fact]
    public void TheFunnelOfAMissingOrForeignFileIsAClearError()
    {
        // Reading must not create the missing file, which SQLite would do by default.
        Assert.Throws<FileNotFoundException>(() => AnalyticsFunnel.Read(DbPath));
        File.WriteAllText(DbPath, new string('x', 5000));
        Assert.Throws<InvalidDataException>(() => AnalyticsFunnel.Read(DbPath));
    }

    [Fact]
    public void AFileOfTheFirstVersionKeepsItsEventsAndGetsTheirRecordIdsUnsent()
    {
        // Builds a file with the events table alone, which has no column for a record id, and puts
        // two events of session 1 in it.
        using (var old = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            old.Open();
            foreach (var statement in new[]
            {
                AnalyticsEventLog.CreateTableSql,
                "INSERT INTO events (time, session, level, event, fields) VALUES ('2026-12-01T10:00:00.000Z', 1, 4, 'level_start', '{\"attempt\":1}')",
                "INSERT INTO events (time, session, level, event, fields) VALUES ('2026-12-01T10:01:00.000Z', 1, 4, 'level_complete', '{\"attempt\":1}')",
            })
            {
                using var command = old.CreateCommand();
                command.CommandText = statement;
                command.ExecuteNonQuery();
            }
        }

        string? install;
        using (var log = AnalyticsEventLog.Open(DbPath, null))
        {
            log.Append("game_start", 0);
            Assert.True(log.Flush());
            // The new session follows the highest one already in the old rows.
            Assert.Equal(2, log.Session);
            install = log.InstallId;
        }

        Assert.Equal(3, Rows().Count);
        Assert.Empty(Directory.GetFiles(folder, AnalyticsEventLog.FileName + ".corrupt-*"));
        using (var outbox = AnalyticsOutbox.Open(DbPath))
        {
            var unsent = new List<AnalyticsRecord>();
            // The list is filled by the call and the count returned. The limit of 10 is above the
            // three rows, so the old events are shown to be unsent as well as the new one.
            Assert.Equal(3, outbox.ReadUnsent(unsent, 10));
            Assert.Equal(new[] { "level_start", "level_complete", "game_start" }, unsent.Select(r => r.Name));
            Assert.Equal(new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc), unsent[0].Time);
            Assert.Equal(3, unsent.Select(r => r.RecordId).Distinct().Count());
            Assert.All(unsent, r => Assert.Matches("^[0-9a-f]{32}$", r.RecordId));

            // Marked ones are not read again; the rest come next, oldest first.
            outbox.MarkSent(unsent.Take(2).ToList());
            Assert.Equal(1, outbox.Unsent);
            var rest = new List<AnalyticsRecord>();
            outbox.ReadUnsent(rest, 10);
            // Compares the whole record with the one read earlier, so its id must have been stored
            // and not made up on each reading.
            Assert.Equal(unsent[2], Assert.Single(rest));
        }

        // The install's id is made once and kept; a record id never changes.
        using (var again = AnalyticsEventLog.Open(DbPath, null))
        {
            // The id is compared only once opening has finished, as it may not be known before
            // then.
            Assert.True(SpinWait.SpinUntil(() => again.IsReady, TimeSpan.FromSeconds(5)));
            Assert.Equal(install, again.InstallId);
        }

        Assert.True(Guid.TryParse(install, out _));
    }

    /// <summary>
    /// Returns the stored events in the order they were written. The connection is read-only, so a
    /// missing file fails here instead of being created, and unpooled, so no handle lingers to
    /// hinder a later move or deletion.
    /// </summary>
    private List<(string Time, long Session, long Level, string Event, string Fields)> Rows()
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT time, session, level, event, fields FROM events ORDER BY id";
        using var reader = select.ExecuteReader();
        var rows = new List<(string, long, long, string, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3), reader.GetString(4)));
        }

        return rows;
    }
}
