/*
 * Runs the solver's command line in-process against a generated content folder and checks exit
 * codes, the result table and the messages. xUnit creates a new instance for each test, so each
 * one gets its own folder, which the constructor fills with two levels and Dispose deletes. The
 * tests pin the exit codes: 0 when the chosen levels can be won, 1 when one cannot, 2 for wrong
 * arguments and 3 for a missing content folder.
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
        // The blocks at (0, 2) and (2, 2) close the enemy's row on both sides, which leaves only
        // the middle column to reach it by.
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

    [Fact]
    public void AnUnwinnableLevelFailsTheRunAndIsNamedInTheTable()
    {
        var (code, output, error) = Run("--content", content.Root);

        Assert.Equal(1, code);
        var lines = output.Split('\n');
        Assert.Matches(@"^level\s+size\s+enemies\s+hazards\s+par\s+states\s+dead ends\s+ms\s+solution$", lines[0]);
        Assert.Matches(@"^Level1\s+1x3\s+1\s+0\s+1\s+\d+\s+0%\s+[\d.]+\s+F$", lines[2]);
        Assert.Matches(@"^Level2\s+3x3\s+1\s+0\s+UNSOLVABLE\s+\d+\s+-\s+[\d.]+\s+-$", lines[3]);
        Assert.Contains("1 of 2 levels cannot be won: Level2", output, StringComparison.Ordinal);
        Assert.Contains("[2/2] Level2: searching", error, StringComparison.Ordinal);
    }

    [Fact]
    public void NamedLevelsAloneAreSolved()
    {
        // Arguments that are not switches name the levels to solve. Leaving out the unwinnable
        // Level2 turns the exit code from 1 to 0.
        var (code, output, _) = Run("--content", content.Root, "Level1");

        Assert.Equal(0, code);
        Assert.DoesNotContain("Level2", output, StringComparison.Ordinal);
        Assert.Contains("All 1 levels can be won.", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// This data is static and cannot know an instance's temporary folder, so "{root}" marks where
    /// the test puts the path in.
    /// </summary>
    public static TheoryData<string[], int, string> Mistakes() => new()
    {
        { new[] { "--content", "{root}", "Level9" }, 2, "the build has no level Level9" },
        { new[] { "--frobnicate" }, 2, "unknown switch" },
        { new[] { "--content", "{root}", "--max-states", "many" }, 2, "--max-states needs a positive whole number" },
        { new[] { "--content", "/nonexistent/dohyo" }, 3, "no content folder" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void MistakesGiveTheirExitCodeAndReason(string[] args, int exitCode, string message)
    {
        var (code, _, error) = Run(args.Select(a => a.Replace("{root}", content.Root, StringComparison.Ordinal)).ToArray());

        Assert.Equal(exitCode, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes string writers in place of the console, so both streams can be checked apart.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
