namespace Dohyo.Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", true, false)]
    [InlineData(":99", true, false)]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]

    // Other systems open windows without X.
    [InlineData(null, false, false)]
    public void TheWindowNeedsAnXDisplayOnLinux(string? display, bool isLinux, bool refused)
    {
        var problem = DisplayCheck.FindProblem(name => name == "DISPLAY" ? display : null, isLinux);

        Assert.Equal(refused, problem != null);
        if (refused)
        {
            Assert.Contains("--headless", problem, StringComparison.Ordinal);
        }
    }
}
