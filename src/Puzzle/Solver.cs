namespace Dohyo.Puzzle;

/// <summary>Finds the shortest winning sequence of swipes of a level by a breadth-first search over its grid states.</summary>
public static class Solver
{
    /// <summary>The default bound on distinct states, well above what a hand-made level reaches.</summary>
    public const int DefaultStateLimit = 2_000_000;

    private static readonly Direction[] Directions = { Direction.Forward, Direction.Backward, Direction.Right, Direction.Left };

    /// <summary>Searches a level. Swipes whose outcome depends on a moving hazard's timing, or that kill the player, are never taken.</summary>
    public static SolveResult Solve(LevelModel level, int stateLimit = DefaultStateLimit)
    {
        ArgumentNullException.ThrowIfNull(level);
        var start = GridState.Start(level);
        if (level.Enemies.Count == 0 || level.IsDangerous(level.Player))
        {
            // With no enemy the level never ends; on a hazard's path the player is not safe even standing still.
            return new SolveResult(level, null, 1);
        }

        var cameFrom = new Dictionary<GridState, (GridState From, Direction Move)>();
        var queue = new Queue<GridState>();
        var seen = new HashSet<GridState> { start };
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            foreach (var direction in Directions)
            {
                var (outcome, next) = GridRules.Play(level, state, direction);
                if (outcome is MoveOutcome.Unchanged or MoveOutcome.Died or MoveOutcome.Uncertain || !seen.Add(next))
                {
                    continue;
                }

                cameFrom[next] = (state, direction);
                if (outcome == MoveOutcome.Won)
                {
                    return new SolveResult(level, PathTo(next, start, cameFrom), seen.Count);
                }

                if (seen.Count >= stateLimit)
                {
                    return new SolveResult(level, null, seen.Count, GaveUp: true);
                }

                queue.Enqueue(next);
            }
        }

        return new SolveResult(level, null, seen.Count);
    }

    /// <summary>Plays a sequence of swipes from the start and returns every event and the final outcome.</summary>
    /// <remarks>The replay stops at the first swipe that wins, kills the player or depends on a hazard's timing.</remarks>
    public static (MoveOutcome Outcome, int MovesPlayed, List<GameEvent> Events) Replay(LevelModel level, IEnumerable<Direction> moves)
    {
        var events = new List<GameEvent>();
        var state = GridState.Start(level);
        var outcome = MoveOutcome.Unchanged;
        var played = 0;
        foreach (var move in moves)
        {
            played++;
            (outcome, state) = GridRules.Play(level, state, move, events);
            if (outcome is MoveOutcome.Won or MoveOutcome.Died or MoveOutcome.Uncertain)
            {
                break;
            }
        }

        return (outcome, played, events);
    }

    private static List<Direction> PathTo(GridState end, GridState start, Dictionary<GridState, (GridState From, Direction Move)> cameFrom)
    {
        var moves = new List<Direction>();
        for (var state = end; !state.Equals(start); state = cameFrom[state].From)
        {
            moves.Add(cameFrom[state].Move);
        }

        moves.Reverse();
        return moves;
    }
}
