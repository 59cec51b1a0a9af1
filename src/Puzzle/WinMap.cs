namespace Dohyo.Puzzle;

/// <summary>
/// Every state of a level the player can reach by swipes that neither kill the player nor depend on a
/// moving hazard's timing, each with the fewest swipes that still win from it. Built once per level; after
/// that, whether a position can still be won and the next move of a shortest win are dictionary lookups.
/// </summary>
/// <remarks>
/// <para>A position the start does not lead to (the player dodged a saw the search keeps off, say) is
/// explored the first time it is asked about, and everything found joins the map, so later questions about
/// it are lookups too.</para>
/// <para>Not safe for use from several threads at once: a question about an unknown position adds to the map.</para>
/// </remarks>
public sealed class WinMap
{
    /// <summary>The swipes in the order the map tries them; the first of equally short wins is the one given.</summary>
    private static readonly Direction[] Directions = { Direction.Forward, Direction.Backward, Direction.Right, Direction.Left };

    private readonly Dictionary<GridState, Node> nodes = new();
    private readonly int stateLimit;

    private WinMap(LevelModel level, int stateLimit)
    {
        Level = level;
        this.stateLimit = stateLimit;
        Start = GridState.Start(level);
    }

    /// <summary>The level mapped.</summary>
    public LevelModel Level { get; }

    /// <summary>The state the level starts in.</summary>
    public GridState Start { get; }

    /// <summary>How many states the map knows (won states included).</summary>
    public int Count => nodes.Count;

    /// <summary>True when an exploration stopped at the state limit: the map is then partial, and a state it
    /// did not finish may be taken for a dead end.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Every state the map knows.</summary>
    public IEnumerable<GridState> States => nodes.Keys;

    /// <summary>Maps a level: explores everything its start leads to and works out each state's distance to a win.</summary>
    /// <param name="level">The level.</param>
    /// <param name="stateLimit">The most states to explore, here and for later unknown positions together.</param>
    public static WinMap Of(LevelModel level, int stateLimit = Solver.DefaultStateLimit)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfLessThan(stateLimit, 1);
        var map = new WinMap(level, stateLimit);
        map.Add(map.Start);
        return map;
    }

    /// <summary>Whether some sequence of swipes still wins from a position (true for a position already won).</summary>
    /// <exception cref="ArgumentException">The state is not one of this level's (a different number of enemies, a tile off the arena).</exception>
    public bool CanWin(GridState state) => MovesToWin(state) >= 0;

    /// <summary>
    /// Whether a position is lost for sure: no sequence of swipes wins from it, and no swipe from it or from
    /// anywhere it leads depends on a moving hazard's timing (which might open a way the map cannot follow).
    /// </summary>
    /// <remarks>A position the map calls unwinnable only because every way on crosses a hazard's reach is not a
    /// dead end: a player who times the hazard well may still win.</remarks>
    /// <exception cref="ArgumentException">The state is not one of this level's.</exception>
    public bool IsDeadEnd(GridState state)
    {
        // A map cut short at its state limit knows too little to call anything lost.
        if (CanWin(state) || GaveUp)
        {
            return false;
        }

        var seen = new HashSet<GridState> { state };
        var queue = new Queue<GridState>();
        queue.Enqueue(state);
        while (queue.Count > 0)
        {
            var node = nodes[queue.Dequeue()];
            for (var d = 0; d < Directions.Length; d++)
            {
                if (node.Outcomes[d] == MoveOutcome.Uncertain)
                {
                    return false;
                }

                if (node.Next[d] is { } next && seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return true;
    }

    /// <summary>The fewest swipes that win from a position: 0 when it is won, −1 when it can no longer be won.</summary>
    /// <exception cref="ArgumentException">The state is not one of this level's.</exception>
    public int MovesToWin(GridState state) => NodeOf(state).Distance;

    /// <summary>The first swipe of a shortest win from a position, or null when it is won or can no longer be won.</summary>
    /// <remarks>The swipe never kills the player nor crosses a moving hazard's reach, and the position it leads
    /// to is one swipe nearer the win; of several such swipes the first of forward, backward, right, left is given.</remarks>
    /// <exception cref="ArgumentException">The state is not one of this level's.</exception>
    public Direction? NextMove(GridState state)
    {
        var node = NodeOf(state);
        if (node.Distance <= 0)
        {
            return null;
        }

        for (var d = 0; d < Directions.Length; d++)
        {
            if (node.Next[d] is { } next && nodes[next].Distance == node.Distance - 1)
            {
                return Directions[d];
            }
        }

        throw new InvalidOperationException("A state with a distance to a win has no swipe towards it.");
    }

    /// <summary>A whole shortest win from a position (empty when it is won or can no longer be won).</summary>
    /// <exception cref="ArgumentException">The state is not one of this level's.</exception>
    public IReadOnlyList<Direction> WinFrom(GridState state)
    {
        var moves = new List<Direction>();
        var node = NodeOf(state);
        while (node.Distance > 0)
        {
            var move = NextMove(state)!.Value;
            moves.Add(move);
            state = node.Next[(int)move]!;
            node = nodes[state];
        }

        return moves;
    }

    /// <summary>What a swipe from a known position does, as the map recorded it, without playing it again.</summary>
    /// <returns>The outcome and the state after it (the same state unless the outcome is played or won).</returns>
    /// <exception cref="ArgumentException">The state is not one of this level's.</exception>
    public (MoveOutcome Outcome, GridState Next) Step(GridState state, Direction direction)
    {
        var node = NodeOf(state);
        return (node.Outcomes[(int)direction], node.Next[(int)direction] ?? state);
    }

    private Node NodeOf(GridState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!nodes.TryGetValue(state, out var node))
        {
            Check(state);
            Add(state);
            node = nodes[state];
        }

        return node;
    }

    /// <summary>Refuses a state that cannot belong to the level, before any rule reads it.</summary>
    private void Check(GridState state)
    {
        if (state.EnemyCount != Level.Enemies.Count)
        {
            throw new ArgumentException($"{Level.Name}: a state of {state.EnemyCount} enemies does not belong to a level of {Level.Enemies.Count}.", nameof(state));
        }

        if (state.PlayerIndex >= Level.CellCount || !Level.HasTile(Level.CellOf(state.PlayerIndex)))
        {
            throw new ArgumentException($"{Level.Name}: the player of the state stands on no tile.", nameof(state));
        }

        for (var i = 0; i < state.EnemyCount; i++)
        {
            if (state.IsAlive(i) && (state.EnemyIndex(i) >= Level.CellCount || !Level.HasTile(Level.CellOf(state.EnemyIndex(i))) || state.Health(i) < 1))
            {
                throw new ArgumentException($"{Level.Name}: {Level.Enemies[i].Name} of the state stands on no tile or has no health.", nameof(state));
            }

            if (state.DashesUsed(i) > Level.Enemies[i].Dashes.Count)
            {
                throw new ArgumentException($"{Level.Name}: {Level.Enemies[i].Name} of the state used more dashes than it has.", nameof(state));
            }
        }
    }

    /// <summary>Explores everything a state leads to that the map does not know yet, then gives each new state its
    /// distance to a win: the fewest swipes to a won state or to a known state whose distance is known.</summary>
    private void Add(GridState from)
    {
        var added = new List<GridState>();
        var queue = new Queue<GridState>();
        nodes[from] = new Node();
        added.Add(from);
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            var node = nodes[state];
            if (state.Living == 0)
            {
                node.Distance = 0;
                continue;
            }

            if (nodes.Count >= stateLimit)
            {
                GaveUp = true;
                continue;
            }

            for (var d = 0; d < Directions.Length; d++)
            {
                var (outcome, after) = GridRules.Play(Level, state, Directions[d]);
                node.Outcomes[d] = outcome;
                if (outcome is not (MoveOutcome.Played or MoveOutcome.Won))
                {
                    continue;
                }

                node.Next[d] = after;
                if (!nodes.ContainsKey(after))
                {
                    nodes[after] = new Node();
                    added.Add(after);
                    queue.Enqueue(after);
                }
            }
        }

        Measure(added);
    }

    /// <summary>Works the distances of new states out backwards from the wins and from the known states they lead to.</summary>
    private void Measure(List<GridState> added)
    {
        var isNew = new HashSet<GridState>(added);
        var previous = new Dictionary<GridState, List<GridState>>();
        var frontier = new PriorityQueue<GridState, int>();
        foreach (var state in added)
        {
            var node = nodes[state];
            if (node.Distance == 0)
            {
                frontier.Enqueue(state, 0);
            }

            foreach (var next in node.Next)
            {
                if (next == null)
                {
                    continue;
                }

                if (!previous.TryGetValue(next, out var list))
                {
                    previous[next] = list = new List<GridState>(2);
                }

                list.Add(state);
                if (!isNew.Contains(next) && nodes[next].Distance >= 0)
                {
                    frontier.Enqueue(next, nodes[next].Distance);
                }
            }
        }

        while (frontier.TryDequeue(out var state, out var distance))
        {
            if (nodes[state].Distance != distance && isNew.Contains(state))
            {
                continue;
            }

            foreach (var from in previous.GetValueOrDefault(state) ?? new List<GridState>())
            {
                var node = nodes[from];
                if (node.Distance < 0 || node.Distance > distance + 1)
                {
                    node.Distance = distance + 1;
                    frontier.Enqueue(from, distance + 1);
                }
            }
        }
    }

    /// <summary>What the map knows of one state: its distance to a win and each swipe's outcome and result.</summary>
    private sealed class Node
    {
        public int Distance = -1;

        public readonly GridState?[] Next = new GridState?[4];

        public readonly MoveOutcome[] Outcomes = new MoveOutcome[4];
    }
}
