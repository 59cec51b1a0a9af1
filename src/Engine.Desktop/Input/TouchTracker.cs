using System.Numerics;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Gives each finger the platform reports a phase by comparing it with the previous poll: new fingers
/// begin, fingers that moved are moving, the rest are stationary, and fingers no longer reported end at
/// the last place they were seen.
/// </summary>
internal sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> previous = new();
    private readonly Dictionary<int, Vector2> seen = new();
    private readonly List<Touch> touches = new();

    /// <summary>Builds this poll's touches: the current fingers in the platform's order, then the ended ones.</summary>
    /// <returns>The touches; the list is reused by the next call.</returns>
    public IReadOnlyList<Touch> Update(IReadOnlyList<(int FingerId, Vector2 Position)> fingers)
    {
        touches.Clear();
        seen.Clear();
        // Indexed: a foreach over the read-only list would box its enumerator every poll.
        for (var i = 0; i < fingers.Count; i++)
        {
            var (fingerId, position) = fingers[i];
            if (!seen.TryAdd(fingerId, position))
            {
                continue;
            }

            var phase = !previous.TryGetValue(fingerId, out var before) ? TouchPhase.Began
                : before != position ? TouchPhase.Moved
                : TouchPhase.Stationary;
            touches.Add(new Touch(fingerId, position, phase));
        }

        foreach (var (fingerId, position) in previous)
        {
            if (!seen.ContainsKey(fingerId))
            {
                touches.Add(new Touch(fingerId, position, TouchPhase.Ended));
            }
        }

        previous.Clear();
        foreach (var (fingerId, position) in seen)
        {
            previous.Add(fingerId, position);
        }

        return touches;
    }
}
