namespace Dohyo.Puzzle;

/// <summary>
/// Everything a level lets the player reach by swipes that neither kill the player nor depend on a hazard's
/// timing, and how forgiving it is: how many of those states can no longer lead to a win.
/// </summary>
/// <param name="States">Distinct states reachable from the start (won states included).</param>
/// <param name="DeadEnds">Reachable states from which no sequence of swipes wins: the player can only replay.</param>
/// <param name="DeadlyMoves">Swipes, over all reachable states, that kill the player.</param>
/// <param name="TimingMoves">Swipes, over all reachable states, whose outcome depends on a moving hazard's timing.</param>
/// <param name="GaveUp">True when the exploration stopped at its state limit (the counts are then partial).</param>
public sealed record Exploration(int States, int DeadEnds, int DeadlyMoves, int TimingMoves, bool GaveUp = false)
{
    /// <summary>The share of reachable states that are dead ends, from 0 to 1.</summary>
    public double DeadEndShare => States == 0 ? 0 : DeadEnds / (double)States;

    private static readonly Direction[] Directions = { Direction.Forward, Direction.Backward, Direction.Right, Direction.Left };

    /// <summary>Explores every state a level can reach and finds its dead ends.</summary>
    public static Exploration Of(LevelModel level, int stateLimit = Solver.DefaultStateLimit)
    {
        ArgumentNullException.ThrowIfNull(level);
        var start = GridState.Start(level);
        var next = new Dictionary<GridState, List<GridState>>();
        var winning = new HashSet<GridState>();
        var queue = new Queue<GridState>();
        var seen = new HashSet<GridState> { start };
        queue.Enqueue(start);
        int deadly = 0, timing = 0;
        var gaveUp = false;
        while (queue.Count > 0 && !gaveUp)
        {
            var state = queue.Dequeue();
            var successors = next[state] = new List<GridState>(4);
            foreach (var direction in Directions)
            {
                var (outcome, after) = GridRules.Play(level, state, direction);
                switch (outcome)
                {
                    case MoveOutcome.Died:
                        deadly++;
                        continue;
                    case MoveOutcome.Uncertain:
                        timing++;
                        continue;
                    case MoveOutcome.Unchanged:
                        continue;
                }

                successors.Add(after);
                if (outcome == MoveOutcome.Won)
                {
                    seen.Add(after);
                    winning.Add(after);
                }
                else if (seen.Add(after))
                {
                    queue.Enqueue(after);
                }

                gaveUp = seen.Count >= stateLimit;
            }
        }

        // Walk back from the wins: a state can still win when one of its swipes reaches one that can.
        var previous = new Dictionary<GridState, List<GridState>>();
        foreach (var (from, tos) in next)
        {
            foreach (var to in tos)
            {
                if (!previous.TryGetValue(to, out var list))
                {
                    previous[to] = list = new List<GridState>();
                }

                list.Add(from);
            }
        }

        var canWin = new HashSet<GridState>(winning);
        var frontier = new Queue<GridState>(winning);
        while (frontier.Count > 0)
        {
            foreach (var from in previous.GetValueOrDefault(frontier.Dequeue()) ?? new List<GridState>())
            {
                if (canWin.Add(from))
                {
                    frontier.Enqueue(from);
                }
            }
        }

        return new Exploration(seen.Count, seen.Count - canWin.Count, deadly, timing, gaveUp);
    }
}
