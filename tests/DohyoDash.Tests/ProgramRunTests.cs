using DohyoDash.Tests.Support;

namespace DohyoDash.Tests;

/// <summary>The built program, run headless over the real content and over broken copies of it.</summary>
public sealed class ProgramRunTests
{
    // A splash scene with a misspelt object field and a misspelt component type.
    private const string BrokenSplash = """
        {
          "kind": "scene",
          "objects": [
            {
              "name": "Splash",
              "positon": [0, 1, 0]
            },
            {
              "name": "Extra",
              "components": [
                { "type": "SplashScren" }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void HeadlessRunPassesTheSplashAndEndsInTheFirstLevel()
    {
        using var data = new TempFolder();

        var run = ProgramRun.Start(["--headless", "--frames", "120", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Finished 120 frames in scene Level1", run.Output, StringComparison.Ordinal);
        Assert.True(Directory.EnumerateFileSystemEntries(data.Path).Any(), "the saved game and the log belong in --data-dir\n" + run);
    }

    [Fact]
    public void ContentErrorsAreAllReportedWithFileAndLineBeforeExitingWithOne()
    {
        using var temp = new TempFolder();
        var content = temp.Combine("content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "Scenes", "Splash.json"), BrokenSplash);

        var run = ProgramRun.Start(
            ["--headless", "--frames", "10", "--data-dir", temp.Combine("data")],
            new Dictionary<string, string?> { [GamePaths.ContentVariable] = content });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"Scenes/Splash.json:{LineOf(BrokenSplash, "positon")}:", run.Error, StringComparison.Ordinal);
        Assert.Contains("positon", run.Error, StringComparison.Ordinal);
        Assert.Contains($"Scenes/Splash.json:{LineOf(BrokenSplash, "SplashScren")}:", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Finished", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: DohyoDash")]
    [InlineData(new[] { "--frames", "many" }, 2, "--frames needs a whole number")]
    [InlineData(new[] { "--fullscreen" }, 2, "unknown switch '--fullscreen'")]
    [InlineData(new[] { "--headless", "--scene", "Level99" }, 1, "there is no scene \"Level99\"")]
    public void CommandLineMistakesAndHelpGiveTheirExitCodes(string[] arguments, int exitCode, string message)
    {
        using var data = new TempFolder();

        var run = ProgramRun.Start([.. arguments, "--data-dir", data.Path]);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(message, run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplayTheWindowRunStopsWithAReasonInsteadOfCrashing()
    {
        using var data = new TempFolder();

        var run = ProgramRun.Start(
            ["--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("--headless", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnexpectedFailureExitsWithOneAndSaysWhatWentWrong()
    {
        using var temp = new TempFolder();
        var notAFolder = temp.Combine("save");
        File.WriteAllText(notAFolder, "a file where the data folder should be");

        var run = ProgramRun.Start(["--headless", "--frames", "5", "--data-dir", notAFolder]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Dohyo Dash stopped because of an error", run.Error, StringComparison.Ordinal);
        Assert.Contains(notAFolder, run.Error, StringComparison.Ordinal);
    }

    private static int LineOf(string text, string word)
    {
        var lines = text.Split('\n');
        var index = Array.FindIndex(lines, line => line.Contains(word, StringComparison.Ordinal));
        Assert.True(index >= 0, $"the fixture has no '{word}'");
        return index + 1;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
