namespace Dohyo.Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    // Each case: DISPLAY, whether it runs on Linux, whether that display opens (null: cannot be told), and whether the window is refused.
    [Theory]
    [InlineData(":0", true, true, false)]
    [InlineData(":99", true, true, false)]
    [InlineData(null, true, true, true)]
    [InlineData("", true, true, true)]
    [InlineData(":4242", true, false, true)]

    // Without the X library the window library is left to try, as before.
    [InlineData(":4242", true, null, false)]

    // Other systems open windows without X.
    [InlineData(null, false, false, false)]
    public void TheWindowNeedsAnXDisplayThatOpensOnLinux(string? display, bool isLinux, bool? opens, bool refused)
    {
        var problem = DisplayCheck.FindProblem(name => name == "DISPLAY" ? display : null, isLinux, _ => opens);

        Assert.Equal(refused, problem != null);
        if (refused)
        {
            Assert.Contains("--headless", problem, StringComparison.Ordinal);
            Assert.DoesNotContain("\n", problem, StringComparison.Ordinal);
        }
    }

    // Names of displays no X server answers on (the program's only platform is Linux): a display number nobody uses and a name that is no display.
    [Theory]
    [InlineData(":4242")]
    [InlineData("garbage")]
    [InlineData("unix:4242.0")]
    public void AnUnreachableDisplayIsRefusedBeforeTheWindowLibraryTouchesIt(string display)
    {
        // The window's own libraries are installed wherever the tests run, the X library among them.
        Assert.False(DisplayCheck.CanOpenXDisplay(display));

        var problem = DisplayCheck.FindProblem(name => name == "DISPLAY" ? display : null, isLinux: true);

        Assert.NotNull(problem);
        Assert.Contains($"\"{display}\"", problem, StringComparison.Ordinal);
    }
}
