/*
 * Runs the solver from the command line: it parses the switches, reads the bands and level names,
 * then reads and measures the levels one at a time through a single shared reader. The measured
 * rows and the pars stored in the scenes are kept in two lists matched by index. The table is
 * printed first, the optional pictures and par writing follow, and the verdict comes last. That
 * order matters, because writing pars updates the stored list that the verdict then compares. The
 * result is an exit code, and an early failure returns its own code without reaching the verdict.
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
        for its shortest win over the grid rules, measures how hard it is and prints a table:
          par        the fewest swipes that win
          states     distinct states reachable from the start (won states included, deaths are no states)
          dead ends  the share of those states from which the level can no longer be won
          traps      first swipes that neither kill nor cross a moving hazard, yet leave it unwinnable
          shortest   distinct swipe sequences of par swipes that win
          random     the share of 1,000 seeded random sequences of 2 x par swipes that win
          score      the difficulty, 0 to 100 (see the README)
          ms, solution (F = +z, B = -z, R = +x, L = -x)
        Each level must keep its difficulty band (LevelBands.json in the tool's folder, built into it) and
        store its par in its scene. Exits with 1 when a level cannot be won, leaves its band or stores
        another par, 2 on a wrong command line, 3 when the content or the bands cannot be read.

        Options:
          --content DIR      The content folder (default: the nearest "content" folder with a build.json
                             above the current folder or the program).
          --max-states N     Give up on a level after N states (default 2000000).
          --json             Write the table as JSON (the closing lines go to the error stream).
          --svg FILE         Also draw the difficulty curve (score, par, dead-end share per level) as an SVG picture.
          --write-par        Store each winnable level's par in its scene (the "Arena" object's PuzzleInfo).
          --bands FILE       Check against this table of bands instead of the built-in one.
          --plot FILE        Also draw the difficulty score over the levels as a PNG picture.
          -h, --help         Show this help.
        LEVEL names a level scene ("Level7"); without any, every level of the build is solved.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns the exit code instead of ending the process, and writes only to the two writers it
    /// is given, so it can be called without a console.
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Help is looked for before parsing, so it wins wherever it stands, even beside a switch
        // that would otherwise be refused.
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        string? content = null;
        string? bandsFile = null;
        string? plotFile = null;
        string? svgFile = null;
        bool json = false, writePar = false;
        var limit = Solver.DefaultStateLimit;
        var wanted = new List<string>();
        // A switch with a value takes it through ++i, which also moves the loop past it. The i + 1
        // guards keep that step inside the list.
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Count:
                    content = Path.GetFullPath(args[++i]);
                    break;
                case "--bands" when i + 1 < args.Count:
                    bandsFile = Path.GetFullPath(args[++i]);
                    break;
                case "--plot" when i + 1 < args.Count:
                    plotFile = Path.GetFullPath(args[++i]);
                    // Checked while parsing, so a wrong extension is refused before the long
                    // searches. The message shows args[i], which is by now the value as typed, not
                    // the full path.
                    if (!plotFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error.WriteLine($"LevelSolver: --plot needs a .png file, not '{args[i]}'");
                        return 2;
                    }

                    break;
                case "--svg" when i + 1 < args.Count:
                    svgFile = Path.GetFullPath(args[++i]);
                    break;
                case "--json":
                    json = true;
                    break;
                case "--write-par":
                    writePar = true;
                    break;
                case "--max-states" when i + 1 < args.Count:
                    // NumberStyles.None accepts digits alone, so "+5", "1,000" and "1e6" are
                    // refused. A number too large for an int, such as 3000000000, fails to parse
                    // as well, and 0 is caught by the second test.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1)
                    {
                        error.WriteLine($"LevelSolver: --max-states needs a positive whole number, not '{args[i]}'");
                        return 2;
                    }

                    break;
                // Must stay below the named switches. A known switch standing last without its
                // value fails its guard and lands here, which is why the message speaks of both
                // cases.
                case var arg when arg.StartsWith('-'):
                    error.WriteLine($"LevelSolver: unknown switch or missing value '{arg}'");
                    error.WriteLine(Usage);
                    return 2;
                default:
                    wanted.Add(args[i]);
                    break;
            }
        }

        // The search runs only when --content was not given. The test for build.json then covers a
        // folder named by the user too.
        content ??= FindContent();
        if (content == null || !File.Exists(Path.Combine(content, "build.json")))
        {
            error.WriteLine("LevelSolver: no content folder with a build.json was found; name one with --content DIR");
            return 3;
        }

        IReadOnlyList<string> levels;
        IReadOnlyDictionary<string, LevelBand> bands;
        try
        {
            // The bands are read before the scenes, so a broken table ends the run before the
            // first search.
            bands = bandsFile == null ? LevelBand.Shipped() : LevelBand.ReadTable(File.ReadAllText(bandsFile), bandsFile);
            levels = SceneLevels.LevelScenes(content);
        }
        catch (Exception e) when (e is Dohyo.Engine.Content.ContentException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error.WriteLine($"LevelSolver: {e.Message}");
            return 3;
        }

        // Names are compared exactly, case included: "level7" does not match "Level7". Except also
        // drops duplicates, so a name given twice is reported once.
        var unknown = wanted.Except(levels).ToList();
        if (unknown.Count > 0)
        {
            error.WriteLine($"LevelSolver: the build has no level {string.Join(", ", unknown)}");
            return 2;
        }

        if (wanted.Count > 0)
        {
            // Filtering the build's list, not the arguments, keeps the levels in build order and
            // solves a repeated name once.
            levels = levels.Where(wanted.Contains).ToList();
        }

        var rows = new List<LevelRow>();
        // Runs parallel to rows: stored[i] is the par found in the scene of rows[i]. Both grow by
        // one per level, and a failed read leaves the method, so they stay in step.
        var stored = new List<int>();
        var progress = new Progress(error);
        using var reader = new SceneLevels.Reader(content);
        for (var i = 0; i < levels.Count; i++)
        {
            progress.Show($"[{i + 1}/{levels.Count}] {levels[i]}: reading");
            LevelModel level;
            try
            {
                var (model, par) = reader.ReadWithPar(levels[i]);
                level = model;
                stored.Add(par);
            }
            catch (Exception e) when (e is Dohyo.Engine.Content.ContentException or InvalidDataException or IOException)
            {
                // Clears the progress line first, or the message would start at the end of it on a
                // terminal. One unreadable level ends the run, and no table is printed for the
                // levels already measured.
                progress.Done();
                error.WriteLine($"LevelSolver: {levels[i]}: {e.Message}");
                return 3;
            }

            progress.Show($"[{i + 1}/{levels.Count}] {levels[i]}: searching {level.Width}x{level.Height}, {level.Enemies.Count} enemies");
            rows.Add(Measure(level, limit));
        }

        progress.Done();
        output.Write(json ? LevelReport.Json(rows) : LevelReport.Table(rows));
        // With --json the output must hold nothing but the JSON, so the closing lines and the
        // verdict move to the error writer.
        var closing = json ? error : output;
        if (plotFile != null)
        {
            try
            {
                DifficultyPlot.Save(rows, plotFile);
                closing.WriteLine($"Saved the difficulty curve to {plotFile}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"LevelSolver: --plot {plotFile}: {e.Message}");
                // The table is already out at this point, but returning here skips the par writing
                // and the verdict.
                return 3;
            }
        }

        if (svgFile != null)
        {
            try
            {
                File.WriteAllText(svgFile, LevelReport.Svg(rows));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"LevelSolver: writing the picture: {e.Message}");
                return 3;
            }
        }
        if (writePar)
        {
            try
            {
                // Changes stored in place, so the verdict below judges the scenes as they are
                // after writing.
                var written = WritePar(content, rows, stored);
                closing.WriteLine($"Stored par in {written} of {rows.Count(r => r.Result.Solved)} winnable level scenes (the others held it already).");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                error.WriteLine($"LevelSolver: storing par: {e.Message}");
                return 3;
            }
        }

        return Check(rows, stored, bands, closing);
    }

    /// <summary>Searches a level for its shortest win, maps it and measures its difficulty.</summary>
    internal static LevelRow Measure(LevelModel level, int limit)
    {
        // The clock covers the search, the map and the difficulty, but not the reading of the
        // scene.
        var clock = Stopwatch.StartNew();
        var result = Solver.Solve(level, limit);
        // Built for an unsolved level too, because the row reports its state count either way.
        var map = WinMap.Of(level, limit);
        var difficulty = result.Solved ? Difficulty.Of(map) : null;
        return new LevelRow(result, map.Count, difficulty, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>The run's verdict: every level winnable, inside its band, its scene storing its par.</summary>
    private static int Check(IReadOnlyList<LevelRow> rows, IReadOnlyList<int> stored, IReadOnlyDictionary<string, LevelBand> bands, TextWriter output)
    {
        var failed = rows.Where(r => !r.Result.Solved).Select(r => r.Result.Level.Name).ToList();
        if (failed.Count > 0)
        {
            output.WriteLine($"{failed.Count} of {rows.Count} levels cannot be won: {string.Join(", ", failed)}");
        }

        var problems = new List<string>();
        for (var i = 0; i < rows.Count; i++)
        {
            var (result, difficulty, name) = (rows[i].Result, rows[i].Difficulty, rows[i].Result.Level.Name);
            // Measure leaves the difficulty null when the search found no win. Such a level is
            // already listed above, and it has no par to compare.
            if (difficulty == null)
            {
                continue;
            }

            // A missing band counts as a problem, and the par test below still runs, so one level
            // can add several lines. Bands are looked up by row, so those of levels left out of
            // the run play no part.
            if (!bands.TryGetValue(name, out var band))
            {
                problems.Add($"{name} has no difficulty band in the table");
            }
            else
            {
                problems.AddRange(band.Breaches(difficulty).Select(breach => $"{name} leaves its band: {breach}"));
            }

            // A scene without puzzle info reads as par 0, so a level whose par is 7 is reported
            // here as storing 0.
            if (stored[i] != result.Par)
            {
                problems.Add($"{name} stores par {stored[i]} in its scene but its par is {result.Par} (run with --write-par)");
            }
        }

        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }

        if (failed.Count > 0 || problems.Count > 0)
        {
            return 1;
        }

        output.WriteLine($"All {rows.Count} levels can be won and keep their bands.");
        return 0;
    }

    /// <summary>Stores each winnable level's par in its scene where it differs; returns how many scenes were written.</summary>
    private static int WritePar(string content, IReadOnlyList<LevelRow> rows, List<int> stored)
    {
        var written = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var result = rows[i].Result;
            // An unsolved level has no par to store, so its scene keeps what it holds. A par that
            // already matches leaves the file untouched.
            if (!result.Solved || stored[i] == result.Par)
            {
                continue;
            }

            var path = SceneLevels.ScenePath(content, result.Level.Name);
            var scene = Dohyo.ArenaAuthor.SceneAuthor.Parse(File.ReadAllText(path));
            if (Dohyo.ArenaAuthor.SceneAuthor.SetPar(scene, result.Par))
            {
                // Scenes are saved one by one, so if a later one throws, those before it stay
                // written.
                Dohyo.ArenaAuthor.SceneAuthor.Save(path, scene);
                written++;
            }

            // Check reads this list afterwards. Without the update it would report the old par and
            // return 1 straight after a successful write.
            stored[i] = result.Par;
        }

        return written;
    }

    /// <summary>The nearest content folder above the current folder, then above the program.</summary>
    internal static string? FindContent()
    {
        // The whole chain above the current folder is tried before the program's own, so a nearer
        // match beside the program still comes second.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, "content");
                // A folder merely called "content" is passed over. Started in /a/b with
                // /a/content/build.json present, the loop tries /a/b/content and then returns
                // /a/content.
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
        /// Rewriting needs a real terminal: another writer, or a redirected error stream, gets
        /// whole lines instead of carriage returns.
        /// </summary>
        private readonly bool inPlace = ReferenceEquals(writer, Console.Error) && !Console.IsErrorRedirected;
        /// <summary>
        /// Length of the line now on the terminal; 0 means there is nothing to wipe.
        /// </summary>
        private int width;

        public void Show(string line)
        {
            if (inPlace)
            {
                // Padding to the old width covers what a longer line left behind: after 40
                // characters, a line of 30 gets 10 blanks. The width then drops to 30, since
                // blanks need no wiping.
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
                // The second carriage return puts the cursor back at the start, so the next text
                // begins there. Resetting the width makes a repeated call do nothing.
                writer.Write("\r" + new string(' ', width) + "\r");
                width = 0;
            }
        }
    }
}
