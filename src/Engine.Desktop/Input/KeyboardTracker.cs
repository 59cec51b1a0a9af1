namespace Dohyo.Engine.Desktop;

/// <summary>
/// Turns the keyboard's state at each poll, plus the keys the platform queued as pressed since the
/// previous poll, into key-down and key-up edges.
/// </summary>
/// <remarks>
/// Reading only the held state loses a key pressed and released between two polls. The press queue
/// still has it, so such a tap becomes a down edge followed by an up edge in the same poll, and the
/// frame sees the press.
/// </remarks>
internal sealed class KeyboardTracker
{
    private readonly HashSet<Key> held = new();
    private readonly List<KeyEdge> edges = new();

    /// <summary>Compares this poll with the previous one.</summary>
    /// <param name="isDown">Whether a key is held now.</param>
    /// <param name="pressedSinceLastPoll">Keys the platform saw go down since the previous poll.</param>
    /// <returns>
    /// The edges in <see cref="KeyMap.Keys"/> order; the list is reused by the next call. It is the list itself,
    /// not an interface, so the caller's <c>foreach</c> walks it without allocating.
    /// </returns>
    public List<KeyEdge> Update(Func<Key, bool> isDown, IReadOnlySet<Key> pressedSinceLastPoll)
    {
        edges.Clear();
        var keys = KeyMap.Keys;

        // Indexed: this runs every frame, and a foreach over the read-only list would box its enumerator.
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var wasDown = held.Contains(key);
            var down = isDown(key);
            var pressed = pressedSinceLastPoll.Contains(key);
            if (down && !wasDown)
            {
                edges.Add(new KeyEdge(key, Down: true));
                held.Add(key);
            }
            else if (!down && wasDown)
            {
                edges.Add(new KeyEdge(key, Down: false));
                held.Remove(key);
                if (pressed)
                {
                    // Released, pressed again and released once more between the polls.
                    edges.Add(new KeyEdge(key, Down: true));
                    edges.Add(new KeyEdge(key, Down: false));
                }
            }
            else if (!down && pressed)
            {
                edges.Add(new KeyEdge(key, Down: true));
                edges.Add(new KeyEdge(key, Down: false));
            }

            // Held on both polls and queued again is the key's auto-repeat: still one press.
        }

        return edges;
    }
}
