/*
 * Covers the way a screenshot path goes from what the user typed to a place on disk. TryResolve
 * turns the text into a full path or a reason for refusing it, PrepareFolder makes the folders
 * above that path, and NextInFolder picks a free name for pictures taken with the key. The tests
 * that need real files work in a temporary folder of their own and delete it in a finally block,
 * even when an assertion fails.
 */
namespace Dohyo.Engine.Desktop.Tests;

public sealed class ScreenshotFileTests
{
    /// <summary>
    /// Both folders are handed to TryResolve as arguments, so the expected paths do not depend on
    /// the machine or account running the tests.
    /// </summary>
    private const string Home = "/home/ana";
    private const string WorkingDirectory = "/home/ana/game";

    /// <summary>
    /// A "~/" prefix is replaced by the home folder, ".." is folded away, and the extension is
    /// accepted in any letter case but kept as given.
    /// </summary>
    [Theory]
    [InlineData("shot.png", "/home/ana/game/shot.png")]
    [InlineData("shots/today/1.png", "/home/ana/game/shots/today/1.png")]
    [InlineData("../up.PNG", "/home/ana/up.PNG")]
    [InlineData("/tmp/smoke.png", "/tmp/smoke.png")]
    [InlineData("~/Pictures/dash.png", "/home/ana/Pictures/dash.png")]
    public void PathsAreMadeFullBeforeRaylibSeesThem(string given, string expected)
    {
        // The error doubles as the assertion's message, so a path refused by mistake shows its
        // reason.
        Assert.True(ScreenshotFile.TryResolve(given, WorkingDirectory, Home, out var full, out var error), error);
        Assert.Equal(expected, full);
    }

    /// <summary>
    /// The last extension decides, which is why "shot.png.txt" is refused.
    /// </summary>
    [Theory]
    [InlineData("", "needs a file name")]
    [InlineData("   ", "needs a file name")]
    [InlineData("shots/", "names a folder")]
    [InlineData("shot", "is not a .png file")]
    [InlineData("shot.jpg", "is not a .png file")]
    [InlineData("shot.png.txt", "is not a .png file")]
    public void UnusablePathsAreRefusedWithAReason(string given, string reason)
    {
        Assert.False(ScreenshotFile.TryResolve(given, WorkingDirectory, Home, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void HomeRelativePathNeedsAKnownHome()
    {
        Assert.False(ScreenshotFile.TryResolve("~/a.png", WorkingDirectory, null, out _, out var error));
        Assert.Contains("home folder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AnExistingFolderIsNotOverwrittenAsAFile()
    {
        var folder = Directory.CreateTempSubdirectory("dohyo-shot-");
        try
        {
            // The name passes the .png check, so only a look at the disk can tell that it is a
            // folder.
            var looksLikeAFile = Directory.CreateDirectory(Path.Combine(folder.FullName, "taken.png"));

            Assert.False(ScreenshotFile.TryResolve(looksLikeAFile.FullName, WorkingDirectory, Home, out _, out var error));
            Assert.Contains("is a folder", error, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void PreparingCreatesTheMissingFolders()
    {
        var folder = Directory.CreateTempSubdirectory("dohyo-shot-");
        try
        {
            var path = Path.Combine(folder.FullName, "new", "deeper", "shot.png");

            ScreenshotFile.PrepareFolder(path);

            Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
            // Only the folders are made; the picture itself is left to whoever saves it.
            Assert.False(File.Exists(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheKeysScreenshotsAreNamedByTheirTimeAndNeverWriteOverAnEarlierOne()
    {
        var folder = Directory.CreateTempSubdirectory("dohyo-shot-");
        try
        {
            // One fixed time for three names puts them in the same second, which forces the
            // numbered suffixes.
            var takenAt = new DateTime(2027, 3, 4, 5, 6, 7, DateTimeKind.Local);
            var shots = Path.Combine(folder.FullName, "screenshots");

            // The folder need not be there yet: the first picture creates it.
            var first = ScreenshotFile.NextInFolder(shots, takenAt);
            Assert.Equal(Path.Combine(shots, "screenshot-20270304-050607.png"), first);
            ScreenshotFile.PrepareFolder(first);
            File.WriteAllText(first, "first");

            var second = ScreenshotFile.NextInFolder(shots, takenAt);
            // The file has to exist before the next name is asked for: NextInFolder goes by what
            // is on disk, and would otherwise offer "-2" again.
            File.WriteAllText(second, "second");
            var third = ScreenshotFile.NextInFolder(shots, takenAt);

            Assert.Equal(Path.Combine(shots, "screenshot-20270304-050607-2.png"), second);
            Assert.Equal(Path.Combine(shots, "screenshot-20270304-050607-3.png"), third);
            Assert.Equal(Path.Combine(shots, "screenshot-20270304-050608.png"), ScreenshotFile.NextInFolder(shots, takenAt.AddSeconds(1)));
            Assert.Equal("first", File.ReadAllText(first));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
