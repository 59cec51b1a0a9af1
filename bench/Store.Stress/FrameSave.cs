using System.Diagnostics;
using Dohyo.Engine;
using Microsoft.Data.Sqlite;

namespace Dohyo.Store.Stress;

/// <summary>
/// What a level's completion costs the frame that saves it: the progression and the level's best win (three
/// values) written through the store, as the game writes them, timed call by call on the calling thread.
/// Each write mode is measured with the file free and with the file's write lock held by another connection
/// (another program, a backup tool), in one run: waiting for the commit (the store as the game opened it
/// before) and writing behind (the game's store now).
/// </summary>
/// <remarks>Usage: Store.Stress frame-save [saves]. Exits with 1 when a save writing behind takes 5 ms or more.</remarks>
internal static class FrameSave
{
    private static readonly TimeSpan Goal = TimeSpan.FromMilliseconds(5);

    public static int Run(int saves)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dohyo-frame-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var met = true;
        try
        {
            Console.WriteLine($"Frame save: {saves} completions (3 values each) a mode, the time each save holds its caller");
            foreach (var mode in new[] { StoreWriteMode.WaitForCommit, StoreWriteMode.WriteBehind })
            {
                foreach (var locked in new[] { false, true })
                {
                    var times = Measure(Path.Combine(folder, $"{mode}-{locked}.db"), mode, locked, saves, out var landed);
                    times.Sort();
                    var median = times[times.Count / 2];
                    var worst = times[^1];
                    Console.WriteLine($"  {mode,-13} file {(locked ? "locked" : "free  ")}: median {median.TotalMilliseconds,7:0.000} ms, worst {worst.TotalMilliseconds,7:0.000} ms; the last save in the file {(landed ? "yes" : "NO")}");
                    met &= landed && (mode != StoreWriteMode.WriteBehind || worst < Goal);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Console.WriteLine(met ? "goal met: writing behind, no save holds its frame 5 ms, and every save lands" : "goal missed");
        return met ? 0 : 1;
    }

    private static List<TimeSpan> Measure(string file, StoreWriteMode mode, bool locked, int saves, out bool landed)
    {
        using var log = new PlatformLog(writeToConsole: false);
        var times = new List<TimeSpan>(saves);
        using (var store = PersistentStore.Open(file, log, mode))
        {
            store.SetInt("CurrentLevel", 1);
            store.Flush(TimeSpan.FromSeconds(10));
            SqliteConnection? other = null;
            SqliteTransaction? hold = null;
            if (locked)
            {
                other = new SqliteConnection($"Data Source={file};Pooling=False");
                other.Open();
                hold = other.BeginTransaction(deferred: false);
                using var command = other.CreateCommand();
                command.Transaction = hold;
                command.CommandText = "INSERT INTO entries VALUES ('other', 1, 1)";
                command.ExecuteNonQuery();
            }

            for (var save = 0; save < saves; save++)
            {
                var level = save + 2;
                var watch = Stopwatch.StartNew();
                store.SetInt("CurrentLevel", level);
                store.SetInt($"DOHYO_LEVEL_{level - 1}_PAR", 5);
                store.SetInt($"DOHYO_LEVEL_{level - 1}_BEST_MOVES", 4);
                times.Add(watch.Elapsed);

                // A level takes seconds to play: the writer has time between two saves.
                Thread.Sleep(20);
            }

            hold?.Commit();
            hold?.Dispose();
            other?.Dispose();
            store.Flush(TimeSpan.FromSeconds(30));
        }

        using var reopened = PersistentStore.Open(file, log);
        landed = reopened.GetInt("CurrentLevel") == saves + 1 && reopened.GetInt($"DOHYO_LEVEL_{saves}_BEST_MOVES") == 4;
        return times;
    }
}
