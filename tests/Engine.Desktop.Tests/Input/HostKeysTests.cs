namespace Dohyo.Engine.Desktop.Tests;

public sealed class HostKeysTests
{
    /// <summary>Each case is a series of polls (see <see cref="KeyPolls"/>); expected are the host's actions per poll.</summary>
    [Theory]
    [InlineData("/F3", "SwitchFrameStats")] // a tap shorter than a frame: down and up between two polls
    [InlineData("/F3 | /F3 | /F3", "SwitchFrameStats | SwitchFrameStats | SwitchFrameStats")]
    [InlineData("F3/F3 | F3 | F3 | ", "SwitchFrameStats | | | ")] // held: once
    [InlineData("F3/F3 | /F3", "SwitchFrameStats | SwitchFrameStats")] // released and tapped again before the next poll
    [InlineData("/F12", "SaveScreenshot")]
    [InlineData("/F12 | | /F12", "SaveScreenshot | | SaveScreenshot")]
    [InlineData("/F11", "SwitchFullScreen")]
    [InlineData("/Escape", "Quit")]
    [InlineData("/A,Space", "")]
    public void QuickTapsOfTheHostsKeysAreNeverMissed(string polls, string expected)
    {
        var actions = KeyPolls.Run(polls, edge => HostKeys.ActionFor(edge, escapeQuits: true) is var action and not HostAction.None ? action.ToString() : null);

        Assert.Equal(KeyPolls.Normalise(expected), actions);
    }

    [Fact]
    public void EscapeQuitsOnlyWhenTheHostIsToldSo()
    {
        Assert.Equal(HostAction.None, HostKeys.ActionFor(new KeyEdge(Key.Escape, Down: true), escapeQuits: false));
        Assert.Equal(HostAction.None, HostKeys.ActionFor(new KeyEdge(Key.F12, Down: false), escapeQuits: true));
    }
}
