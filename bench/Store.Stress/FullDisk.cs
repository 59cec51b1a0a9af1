using System.Globalization;
using Dohyo.Engine;
using Microsoft.Data.Sqlite;

namespace Dohyo.Store.Stress;

/// <summary>
/// Runs the store on a file system that fills up: the game's saved state is written while no byte is left,
/// then room is made, and the file must end up holding what the game holds.
/// </summary>
/// <remarks>
/// Usage: Store.Stress full-disk DIR, with DIR on a small file system of its own (a few hundred KB), e.g.
/// <c>mount -t tmpfs -o size=400k tmpfs DIR</c>. It fills DIR with a filler file, writes, deletes the filler.
/// </remarks>
internal static class FullDisk
{
    private const string CoinsKey = "CONSUMABLE_coins_UNITS";
    private const string LessonKey = "VESKOKIT_TUTORIAL_SWIPE_DONE";

    public static int Run(string folder)
    {
        var file = Path.Combine(folder, "store.db");
        var filler = Path.Combine(folder, "filler");
        foreach (var old in Directory.GetFiles(folder))
        {
            File.Delete(old);
        }

        using var log = new PlatformLog(writeToConsole: true);
        var faults = new List<string>();
        using (var store = PersistentStore.Open(file, log))
        {
            store.SetInt(StoreWrite.LevelNumberKey, 1);
            store.SetFloat(CoinsKey, 0f);
            store.SetInt(LessonKey, 0);
            var filled = Fill(filler);
            Console.WriteLine($"Filled {folder} with {filled / 1024:N0} KiB; {new DriveInfo(folder).AvailableFreeSpace:N0} bytes left");

            // What a level's end writes: its number, its coins, the lesson flag, and the install's counters.
            store.SetInt(StoreWrite.LevelNumberKey, 4);
            store.SetFloat(CoinsKey, 20f);
            store.SetInt(LessonKey, 1);
            for (var i = 0; i < 50; i++)
            {
                store.SetString(StoreWrite.TotalsKey, string.Create(CultureInfo.InvariantCulture, $"rv_shop:{i},{new string('n', 2000)}"));
            }

            Console.WriteLine($"While full: {store.PendingChanges} changes pending; the file holds level {ReadFile(file, StoreWrite.LevelNumberKey) ?? "none"}, coins {ReadFile(file, CoinsKey) ?? "none"}, lesson {ReadFile(file, LessonKey) ?? "none"}");

            File.Delete(filler);
            Console.WriteLine($"Room made: {new DriveInfo(folder).AvailableFreeSpace:N0} bytes free");
            store.SetInt(StoreWrite.SoundsMutedKey, 1);
            Console.WriteLine($"After the next write: {store.PendingChanges} changes pending");
            Expect(faults, file, StoreWrite.LevelNumberKey, "4");
            Expect(faults, file, CoinsKey, "20");
            Expect(faults, file, LessonKey, "1");
            Expect(faults, file, StoreWrite.SoundsMutedKey, "1");
            Expect(faults, file, StoreWrite.TotalsKey, store.GetString(StoreWrite.TotalsKey));
        }

        using (var reopened = PersistentStore.Open(file, log))
        {
            Console.WriteLine($"Reopened: level {reopened.GetInt(StoreWrite.LevelNumberKey)}, coins {reopened.GetFloat(CoinsKey).ToString(CultureInfo.InvariantCulture)}, lesson {reopened.GetInt(LessonKey)}, sound muted {reopened.GetInt(StoreWrite.SoundsMutedKey)}, totals of {reopened.GetString(StoreWrite.TotalsKey).Length} characters");
        }

        Console.WriteLine($"Store equals what the game holds after room came back: {faults.Count} faults (goal: 0)");
        foreach (var fault in faults)
        {
            Console.WriteLine("- " + fault);
        }

        return faults.Count == 0 ? 0 : 1;
    }

    private static long Fill(string filler)
    {
        var chunk = new byte[4096];
        long written = 0;
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                stream.Write(chunk);
                stream.Flush(flushToDisk: true);
                written += chunk.Length;
            }
        }
        catch (IOException)
        {
            // No space left: what we came for.
        }

        return written;
    }

    private static void Expect(List<string> faults, string file, string key, string expected)
    {
        var found = ReadFile(file, key);
        if (found != expected)
        {
            faults.Add($"{key}: the file holds {found ?? "nothing"}, the game {(expected.Length > 40 ? expected[..40] + "…" : expected)}");
        }
    }

    /// <summary>What the file itself holds under <paramref name="key"/>, read past the store.</summary>
    private static string? ReadFile(string file, string key)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM entries WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() is { } value and not DBNull ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
    }
}
