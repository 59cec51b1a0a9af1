/*
 * Runs the generator's Program.Run in process over a temporary content folder and checks its exit
 * code, its output and the files it leaves. The test framework makes a new instance for each test
 * case, so each one gets its own folder, filled by the constructor and deleted by Dispose. Plan
 * and Recipe build the plan file, and Run passes it on with the folder's own paths. The exit codes
 * expected are 0 for success, 1 when a level finds no arena, 2 for a bad command line and 3 for a
 * refused plan.
 */
using System.Text.Json.Nodes;

namespace Dohyo.LevelGenerator.Tests;

/// <summary>The tool end to end over a small content folder: the scenes, the build and the bands it writes, and its verdicts.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "dohyo-generator-" + Guid.NewGuid().ToString("N"));

    public ProgramTests()
    {
        // The shipped content without its levels but the first, in a folder laid out like the repository.
        var shipped = ShippedContent();
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(shipped, file);
            // Leaves out the other shipped scenes, so that a Level2 or Level3 scene found later
            // was written by the tool.
            if (relative.StartsWith("Scenes", StringComparison.Ordinal) && relative is not ("Scenes/Splash.json" or "Scenes/Level1.json"))
            {
                continue;
            }

            var target = Path.Combine(Content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Replaces the copied build list, which has to name just the two scenes kept above.
        File.WriteAllText(Path.Combine(Content, "build.json"), """{ "scenes": ["Scenes/Splash", "Scenes/Level1"] }""");
        // The first test checks that the "about" text and the Level1 entry are still there after
        // the tool has rewritten this file.
        File.WriteAllText(Bands, """{ "about": "Bands.", "levels": { "Level1": { "minPar": 1 } } }""");
    }

    private string Content => Path.Combine(root, "content");

    private string Bands => Path.Combine(root, "bands.json");

    /// <summary>
    /// The file name is fixed, so a second call in one test replaces the first plan.
    /// </summary>
    private string Plan(string levels)
    {
        var file = Path.Combine(root, "plan.json");
        File.WriteAllText(file, $$"""{ "levels": [ {{levels}} ] }""");
        return file;
    }

    private static string Recipe(int level, int seed = 3, string band = """{ "minPar": 4, "maxPar": 5, "minDeadEndShare": 0.2, "maxDeadEndShare": 0.8 }""") =>
        $$"""{ "level": {{level}}, "seed": {{seed}}, "sizes": ["5x7", "6x6"], "enemies": [2, 3], "tough": [0, 1], "blocks": [1, 2], "killers": [0, 1], "holes": [1, 2], "band": {{band}}, "maxCandidates": 20000 }""";

    /// <summary>
    /// Appends the content and bands paths to the arguments, so the tool works on the temporary
    /// copy.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args.Concat(new[] { "--content", Content, "--bands", Bands }).ToList(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void AKeptLevelIsWrittenPutInTheBuildBandedAndTheSameOnEveryRun()
    {
        // Level 3 is planned before level 2, yet the build and the bands are expected in level
        // order, so plan order must not leak into them.
        var plan = Plan(Recipe(3) + ", " + Recipe(2, seed: 4));

        var (code, output, error) = Run("--plan", plan);
        // Read before the second run, which writes to the same path; read later, the file would be
        // compared with itself.
        var scene3 = File.ReadAllText(Path.Combine(Content, "Scenes", "Level3.json"));
        var again = Run("--plan", plan);

        Assert.True(code == 0, output + error);
        Assert.Equal(0, again.Code);
        Assert.Equal(scene3, File.ReadAllText(Path.Combine(Content, "Scenes", "Level3.json")));
        Assert.Contains("Level2 ", output);
        Assert.Contains("candidates", output);
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "build.json")))!["scenes"]!.AsArray().Select(s => (string)s!).ToList();
        Assert.Equal(new[] { "Scenes/Splash", "Scenes/Level1", "Scenes/Level2", "Scenes/Level3" }, build);
        var bands = JsonNode.Parse(File.ReadAllText(Bands))!["levels"]!.AsObject();
        Assert.Equal(new[] { "Level1", "Level2", "Level3" }, bands.Select(b => b.Key));
        Assert.Equal(4, (int)bands["Level3"]!["minPar"]!);
        Assert.Equal(0.8, (double)bands["Level3"]!["maxDeadEndShare"]!);
        // The recipe's band has no maxScore, so this value has to come from the tool.
        Assert.NotNull(bands["Level3"]!["maxScore"]);
        Assert.Equal("Bands.", (string)JsonNode.Parse(File.ReadAllText(Bands))!["about"]!);
    }

    [Fact]
    public void ADryRunWritesNothing()
    {
        // The search still runs and reports Level2; only the writing is left out.
        var (code, output, _) = Run("--plan", Plan(Recipe(2)), "--dry-run");

        Assert.Equal(0, code);
        Assert.Contains("Level2 ", output);
        Assert.False(File.Exists(Path.Combine(Content, "Scenes", "Level2.json")));
        Assert.DoesNotContain("Level2", File.ReadAllText(Path.Combine(Content, "build.json")));
    }

    [Fact]
    public void ALevelNoArenaFitsFailsAndNamesIt()
    {
        // Lowers maxCandidates from 20000 to 100 through the recipe's text, so the hopeless search
        // for a par of 30 ends soon.
        var (code, output, _) = Run("--plan", Plan(Recipe(2, band: """{ "minPar": 30 }""").Replace("20000", "100", StringComparison.Ordinal)));

        Assert.Equal(1, code);
        Assert.Contains("No arena found for Level2", output);
    }

    /// <summary>
    /// Each row has one mistake, and its second value is a word the error must contain: a size of
    /// 9x9, an unknown key, and a range whose start 3 is above its end 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "levels": [ { "level": 2, "seed": 1, "sizes": ["9x9"], "band": {} } ] }""", "9x9")]
    [InlineData("""{ "levels": [ { "level": 2, "seed": 1, "sizes": ["5x5"], "band": {}, "colour": 3 } ] }""", "colour")]
    [InlineData("""{ "levels": [ { "level": 2, "seed": 1, "sizes": ["5x5"], "enemies": [3, 1], "band": {} } ] }""", "range")]
    public void AWrongPlanIsRefusedWithWhatIsWrong(string plan, string named)
    {
        var file = Path.Combine(root, "wrong.json");
        File.WriteAllText(file, plan);

        var (code, _, error) = Run("--plan", file);

        Assert.Equal(3, code);
        Assert.Contains(named, error);
    }

    [Fact]
    public void AnUnknownLevelOrSwitchIsACommandLineError()
    {
        // The plan holds level 2 alone, so asking for level 7 is an error of the command line and
        // not of the plan.
        Assert.Equal(2, Run("--plan", Plan(Recipe(2)), "7").Code);
        Assert.Equal(2, Run("--colour").Code);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor with a content folder; requiring
    /// build.json inside it rules out an unrelated folder of that name.
    /// </summary>
    private static string ShippedContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The game's content folder was not found.");
    }
}
