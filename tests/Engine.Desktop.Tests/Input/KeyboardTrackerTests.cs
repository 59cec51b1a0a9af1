namespace Dohyo.Engine.Desktop.Tests;

public sealed class KeyboardTrackerTests
{
    /// <summary>
    /// Each case is a series of polls (see <see cref="KeyPolls"/>); the expected edges per poll are '+Key'
    /// for down and '-Key' for up.
    /// </summary>
    [Theory]
    [InlineData("A | A | A", "+A | | ")]
    [InlineData("A/A | A | ", "+A | | -A")]
    [InlineData("/A", "+A -A")]
    [InlineData("A/A | A/A | A/A", "+A | | ")]
    [InlineData("A | /A", "+A | -A +A -A")]
    [InlineData("Left D/Left,D | D | Space/Space", "+Left +D | -Left | +Space -D")]
    [InlineData("/Z | Escape/Escape", " | +Escape")]
    public void PollsBecomeKeyEdges(string polls, string expected)
    {
        var edges = KeyPolls.Run(polls, edge => (edge.Down ? "+" : "-") + edge.Key);

        Assert.Equal(KeyPolls.Normalise(expected), edges);
    }
}
