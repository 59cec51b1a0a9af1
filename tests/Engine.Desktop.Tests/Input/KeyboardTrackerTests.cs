namespace Dohyo.Engine.Desktop.Tests;

public sealed class KeyboardTrackerTests
{
    /// <summary>
    /// Each case is a series of polls separated by '|'. A poll lists the keys held then and, after '/',
    /// the keys the platform queued as pressed since the poll before. The expected edges per poll are
    /// '+Key' for down and '-Key' for up.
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
        var tracker = new KeyboardTracker();
        var results = new List<string>();
        foreach (var poll in polls.Split('|'))
        {
            var parts = poll.Split('/');
            var held = ParseKeys(parts[0]);
            var queued = parts.Length > 1 ? ParseKeys(parts[1]) : new HashSet<Key>();

            var edges = tracker.Update(held.Contains, queued);

            results.Add(string.Join(' ', edges.Select(edge => (edge.Down ? "+" : "-") + edge.Key)));
        }

        Assert.Equal(Normalise(expected), string.Join(" | ", results));
    }

    private static HashSet<Key> ParseKeys(string text)
    {
        var keys = new HashSet<Key>();
        foreach (var name in text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            // Names the engine has no key for stand for keys the desktop does not read.
            if (Enum.TryParse<Key>(name, out var key))
            {
                keys.Add(key);
            }
        }

        return keys;
    }

    private static string Normalise(string expected) => string.Join(" | ", expected.Split('|').Select(part => part.Trim()));
}
