namespace Dohyo.Engine.Desktop.Tests;

/// <summary>
/// Series of keyboard polls written as text, run through a fresh <see cref="KeyboardTracker"/>. Polls are
/// separated by '|'; a poll lists the keys held then and, after '/', the keys the platform queued as pressed
/// since the poll before. Names the engine has no key for stand for keys the desktop does not read.
/// </summary>
internal static class KeyPolls
{
    /// <summary>Each poll's edges as <paramref name="describe"/> writes them (null leaves one out), joined by spaces; polls joined by " | ".</summary>
    public static string Run(string polls, Func<KeyEdge, string?> describe)
    {
        var tracker = new KeyboardTracker();
        var results = new List<string>();
        foreach (var poll in polls.Split('|'))
        {
            var parts = poll.Split('/');
            var held = Keys(parts[0]);
            var queued = parts.Length > 1 ? Keys(parts[1]) : new HashSet<Key>();

            var edges = tracker.Update(held.Contains, queued);

            results.Add(string.Join(' ', edges.Select(describe).OfType<string>()));
        }

        return string.Join(" | ", results);
    }

    /// <summary>An expected result written with any spacing around its '|'s, as <see cref="Run"/> writes it.</summary>
    public static string Normalise(string expected) => string.Join(" | ", expected.Split('|').Select(part => part.Trim()));

    private static HashSet<Key> Keys(string text)
    {
        var keys = new HashSet<Key>();
        foreach (var name in text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            if (Enum.TryParse<Key>(name, out var key))
            {
                keys.Add(key);
            }
        }

        return keys;
    }
}
