/*
 * Runs the solver from the command line and turns what it finds into an exit code. Run checks the
 * arguments, settles on a content folder, has SceneLevels list the build's levels, then reads and
 * searches them one after another. Solved levels are also explored for dead ends, and LevelReport
 * prints the results as one table at the end. The table and the verdict go to the output writer,
 * while progress and complaints go to the error writer, so redirected output holds only the
 * report.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dohyo.LevelSolver;

/// <summary>Proves the shipped levels winnable: reads every level scene of the build, finds each one's par and prints the table.</summary>
public static class Program
{
    public const string Usage = """
        Usage: LevelSolver [options] [LEVEL...]

        Reads the level scenes of the build (content/build.json) the way the game loads them, searches each
        for its shortest win over the grid rules, and prints a table: level, size, enemies, hazards, par,
        states searched, the share of reachable states from which the level can no longer be won (dead ends),
        the search's time and the solution (F = +z, B = -z, R = +x, L = -x). Exits with 1 when a level cannot
        be won, 3 when the content cannot be read.

        Options:
          --content DIR      The content folder (default: the nearest "content" folder with a build.json
                             above the current folder or the program).
          --max-states N     Give up on a level after N states (default 2000000).
          -h, --help         Show this help.
        LEVEL names a level scene ("Level7"); without any, every level of the build is solved.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 when every result is solved, 1 when one is not, 2 for bad arguments and 3 for
    /// content that cannot be found or read.
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Help is looked for before parsing, so it wins even when other arguments are wrong.
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        string? content = null;
        var limit = Solver.DefaultStateLimit;
        var wanted = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument: a trailing "--content" falls through to
                // the '-' case below and is reported there.
                case "--content" when i + 1 < args.Count:
                    content = Path.GetFullPath(args[++i]);
                    break;
                case "--max-states" when i + 1 < args.Count:
                    // NumberStyles.None accepts digits only, so "-5", "1,000" and " 7" fail to
                    // parse, as does a number too large for int; "0" parses and is caught by the
                    // range check.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1)
                    {
                        error.WriteLine($"LevelSolver: --max-states needs a positive whole number, not '{args[i]}'");
                        return 2;
                    }

                    break;
                case var arg when arg.StartsWith('-'):
                    error.WriteLine($"LevelSolver: unknown switch or missing value '{arg}'");
                    error.WriteLine(Usage);
                    return 2;
                default:
                    wanted.Add(args[i]);
                    break;
            }
        }

        content ??= FindContent();
        if (content == null || !File.Exists(Path.Combine(content, "build.json")))
        {
            error.WriteLine("LevelSolver: no content folder with a build.json was found; name one with --content DIR");
            return 3;
        }

        IReadOnlyList<string> levels;
        try
        {
            levels = SceneLevels.LevelScenes(content);
        }
        catch (Exception e) when (e is Dohyo.Engine.Content.ContentException or IOException)
        {
            error.WriteLine($"LevelSolver: {e.Message}");
            return 3;
        }

        // Names must match exactly, including case. Except drops duplicates, so a wrong name given
        // twice is reported once.
        var unknown = wanted.Except(levels).ToList();
        if (unknown.Count > 0)
        {
            error.WriteLine($"LevelSolver: the build has no level {string.Join(", ", unknown)}");
            return 2;
        }

        if (wanted.Count > 0)
        {
            // Filtering the build's list, not the arguments, keeps build order and solves a
            // repeated name once.
            levels = levels.Where(wanted.Contains).ToList();
        }

        var results = new List<(SolveResult, Exploration?, double)>();
        var progress = new Progress(error);
        for (var i = 0; i < levels.Count; i++)
        {
            progress.Show($"[{i + 1}/{levels.Count}] {levels[i]}: reading");
            LevelModel level;
            try
            {
                level = SceneLevels.Read(content, levels[i]);
            }
            catch (Exception e) when (e is Dohyo.Engine.Content.ContentException or InvalidDataException or IOException)
            {
                // The progress line is cleared first so that the error does not land on top of it.
                // One unreadable level ends the run without a table.
                progress.Done();
                error.WriteLine($"LevelSolver: {levels[i]}: {e.Message}");
                return 3;
            }

            progress.Show($"[{i + 1}/{levels.Count}] {levels[i]}: searching {level.Width}x{level.Height}, {level.Enemies.Count} enemies");
            var clock = Stopwatch.StartNew();
            var result = Solver.Solve(level, limit);
            // Taken before the exploration, so the reported time covers the search alone.
            var milliseconds = clock.Elapsed.TotalMilliseconds;
            results.Add((result, result.Solved ? Exploration.Of(level, limit) : null, milliseconds));
        }

        progress.Done();
        output.Write(LevelReport.Table(results));
        var failed = results.Where(r => !r.Item1.Solved).Select(r => r.Item1.Level.Name).ToList();
        if (failed.Count > 0)
        {
            output.WriteLine($"{failed.Count} of {results.Count} levels cannot be won: {string.Join(", ", failed)}");
            return 1;
        }

        output.WriteLine($"All {results.Count} levels can be won.");
        return 0;
    }

    /// <summary>The nearest content folder above the current folder, then above the program.</summary>
    internal static string? FindContent()
    {
        // The current folder's ancestors are all tried before the program's, and a "content"
        // folder without a build.json is passed over.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.json")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>One line of progress, rewritten in place on a terminal and written line by line otherwise.</summary>
    private sealed class Progress(TextWriter writer)
    {
        /// <summary>
        /// Any other writer, or a redirected error stream, gets whole lines without carriage
        /// returns.
        /// </summary>
        private readonly bool inPlace = ReferenceEquals(writer, Console.Error) && !Console.IsErrorRedirected;
        /// <summary>
        /// Length of the line now on the terminal, 0 when there is none to erase.
        /// </summary>
        private int width;

        public void Show(string line)
        {
            if (inPlace)
            {
                // Padding blanks the tail of a longer predecessor: 30 characters after 40 get 10
                // spaces.
                writer.Write("\r" + line.PadRight(width));
                width = line.Length;
            }
            else
            {
                writer.WriteLine(line);
            }
        }

        public void Done()
        {
            if (inPlace && width > 0)
            {
                writer.Write("\r" + new string(' ', width) + "\r");
                width = 0;
            }
        }
    }
}
