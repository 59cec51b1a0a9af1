/*
 * Runs the level solver's command line in-process against a small drawn content folder and checks
 * its exit codes, its two output streams and the files it writes. xUnit builds a new instance for
 * each test case, so the constructor draws Level1 and Level2 afresh and Dispose drops them
 * afterwards. Tests write a band table into that folder, call Run and inspect what comes back.
 * Exit code 0 means that the levels pass, 1 that a level fails, 2 a mistake on the command line
 * and 3 a folder or table that cannot be used. A level whose scene does not store its par fails
 * too, so tests about something else pass --write-par or store the par in an earlier run.
 */
namespace Dohyo.LevelSolver.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly DrawnContent content = new();

    public ProgramTests()
    {
        // One level won in one push, one whose enemy stands walled in where no dash can stop in line with it.
        content.AddLevel(
            "Level1",
            1,
            3,
            null,
            $$"""{ "template": "Templates/Fighters/Player", "name": "Player", "position": {{DrawnContent.At(1, 3, 0, 0)}} }""",
            $$"""{ "template": "Templates/Fighters/Enemy", "name": "Enemy 1", "position": {{DrawnContent.At(1, 3, 0, 2)}} }""");
        // The player starts at (0,0) and the enemy stands at (1,2) between two blocks, so it can
        // only be pushed from column 1. Dashes stop at (0,0), (0,1), (2,0) and (2,1) alone: one
        // along a row slides past column 1 to the far edge. Moving a block or widening the arena
        // could make the level winnable and break the tests that expect it not to be.
        content.AddLevel(
            "Level2",
            3,
            3,
            null,
            $$"""{ "template": "Templates/Fighters/Player", "name": "Player", "position": {{DrawnContent.At(3, 3, 0, 0)}} }""",
            $$"""{ "template": "Templates/Fighters/Enemy", "name": "Enemy 1", "position": {{DrawnContent.At(3, 3, 1, 2)}} }""",
            $$"""
            { "name": "Obstacles", "children": [
                { "template": "Templates/Obstacles/Block", "name": "Block 1", "position": {{DrawnContent.At(3, 3, 0, 2)}} },
                { "template": "Templates/Obstacles/Block", "name": "Block 2", "position": {{DrawnContent.At(3, 3, 2, 2)}} } ] }
            """);
    }

    public void Dispose() => content.Dispose();

    /// <summary>A table of bands for the drawn levels, written into the content folder (the tool reads any path).</summary>
    private string Bands(string level1 = """{ "minPar": 1, "maxPar": 1 }""")
    {
        // The path is the same on every call, so a second call within a test replaces the table
        // the first one wrote.
        var path = Path.Combine(content.Root, "bands.json");
        File.WriteAllText(path, $$"""{ "levels": { "Level1": {{level1}}, "Level2": {} } }""");
        return path;
    }

    [Fact]
    public void AnUnwinnableLevelFailsTheRunAndIsNamedInTheTable()
    {
        var (code, output, error) = Run("--content", content.Root, "--bands", Bands(), "--write-par");

        Assert.Equal(1, code);
        var lines = output.Split('\n');
        Assert.Matches(@"^level\s+size\s+enemies\s+hazards\s+par\s+states\s+dead ends\s+traps\s+shortest\s+random\s+score\s+ms\s+solution$", lines[0]);
        // Two states are the start and the won position, since forward is the only swipe that
        // changes anything. The random share, score and time are matched by shape only.
        Assert.Matches(@"^Level1\s+1x3\s+1\s+0\s+1\s+2\s+0%\s+0\s+1\s+[\d.]+%\s+\d+\s+[\d.]+\s+F$", lines[2]);
        Assert.Matches(@"^Level2\s+3x3\s+1\s+0\s+UNSOLVABLE\s+\d+\s+-\s+-\s+-\s+-\s+-\s+[\d.]+\s+-$", lines[3]);
        Assert.Contains("1 of 2 levels cannot be won: Level2", output, StringComparison.Ordinal);
        Assert.Contains("[2/2] Level2: searching", error, StringComparison.Ordinal);
    }

    [Fact]
    public void PlotDrawsTheCurveOfTheWinnableLevelsAsAPng()
    {
        // The test does not create the pictures folder itself. Only Level1 is named, because the
        // unwinnable Level2 would turn the exit code into 1.
        var picture = Path.Combine(content.Root, "pictures", "difficulty.png");

        var (code, output, _) = Run("--content", content.Root, "--bands", Bands(), "--write-par", "--plot", picture, "Level1");

        Assert.Equal(0, code);
        Assert.Contains("Saved the difficulty curve to " + picture, output, StringComparison.Ordinal);
        // These are the first four bytes of the PNG signature, which shows the format without
        // comparing the drawing.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(picture)[..4]);
        // A plot name that does not end in .png counts as a command-line mistake, hence 2.
        Assert.Equal(2, Run("--plot", "curve.svg").Code);
    }

    [Fact]
    public void NamedLevelsAloneAreSolved()
    {
        var (code, output, _) = Run("--content", content.Root, "--bands", Bands(), "--write-par", "Level1");

        Assert.Equal(0, code);
        Assert.DoesNotContain("Level2", output, StringComparison.Ordinal);
        Assert.Contains("All 1 levels can be won and keep their bands.", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ParIsStoredInTheSceneOnceAndAnotherStoredParFailsTheRun()
    {
        var bands = Bands();
        var scene = Path.Combine(content.Root, "Scenes", "Level1.json");

        // The drawn scene reads as par 0, so without --write-par the run fails although the level
        // is winnable and within its band.
        var (before, unstored, _) = Run("--content", content.Root, "--bands", bands, "Level1");
        Assert.Equal(1, before);
        Assert.Contains("Level1 stores par 0 in its scene but its par is 1 (run with --write-par)", unstored, StringComparison.Ordinal);

        var (written, output, _) = Run("--content", content.Root, "--bands", bands, "--write-par", "Level1");
        Assert.Equal(0, written);
        Assert.Contains("Stored par in 1 of 1", output, StringComparison.Ordinal);
        Assert.Equal(1, SceneLevels.ReadWithPar(content.Root, "Level1").StoredPar);
        var text = File.ReadAllText(scene);

        // The stored par already matches, so this run must report 0 scenes written and leave the
        // text of the scene as it was.
        var (again, second, _) = Run("--content", content.Root, "--bands", bands, "--write-par", "Level1");
        Assert.Equal(0, again);
        Assert.Contains("Stored par in 0 of 1", second, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(scene));

        // The replacement relies on the exact spacing the tool writes. If that changed, nothing
        // would be replaced, the scene would keep par 1 and the next run would return 0 instead of
        // 1.
        File.WriteAllText(scene, text.Replace("\"par\": 1", "\"par\": 4", StringComparison.Ordinal));
        var (stale, staleOutput, _) = Run("--content", content.Root, "--bands", bands, "Level1");
        Assert.Equal(1, stale);
        Assert.Contains("Level1 stores par 4 in its scene but its par is 1", staleOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void ALevelOutsideItsBandFailsTheRunNamingTheBound()
    {
        // Storing the par first leaves the band as the only reason for the second run to fail.
        // That run's call to Bands then overwrites the table with a least par of 2, which par 1
        // misses.
        Run("--content", content.Root, "--bands", Bands(), "--write-par", "Level1");

        var (code, output, _) = Run("--content", content.Root, "--bands", Bands("""{ "minPar": 2 }"""), "Level1");

        Assert.Equal(1, code);
        Assert.Contains("Level1 leaves its band: par 1 is below the band's least par, 2", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ALevelWithoutABandFailsTheRun()
    {
        Run("--content", content.Root, "--bands", Bands(), "--write-par", "Level1");
        var bands = Path.Combine(content.Root, "other.json");
        File.WriteAllText(bands, """{ "levels": { "Level9": {} } }""");

        var (code, output, _) = Run("--content", content.Root, "--bands", bands, "Level1");

        Assert.Equal(1, code);
        Assert.Contains("Level1 has no difficulty band in the table", output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheJsonTableHoldsTheSameFiguresAndTheVerdictGoesToTheErrorStream()
    {
        var (code, output, error) = Run("--content", content.Root, "--bands", Bands(), "--write-par", "--json");

        Assert.Equal(1, code);
        // Parse throws on any text after the JSON value, so this also proves that the verdict,
        // which the plain table prints to the output, stays out of it here.
        using var table = System.Text.Json.JsonDocument.Parse(output);
        var levels = table.RootElement.EnumerateArray().ToList();
        Assert.Equal(new[] { "Level1", "Level2" }, levels.Select(l => l.GetProperty("level").GetString()));
        Assert.Equal(1, levels[0].GetProperty("par").GetInt32());
        Assert.Equal(2, levels[0].GetProperty("states").GetInt32());
        Assert.Equal(0, levels[0].GetProperty("trapFirstMoves").GetInt32());
        Assert.Equal("F", levels[0].GetProperty("solution").GetString());
        // An unwinnable level still gets its entry, with a null par instead of the word
        // UNSOLVABLE.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, levels[1].GetProperty("par").ValueKind);
        Assert.Contains("1 of 2 levels cannot be won: Level2", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are static and exist before any content folder does, so they write {root} where the
    /// test later puts the folder's path. A key that differs only in case, such as maxpar for
    /// maxPar, is refused by name instead of being ignored, which would silently drop the bound.
    /// </summary>
    public static TheoryData<string[], int, string> Mistakes() => new()
    {
        { new[] { "--content", "{root}", "Level9" }, 2, "the build has no level Level9" },
        { new[] { "--frobnicate" }, 2, "unknown switch" },
        { new[] { "--content", "{root}", "--max-states", "many" }, 2, "--max-states needs a positive whole number" },
        { new[] { "--content", "/nonexistent/dohyo" }, 3, "no content folder" },
        { new[] { "--content", "{root}", "--bands", "/nonexistent/bands.json" }, 3, "bands.json" },
        { new[] { "--content", "{root}", "--bands", "{root}/empty.json" }, 3, "the table has no \"levels\"" },
        { new[] { "--content", "{root}", "--bands", "{root}/misspelt.json" }, 3, "maxpar" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void MistakesGiveTheirExitCodeAndReason(string[] args, int exitCode, string message)
    {
        File.WriteAllText(Path.Combine(content.Root, "misspelt.json"), """{ "levels": { "Level1": { "maxpar": 3 } } }""");
        File.WriteAllText(Path.Combine(content.Root, "empty.json"), """{ "about": "no levels yet" }""");

        var (code, _, error) = Run(args.Select(a => a.Replace("{root}", content.Root, StringComparison.Ordinal)).ToArray());

        Assert.Equal(exitCode, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
