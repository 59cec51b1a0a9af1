namespace Dohyo.Engine.Desktop.Tests;

public sealed class HostKeysTests
{
    /// <summary>
    /// Each case is a series of polls as in the keyboard tracker's tests (held keys, then after '/' the keys
    /// queued as pressed since the poll before); expected are the host's actions per poll.
    /// </summary>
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
        var tracker = new KeyboardTracker();
        var results = new List<string>();
        foreach (var poll in polls.Split('|'))
        {
            var parts = poll.Split('/');
            var held = Keys(parts[0]);
            var queued = parts.Length > 1 ? Keys(parts[1]) : new HashSet<Key>();

            var actions = tracker.Update(held.Contains, queued)
                .Select(edge => HostKeys.ActionFor(edge, escapeQuits: true))
                .Where(action => action != HostAction.None);

            results.Add(string.Join(' ', actions));
        }

        Assert.Equal(string.Join(" | ", expected.Split('|').Select(part => part.Trim())), string.Join(" | ", results));
    }

    [Fact]
    public void EscapeQuitsOnlyWhenTheHostIsToldSo()
    {
        Assert.Equal(HostAction.None, HostKeys.ActionFor(new KeyEdge(Key.Escape, Down: true), escapeQuits: false));
        Assert.Equal(HostAction.None, HostKeys.ActionFor(new KeyEdge(Key.F12, Down: false), escapeQuits: true));
    }

    private static HashSet<Key> Keys(string text) =>
        text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToHashSet();
}
