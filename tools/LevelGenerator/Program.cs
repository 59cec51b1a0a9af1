/*
 * Drives the generator from command line to written files. Run reads the switches, finds the
 * content, plan and bands, and loads the plan, the kit and the keys of the levels that stay before
 * any searching starts. It then takes the recipes in plan order; each kept arena's key joins the
 * shared set of taken keys, so later searches avoid it. Unless it is a dry run, Write saves the
 * scene, lists it in the build and verifies it by reading it back, and only then does WriteBand
 * record its band. The return value is the process exit code.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dohyo.ArenaAuthor;
using Dohyo.LevelSolver;

namespace Dohyo.LevelGenerator;

/// <summary>Generates level scenes by seeded search, to a plan of recipes and difficulty bands.</summary>
public static class Program
{
    public const string Usage = """
        Usage: LevelGenerator [options] [LEVEL...]

        For each level of the plan, proposes random arenas from the level's recipe (size, holes, plain and
        killer blocks, enemies of health 1 to 3, moving enemies, saws, shuttles) by a search seeded from
        the plan, solves each on the grid rules and keeps the first whose par, dead-end share, trap first
        moves and score fall inside the recipe's band and that is no mirror or rotation of another level
        of the build. The kept level is written as its scene (content/Scenes/LevelN.json) with its par,
        added to content/build.json, read back as the game loads it and measured again. Prints, per level,
        the measures and how many candidates it cost and how long. The same plan always gives the same levels.

        Options:
          --plan FILE     The plan (default: LevelPlan.json beside the tool's project).
          --content DIR   The content folder (default: the nearest "content" folder with a build.json).
          --bands FILE    The table of difficulty bands the level solver checks (default: LevelBands.json
                          of tools/LevelSolver); each kept level's band is written there: the
                          recipe's bounds, with score bounds 10 either side of the measured score
                          where the recipe leaves them out.
          --dry-run       Search and report, but write nothing.
          -h, --help      Show this help.
        LEVEL is a level number of the plan; without any, every level of the plan is generated.
        Exits with 1 when a level finds no arena within its candidates, 2 on a wrong command line,
        3 when the plan or the content cannot be read or a written level does not read back as generated.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters and returns the exit code instead of ending the process, so
    /// it can be called without a console.
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Help wins over everything else on the line, even over arguments that would be rejected
        // below.
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        string? planFile = null, content = null, bandsFile = null;
        var dryRun = false;
        // An empty set stands for the whole plan; each filter on wanted below has to keep that
        // meaning.
        var wanted = new HashSet<int>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the switch. A "--plan" at the very end matches no
                // case and falls to the default, which reports it and returns 2.
                case "--plan" when i + 1 < args.Count:
                    planFile = Path.GetFullPath(args[++i]);
                    break;
                case "--content" when i + 1 < args.Count:
                    content = Path.GetFullPath(args[++i]);
                    break;
                case "--bands" when i + 1 < args.Count:
                    bandsFile = Path.GetFullPath(args[++i]);
                    break;
                case "--dry-run":
                    dryRun = true;
                    break;
                // NumberStyles.None accepts digits only, so "3" is a level while "-3" and "+3" are
                // reported as errors.
                case var arg when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var level):
                    wanted.Add(level);
                    break;
                default:
                    error.WriteLine($"LevelGenerator: unknown switch, missing value or not a level number: '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        // The content folder has to be settled first, because the default plan and bands are
        // looked up relative to it.
        content ??= LevelSolver.Program.FindContent();
        planFile ??= FindBeside(content, "LevelGenerator", "LevelPlan.json");
        bandsFile ??= FindBeside(content, "LevelSolver", "LevelBands.json");
        if (content == null || planFile == null || bandsFile == null)
        {
            error.WriteLine("LevelGenerator: no content folder with a build.json, or no LevelPlan.json, or no LevelBands.json was found; name them with --content, --plan and --bands");
            return 3;
        }

        IReadOnlyList<Recipe> plan;
        HashSet<string> taken;
        ArenaKit kit;
        try
        {
            // Whatever the run must read is loaded inside this block, so an unreadable plan or a
            // missing template ends it before the first search and before any file is changed.
            plan = Recipe.ReadPlan(File.ReadAllText(planFile), planFile);
            kit = ReadKit(content);
            var missing = LevelScene.Templates.Where(t => !File.Exists(Path.Combine(content, t + ".json"))).ToList();
            if (missing.Count > 0)
            {
                error.WriteLine($"LevelGenerator: the content folder has no template {string.Join(", ", missing)}");
                return 3;
            }

            // Every level that stays as it is: the ones the plan leaves alone, and the planned ones not asked for.
            var regenerated = plan.Where(r => wanted.Count == 0 || wanted.Contains(r.Level)).Select(r => r.SceneName).ToHashSet();
            // Levels about to be generated again are left out. Otherwise a repeated run would find
            // the key of its own earlier result taken and have to reject that arena.
            taken = SceneLevels.LevelScenes(content).Where(s => !regenerated.Contains(s)).Select(s => Symmetry.KeyOf(SceneLevels.Read(content, s))).ToHashSet();
        }
        catch (Exception e) when (e is Dohyo.Engine.Content.ContentException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Only the content and file errors named in the filter become exit code 3; other
            // exceptions pass through to the caller.
            error.WriteLine($"LevelGenerator: {e.Message}");
            return 3;
        }

        // This has to wait until the plan is read, yet it counts as a wrong command line and so
        // returns 2, not 3.
        var unknown = wanted.Where(w => plan.All(r => r.Level != w)).ToList();
        if (unknown.Count > 0)
        {
            error.WriteLine($"LevelGenerator: the plan has no level {string.Join(", ", unknown)}");
            return 2;
        }

        output.WriteLine("level    size  enemies  hazards  holes  par  states  dead ends  traps  score  candidates  seconds");
        output.WriteLine("-------  ----  -------  -------  -----  ---  ------  ---------  -----  -----  ----------  -------");
        var failed = new List<string>();
        long candidates = 0;
        var time = TimeSpan.Zero;
        foreach (var recipe in plan.Where(r => wanted.Count == 0 || wanted.Contains(r.Level)))
        {
            var kept = Search.Run(recipe, taken);
            // A recipe without a result does not stop the others. Its name is kept for the closing
            // line and the run returns 1 at the end.
            if (kept == null)
            {
                output.WriteLine($"{recipe.SceneName,-7}  no arena of the recipe fits its band in {recipe.MaxCandidates} candidates");
                failed.Add(recipe.SceneName);
                continue;
            }

            // The key is added in a dry run as well, so later levels meet the same taken arenas as
            // they would in a real run. The totals below count kept levels only, not the
            // candidates of failed recipes.
            taken.Add(kept.Key);
            candidates += kept.Candidates;
            time += kept.Time;
            output.WriteLine(Line(kept));
            if (dryRun)
            {
                continue;
            }

            try
            {
                // The order matters: Write throws when the scene does not read back as generated,
                // and the band is then left as it was. The run stops there, with the levels done
                // earlier already written.
                Write(content, kit, kept);
                WriteBand(bandsFile, kept);
            }
            catch (Exception e) when (e is Dohyo.Engine.Content.ContentException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                error.WriteLine($"LevelGenerator: {recipe.SceneName}: {e.Message}");
                return 3;
            }
        }

        // The number of levels is those asked for less those that failed: five wanted with one
        // failure reports 4.
        output.WriteLine(FormattableString.Invariant($"{candidates} candidates in {time.TotalSeconds:0.0} s for {plan.Count(r => wanted.Count == 0 || wanted.Contains(r.Level)) - failed.Count} levels."));
        if (failed.Count > 0)
        {
            output.WriteLine($"No arena found for {string.Join(", ", failed)}.");
            return 1;
        }

        return 0;
    }

    /// <summary>Writes a kept level's scene and puts it in the build, then reads it back as the game does and checks it is the level the search measured.</summary>
    private static void Write(string content, ArenaKit kit, KeptLevel kept)
    {
        var name = kept.Recipe.SceneName;
        var path = Path.Combine(content, "Scenes", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SceneAuthor.Save(path, LevelScene.Build(kept.Draft, kit, kept.Difficulty.Par));
        AddToBuild(content, name);

        var (read, par) = SceneLevels.ReadWithPar(content, name);
        // Solved again with the search's own state limit, so the measures can be compared with
        // those taken during the search.
        var again = Difficulty.Of(WinMap.Of(read, Search.StateLimit));
        // Three things must agree: the arena's key, every measure of its difficulty, and the par
        // stored in the scene. The scene file and the build entry are already on disk when this
        // throws.
        if (Symmetry.KeyOf(read) != kept.Key || again != kept.Difficulty || par != kept.Difficulty.Par)
        {
            throw new InvalidDataException("the scene written does not read back as the arena generated");
        }
    }

    /// <summary>Adds a level scene to build.json, keeping the levels in the order of their numbers after everything else.</summary>
    internal static void AddToBuild(string content, string scene)
    {
        var file = Path.Combine(content, "build.json");
        var build = SceneAuthor.Parse(File.ReadAllText(file));
        var scenes = build["scenes"] as JsonArray ?? throw new InvalidDataException("build.json has no \"scenes\" list");
        // Distinct keeps the first of equal entries, so a scene already listed is not added twice.
        var names = scenes.Select(s => s!.GetValue<string>()).Append("Scenes/" + scene).Distinct().ToList();
        // The number after "Scenes/Level", or null for other entries: "Scenes/Level12" gives 12,
        // while "Scenes/LevelSelect" gives null and counts as an ordinary scene.
        static int? NumberOf(string entry) =>
            entry.StartsWith("Scenes/Level", StringComparison.Ordinal) && int.TryParse(entry["Scenes/Level".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        // Scenes without a number keep their relative order and come first. The rest sort as
        // numbers, not as text, so Level2 comes before Level10.
        var ordered = names.Where(n => NumberOf(n) == null).Concat(names.Where(n => NumberOf(n) != null).OrderBy(n => NumberOf(n))).ToList();
        // When the list is already right, the file is not rewritten.
        if (ordered.SequenceEqual(scenes.Select(s => s!.GetValue<string>())))
        {
            return;
        }

        build["scenes"] = new JsonArray(ordered.Select(n => (JsonNode)n).ToArray());
        SceneAuthor.Save(file, build);
    }

    private static string Line(KeptLevel kept)
    {
        var (draft, d) = (kept.Draft, kept.Difficulty);
        var hazards = draft.Killers.Count + draft.Saws.Count + draft.Shuttles.Count;
        // The field widths follow the column headings that Run prints, so the two must change
        // together. The invariant culture keeps the decimal point the same on every machine.
        return FormattableString.Invariant(
            $"{kept.Recipe.SceneName,-7}  {draft.Width}x{draft.Height,-2}  {draft.Enemies.Count,7}  {hazards,7}  {draft.Holes.Count,5}  {d.Par,3}  {d.States,6}  {d.DeadEndShare,9:0%}  {d.TrapFirstMoves,5}  {d.Score,5}  {kept.Candidates,10}  {kept.Time.TotalSeconds,7:0.00}");
    }

    /// <summary>
    /// The default kit names its theme. If the content folder has that theme's file, its values are
    /// applied to the kit; if not, the kit is used as it stands.
    /// </summary>
    private static ArenaKit ReadKit(string content)
    {
        var kit = new ArenaKit();
        var theme = Path.Combine(content, kit.Theme + ".json");
        return File.Exists(theme) ? kit.WithTheme(kit.Theme, SceneAuthor.Parse(File.ReadAllText(theme))) : kit;
    }

    /// <summary>A file of one of the tools, beside the content folder: tools/TOOL/FILE.</summary>
    private static string? FindBeside(string? content, string tool, string file)
    {
        // Goes up one folder from the content: for /repo/content the solver's table is
        // /repo/tools/LevelSolver/LevelBands.json. The result is null when there is no content
        // folder or no such file, and Run reports both.
        var beside = content == null ? null : Path.Combine(Path.GetDirectoryName(content)!, "tools", tool, file);
        return beside != null && File.Exists(beside) ? beside : null;
    }

    /// <summary>The band a kept level is checked against from now on: its recipe's, with the score held near what it measured.</summary>
    internal static LevelBand BandOf(KeptLevel kept)
    {
        var band = kept.Recipe.Band;
        var score = kept.Difficulty.Score;
        // The window of 10 either side can narrow the recipe's score bounds but never widen them.
        // A measured 47 gives 37 to 57 without bounds, still 37 to 57 with bounds of 20 to 80, and
        // 40 to 50 with bounds of 40 to 50. Without bounds the result also stays within 0 to 100,
        // so 95 gives 85 to 100.
        return band with
        {
            MinScore = Math.Max(band.MinScore ?? 0, score - 10),
            MaxScore = Math.Min(band.MaxScore ?? 100, score + 10),
        };
    }

    /// <summary>Sets a level's band in the table, keeping the levels in the order of their numbers.</summary>
    private static void WriteBand(string file, KeptLevel kept)
    {
        // The table is read afresh for each level, so bands written earlier in the same run are
        // carried along.
        var table = SceneAuthor.Parse(File.ReadAllText(file));
        var levels = table["levels"] as JsonObject ?? throw new InvalidDataException($"{file} has no \"levels\"");
        var band = BandOf(kept);
        var entry = new JsonObject();
        // A bound the band does not set is left out of the entry instead of being written as null.
        void Put(string key, JsonNode? value)
        {
            if (value != null)
            {
                entry[key] = value;
            }
        }

        Put("minPar", band.MinPar);
        Put("maxPar", band.MaxPar);
        Put("minDeadEndShare", band.MinDeadEndShare);
        Put("maxDeadEndShare", band.MaxDeadEndShare);
        Put("minTrapFirstMoves", band.MinTrapFirstMoves);
        Put("minScore", band.MinScore);
        Put("maxScore", band.MaxScore);
        // The level's old entry is filtered out and the new one appended, so it is replaced, not
        // doubled. The others are cloned because a JSON node that still belongs to the old table
        // cannot be put into another.
        var entries = levels.Select(e => (e.Key, Value: e.Value!.DeepClone())).Where(e => e.Key != kept.Recipe.SceneName).Append((Key: kept.Recipe.SceneName, Value: (JsonNode)entry));
        // Skips the first five characters without comparing them, so names must be at least that
        // long. Names whose rest is not a plain number sort last, in their existing order.
        static int Order(string name) => int.TryParse(name.AsSpan("Level".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
        var sorted = new JsonObject();
        foreach (var (key, value) in entries.OrderBy(e => Order(e.Key)))
        {
            sorted[key] = value;
        }

        table["levels"] = sorted;
        // The text goes to a neighbouring file that then takes the table's place, so a write that
        // breaks off leaves the old table whole.
        File.WriteAllText(file + ".tmp", BandJson(table));
        File.Move(file + ".tmp", file, overwrite: true);
    }

    private static readonly System.Text.Json.JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The table as it is kept: one line per level.</summary>
    private static string BandJson(JsonObject table)
    {
        var text = new System.Text.StringBuilder("{\n");
        // Only "about" and "levels" are written out, so a new top-level key in the table needs a
        // line here to survive. A missing "about" becomes an empty text.
        text.Append("  \"about\": ").Append(System.Text.Json.JsonSerializer.Serialize((string?)table["about"] ?? string.Empty, Relaxed)).Append(",\n  \"levels\": {\n");
        var levels = ((JsonObject)table["levels"]!).ToList();
        for (var i = 0; i < levels.Count; i++)
        {
            // Bounds are joined on one line, as in "Level3": { "minPar": 4, "maxPar": 6 }, and
            // each level but the last ends with a comma to keep the JSON valid.
            var fields = ((JsonObject)levels[i].Value!).Select(f => $"\"{f.Key}\": {f.Value!.ToJsonString()}");
            text.Append($"    \"{levels[i].Key}\": {{ {string.Join(", ", fields)} }}").Append(i + 1 < levels.Count ? ",\n" : "\n");
        }

        return text.Append("  }\n}\n").ToString();
    }
}
