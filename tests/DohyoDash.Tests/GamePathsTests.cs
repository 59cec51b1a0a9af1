/*
 * Pins down where the game keeps its data, its content checks, its content and its screenshots.
 * GamePaths takes the environment as a lookup function and the fallback folders as arguments, so
 * the path cases set everything themselves and never touch the real environment. Only the window
 * test reads a real file, the icon.
 */
namespace DohyoDash.Tests;

public sealed class GamePathsTests
{
    [Theory]
    [InlineData("/data/xdg", "/home/ana", "/data/xdg/dohyo-dash")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/dohyo-dash")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/dohyo-dash")]

    // A relative XDG_DATA_HOME is invalid by the XDG rules and ignored.
    [InlineData("relative/data", "/home/ana", "/home/ana/.local/share/dohyo-dash")]
    [InlineData(null, null, "/fallback/home/.local/share/dohyo-dash")]
    public void DataFolderFollowsTheXdgRules(string? xdgDataHome, string? home, string expected)
    {
        // A null entry and a name that is missing both look up as null, so null stands for a
        // variable that is not set, while "" is one set to nothing.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        Assert.Equal(expected, GamePaths.DefaultDataDirectory(name => environment.GetValueOrDefault(name), "/fallback/home"));
    }

    [Theory]
    [InlineData("/cache/xdg", "/home/ana", "/cache/xdg/dohyo-dash/content-checks")]
    [InlineData(null, "/home/ana", "/home/ana/.cache/dohyo-dash/content-checks")]
    [InlineData("relative/cache", "/home/ana", "/home/ana/.cache/dohyo-dash/content-checks")]
    [InlineData(null, null, "/fallback/home/.cache/dohyo-dash/content-checks")]
    public void ContentChecksAreKeptInTheXdgCacheFolder(string? xdgCacheHome, string? home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdgCacheHome, ["HOME"] = home };

        Assert.Equal(expected, GamePaths.ContentCheckCacheDirectory(name => environment.GetValueOrDefault(name), "/fallback/home"));
    }

    [Theory]
    [InlineData(null, "/opt/dohyo/content")]
    [InlineData("", "/opt/dohyo/content")]
    [InlineData("/src/dohyo/content", "/src/dohyo/content")]
    [InlineData("my-content", "/home/ana/work/my-content")]
    public void ContentComesFromBesideTheProgramUnlessTheVariableNamesAFolder(string? variable, string expected)
    {
        // The lookup answers for the content variable alone. Null and "" both fall back to the
        // content folder under /opt/dohyo, and a relative name is resolved against the working
        // folder, the last argument.
        Assert.Equal(expected, GamePaths.ContentRoot(name => name == GamePaths.ContentVariable ? variable : null, "/opt/dohyo", "/home/ana/work"));
    }

    [Fact]
    public void TheWindowSavesF12sScreenshotsInTheDataFolderAndWearsTheShippedIcon()
    {
        // The relative folder becomes /home/ana/saves here, which the screenshot path below builds
        // on.
        Assert.True(LaunchOptions.TryParse(["--data-dir", "saves"], "/home/ana", out var options, out var error), error);

        var window = GameLauncher.WindowOptions(options, options.DataDirectory!);

        Assert.Equal("/home/ana/saves/screenshots", window.ScreenshotFolder);
        // These options name no data folder, so the path can only come from the second argument.
        Assert.Equal("/data/xdg/dohyo-dash/screenshots", GameLauncher.WindowOptions(new LaunchOptions(), "/data/xdg/dohyo-dash").ScreenshotFolder);

        // The icon is a PNG beside the program, as the build copies it (a desktop entry names the same file).
        var icon = File.ReadAllBytes(window.IconPath!);
        // These are the first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon[..4]);
    }
}
