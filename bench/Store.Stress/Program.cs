using System.Diagnostics;
using System.Globalization;
using Dohyo.Engine;
using Microsoft.Data.Sqlite;

namespace Dohyo.Store.Stress;

/// <summary>
/// Kills a process while it writes the game's saved state (the progression, the counters and the mutes)
/// through the persistent store, again and again on the same file, and after each kill checks the file:
/// SQLite's own integrity check passes, the store opens it without moving it aside, and every key holds a
/// value that was written to it, at least as new as the last write the writer saw return.
/// </summary>
/// <remarks>Usage: Store.Stress [kills] [seed]. The writer is the same program: Store.Stress writer FILE SEED. Store.Stress full-disk DIR runs the store on a small file system that fills up. Store.Stress frame-save [saves] times a completion's save in each write mode.</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["writer", var file, var seedText])
        {
            return Writer(file, int.Parse(seedText, CultureInfo.InvariantCulture));
        }

        if (args is ["full-disk", var folder])
        {
            return FullDisk.Run(folder);
        }

        if (args is ["frame-save", .. var rest])
        {
            return FrameSave.Run(rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 50);
        }

        var kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        return Kills(kills, seed);
    }

    /// <summary>Writes the seed's sequence, reporting each write once the call has returned, until it is killed.</summary>
    private static int Writer(string file, int seed)
    {
        using var log = new PlatformLog(writeToConsole: true);
        using var store = PersistentStore.Open(file, log);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        var index = 0;
        foreach (var write in StoreWrite.Sequence(seed))
        {
            if (write.Kind == 1)
            {
                store.SetInt(write.Key, int.Parse(write.Value, CultureInfo.InvariantCulture));
            }
            else
            {
                store.SetString(write.Key, write.Value);
            }

            // Only after the write has returned: the line promises the value is in the file.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {index++}"));
            output.Flush();
        }

        return 0;
    }

    private static int Kills(int kills, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dohyo-store-stress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "store.db");
        var random = new Random(seed);
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        var faults = new List<string>();
        var totalWrites = 0L;
        var inFlightLanded = 0;
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"Store kills: {kills} writers killed mid-write on one store file, from seed {seed}");
        try
        {
            for (var kill = 1; kill <= kills; kill++)
            {
                var writerSeed = random.Next(1, 20_000);
                var reported = RunAndKill(file, writerSeed, TimeSpan.FromMilliseconds(random.Next(1, 120)));
                totalWrites += reported;

                // What each key may hold: the last value it was given among the reported writes, or the one
                // write that may have been under way when the kill came.
                var writes = StoreWrite.Sequence(writerSeed).Take(reported + 1).ToList();
                var settled = new Dictionary<string, string>(state, StringComparer.Ordinal);
                foreach (var write in writes.Take(reported))
                {
                    settled[write.Key] = write.Value;
                }

                var inFlight = writes[^1];
                var problems = Check(file, settled, inFlight, out var found);
                if (found.TryGetValue(inFlight.Key, out var landed) && landed == inFlight.Value && settled.GetValueOrDefault(inFlight.Key) != inFlight.Value)
                {
                    inFlightLanded++;
                }

                foreach (var problem in problems)
                {
                    faults.Add($"kill {kill} (writer seed {writerSeed}, {reported} writes reported): {problem}");
                }

                state = found;
                if (kill % 10 == 0 || kill == kills)
                {
                    Console.WriteLine($"  {kill}/{kills} kills, {totalWrites:N0} writes reported, {watch.Elapsed.TotalSeconds:0} s, {faults.Count} faults");
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine($"{kills} kills, {totalWrites:N0} writes reported before them ({totalWrites / (double)kills:0} a kill); the write under way at the kill was found in the file {inFlightLanded} times");
        Console.WriteLine($"integrity check, reopening and every key's value: {faults.Count} faults (goal: 0)");
        foreach (var fault in faults.Take(20))
        {
            Console.WriteLine("- " + fault);
        }

        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Starts a writer, waits until it has begun writing, lets it write for a while, kills it, and returns the writes it reported.</summary>
    private static int RunAndKill(string file, int writerSeed, TimeSpan writeFor)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Store.Stress.dll"));
        start.ArgumentList.Add("writer");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(writerSeed.ToString(CultureInfo.InvariantCulture));
        using var writer = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
        var errors = writer.StandardError.ReadToEndAsync();
        var reported = 0;
        var began = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            while (writer.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("wrote ", StringComparison.Ordinal))
                {
                    reported = int.Parse(line["wrote ".Length..], CultureInfo.InvariantCulture) + 1;
                    began.Set();
                }
            }
        });
        if (!began.Wait(TimeSpan.FromMinutes(1)))
        {
            throw new InvalidOperationException($"The writer wrote nothing in a minute: {(writer.HasExited ? errors.Result : "still running")}");
        }

        Thread.Sleep(writeFor);
        writer.Kill();
        writer.WaitForExit();
        // Lines still in the pipe were printed before the kill: they are promises too.
        reader.Wait();
        return reported;
    }

    /// <summary>Checks the file after a kill; returns what is wrong, and the keys' values as found.</summary>
    private static List<string> Check(string file, Dictionary<string, string> settled, StoreWrite inFlight, out Dictionary<string, string> found)
    {
        var problems = new List<string>();
        found = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
        {
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                var result = string.Join("; ", ReadColumn(check));
                if (result != "ok")
                {
                    problems.Add("integrity check: " + result);
                }
            }

            using var rows = connection.CreateCommand();
            rows.CommandText = "SELECT key, kind, value FROM entries";
            using var reader = rows.ExecuteReader();
            while (reader.Read())
            {
                found[reader.GetString(0)] = reader.GetInt32(1) == 1 ? reader.GetInt64(2).ToString(CultureInfo.InvariantCulture) : reader.GetString(2);
            }
        }

        foreach (var (key, value) in found)
        {
            var expected = settled.GetValueOrDefault(key);
            if (value != expected && !(key == inFlight.Key && value == inFlight.Value))
            {
                problems.Add($"\"{key}\" holds \"{value}\", expected \"{expected ?? "(no value)"}\"{(key == inFlight.Key ? $" or the write under way, \"{inFlight.Value}\"" : string.Empty)}");
            }
        }

        foreach (var (key, value) in settled)
        {
            if (!found.ContainsKey(key))
            {
                problems.Add($"\"{key}\" is missing; it was written \"{value}\"");
            }
        }

        // The store must take the file as it is, without moving it aside, and read the same values.
        using var log = new PlatformLog(writeToConsole: false);
        using var capture = log.BeginCapture();
        using (var store = PersistentStore.Open(file, log))
        {
            foreach (var (key, value) in found)
            {
                var read = key.Contains("totals", StringComparison.OrdinalIgnoreCase) ? store.GetString(key, "(none)") : store.GetInt(key, -1).ToString(CultureInfo.InvariantCulture);
                if (read != value)
                {
                    problems.Add($"the store reads \"{key}\" as \"{read}\", the file holds \"{value}\"");
                }
            }
        }

        problems.AddRange(capture.Messages.Select(m => "the store logged: " + m));
        return problems;
    }

    private static List<string> ReadColumn(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
        {
            values.Add(reader.GetString(0));
        }

        return values;
    }

    /// <summary>The dotnet host running this program, so the writer runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
