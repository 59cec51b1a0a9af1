/*
 * Checks how the data folder and the content folder are chosen from environment variables. Both
 * methods under test take a lookup function and plain folder paths as arguments, so the cases
 * depend on no real variable or home folder of the machine.
 */
namespace DohyoDash.Tests;

public sealed class GamePathsTests
{
    /// <summary>
    /// The order of choice is an absolute XDG_DATA_HOME, then HOME, then the fallback home. Empty
    /// counts as unset.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ana", "/data/xdg/dohyo-dash")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/dohyo-dash")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/dohyo-dash")]

    // A relative XDG_DATA_HOME is invalid by the XDG rules and ignored.
    [InlineData("relative/data", "/home/ana", "/home/ana/.local/share/dohyo-dash")]
    [InlineData(null, null, "/fallback/home/.local/share/dohyo-dash")]
    public void DataFolderFollowsTheXdgRules(string? xdgDataHome, string? home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        Assert.Equal(expected, GamePaths.DefaultDataDirectory(name => environment.GetValueOrDefault(name), "/fallback/home"));
    }

    [Theory]
    [InlineData(null, "/opt/dohyo/content")]
    [InlineData("", "/opt/dohyo/content")]
    [InlineData("/src/dohyo/content", "/src/dohyo/content")]
    [InlineData("my-content", "/home/ana/work/my-content")]
    public void ContentComesFromBesideTheProgramUnlessTheVariableNamesAFolder(string? variable, string expected)
    {
        // The lookup answers only to the content variable. A relative value is resolved against
        // the last argument, the working folder, and not against the program's folder.
        Assert.Equal(expected, GamePaths.ContentRoot(name => name == GamePaths.ContentVariable ? variable : null, "/opt/dohyo", "/home/ana/work"));
    }
}
