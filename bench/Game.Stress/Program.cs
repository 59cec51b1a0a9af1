/*
 * Picks a mode from the first argument, with random play as the default, and turns its outcome
 * into the exit code. Random play feeds consecutive seeds to one RandomPlay, keeps each LevelRun,
 * and works out the whole report from that list once the game is disposed. The soak is handed over
 * to HeadlessSoak, which prints its own verdict. Both need the content folder, which is searched
 * for upwards from the program's own folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace DohyoDash.Game.Stress;

/// <summary>
/// Long headless runs of the game that a unit test cannot afford:
/// <c>play [runs] [frames] [seed]</c> plays random level runs and checks the grid after every frame;
/// <c>soak [loads]</c> loads levels again and again (replays and next levels) and watches the memory and
/// the open files. Each prints its figures and exits 1 when its goal is missed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "play";
        var content = FindContent();
        switch (mode)
        {
            case "play":
                return Play(content, Number(args, 1, 10_000), Number(args, 2, 300), Number(args, 3, 1));
            case "soak":
                return HeadlessSoak.Run(content, Number(args, 1, 500));
            default:
                Console.Error.WriteLine("usage: Game.Stress play [runs] [frames] [seed] | soak [loads]");
                return 2;
        }
    }

    private static int Play(string content, int runs, int frames, int seed)
    {
        var watch = Stopwatch.StartNew();
        var results = new List<LevelRun>(runs);
        using (var play = new RandomPlay(content, frames))
        {
            Console.WriteLine($"Random play: {runs} level runs of at most {frames} frames from seed {seed}");
            for (var i = 0; i < runs; i++)
            {
                // Runs share a game, so a seed alone does not fix what is played: without faults,
                // seeds 1 to 20 play in one game and 21 starts the next. Repeating a fault at seed
                // 27 therefore means starting from 21 with the same frame limit.
                var run = play.Run(seed + i);
                results.Add(run);
                if (run.IsFault)
                {
                    Console.WriteLine($"  seed {run.Seed}, level {run.Level}, frame {run.Frames}: {run.Exception ?? run.BrokenInvariant}");
                }

                // Progress comes every 1000 runs and after the last: 2500 runs report at 1000,
                // 2000 and 2500.
                if ((i + 1) % 1000 == 0 || i + 1 == runs)
                {
                    Console.WriteLine($"  {i + 1}/{runs} runs, {watch.Elapsed.TotalSeconds:0} s, {results.Count(r => r.IsFault)} faults");
                }
            }

            Console.WriteLine($"  {play.GamesStarted} fresh games started");
        }

        // A run can count in both figures, since an exception may follow a broken invariant while
        // its level is still loading.
        var exceptions = results.Count(r => r.Exception != null);
        var broken = results.Count(r => r.BrokenInvariant != null);
        // Summed as long because an int sum throws on overflow, which 10 million runs of 300
        // frames would reach.
        var totalFrames = results.Sum(r => (long)r.Frames);
        Console.WriteLine($"{runs} runs, {totalFrames:N0} frames in {watch.Elapsed.TotalSeconds:0} s ({totalFrames / watch.Elapsed.TotalSeconds:0} frames/s)");
        // Shorter names first, so a scene ending in 2 comes before one ending in 10.
        Console.WriteLine("runs by scene: " + string.Join(", ", results.GroupBy(r => r.Scene).OrderBy(g => g.Key.Length).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}")));
        Console.WriteLine($"level numbers played: {results.Min(r => r.Level)} to {results.Max(r => r.Level)}; player dashes {results.Sum(r => r.Dashes):N0}, deaths {results.Sum(r => r.Deaths):N0}");
        Console.WriteLine("runs by ending: " + string.Join(", ", results.GroupBy(r => r.Ending).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}")));
        // Grouping by the first line keeps differing details further down, such as stack traces,
        // from splitting one error into many.
        var logged = results.SelectMany(r => r.LoggedErrors.Select(e => (r.Seed, Error: FirstLine(e)))).ToList();
        Console.WriteLine($"errors logged: {logged.Count}");
        foreach (var group in logged.GroupBy(e => e.Error).Take(10))
        {
            // Groups keep the order of the runs, so the first entry has the lowest seed. Logged
            // errors are only reported and leave the exit code alone.
            Console.WriteLine($"  {group.Count()} x (first at seed {group.First().Seed}) {group.Key}");
        }

        Console.WriteLine($"unhandled exceptions: {exceptions}; grid invariants broken: {broken} (goal: 0 and 0)");
        foreach (var fault in results.Where(r => r.IsFault).Take(10))
        {
            Console.WriteLine($"- seed {fault.Seed}, level {fault.Level}, after {fault.Frames} frames:");
            // IsFault guarantees one of the two texts. The exception wins when both are set, and
            // its further lines are indented to stay under their entry.
            Console.WriteLine("    " + (fault.Exception ?? fault.BrokenInvariant)!.Replace(Environment.NewLine, Environment.NewLine + "    ", StringComparison.Ordinal));
        }

        return exceptions == 0 && broken == 0 ? 0 : 1;
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? message : message[..end].TrimEnd('\r');
    }

    /// <summary>
    /// A missing or unreadable number silently takes the fallback: "play x 50" plays 10,000 runs of
    /// 50 frames.
    /// </summary>
    private static int Number(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // A content folder without build.json is passed over and the search goes on in the
            // parent, up to the root.
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }
}
