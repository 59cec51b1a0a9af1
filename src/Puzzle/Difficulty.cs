namespace Dohyo.Puzzle;

/// <summary>
/// How hard a level is as a puzzle, measured on its map: the length of its shortest win, how much of it
/// punishes a wrong swipe, how early, how narrow the way to win is and how often swiping blindly wins.
/// </summary>
/// <param name="Par">The fewest swipes that win (−1 when the level cannot be won).</param>
/// <param name="States">Distinct states reachable from the start, won states included (deaths are no states).</param>
/// <param name="DeadEndShare">The share of those states from which no win can be reached any more, from 0 to 1.</param>
/// <param name="TrapFirstMoves">First swipes that neither kill nor depend on a hazard's timing, yet leave the level
/// unwinnable: after one of them only a replay wins.</param>
/// <param name="ShortestSolutions">Distinct sequences of <paramref name="Par"/> swipes that win (saturates at <see cref="long.MaxValue"/>).</param>
/// <param name="RandomWinShare">The share of seeded random swipe sequences of twice par swipes that win. A sequence
/// ends unwon at a swipe that kills the player or enters a moving hazard's reach (the model cannot tell whether
/// the hazard is there, so a blind player is taken to be unlucky).</param>
/// <param name="Score">The combined difficulty, 0 (nothing to think about) to 100; see <see cref="Combine"/>.</param>
public sealed record Difficulty(int Par, int States, double DeadEndShare, int TrapFirstMoves, long ShortestSolutions, double RandomWinShare, int Score)
{
    /// <summary>The random sequences played by default.</summary>
    public const int DefaultSamples = 1000;

    /// <summary>The seed of the random sequences by default: the same figures on every run and machine.</summary>
    public const int DefaultSeed = 18;

    /// <summary>Measures a level from its map.</summary>
    /// <param name="map">The level's map (<see cref="WinMap.Of"/>).</param>
    /// <param name="samples">How many random sequences to play.</param>
    /// <param name="seed">Their seed.</param>
    public static Difficulty Of(WinMap map, int samples = DefaultSamples, int seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
        var start = map.Start;
        var par = map.MovesToWin(start);
        var exploration = Exploration.Of(map);
        var traps = Enum.GetValues<Direction>().Count(d => map.Step(start, d) is (MoveOutcome.Played, var next) && !map.CanWin(next));
        var solutions = par < 0 ? 0 : CountShortestWins(map, start, new Dictionary<GridState, long>());
        var random = par < 0 ? 0 : RandomWins(map, 2 * par, samples, seed) / (double)samples;
        var score = Combine(par, exploration.DeadEndShare, traps, solutions, random);
        return new Difficulty(par, exploration.States, exploration.DeadEndShare, traps, solutions, random, score);
    }

    /// <summary>
    /// The difficulty score: 100 × (0.30 L + 0.25 D + 0.15 T + 0.20 B + 0.10 N), rounded, where
    /// L = par / (par + 6), the length of thought a win takes, rising quickly over the first swipes and slowly after;
    /// D = the dead-end share, how much of the level punishes a wrong swipe;
    /// T = min(trap first moves, 3) / 3, whether the very first swipe can already lose it;
    /// B = 1 − the random win share, whether swiping without thinking fails;
    /// N = 1 / shortest solutions, how narrow the way to win is.
    /// </summary>
    /// <remarks>Length and blind failure weigh most because they are what a player feels first: a long
    /// level that random swipes still win is easy, and so is a short one that punishes nothing. Dead ends and
    /// traps are the puzzle's teeth; the count of solutions only breaks ties between otherwise equal levels.
    /// A level that cannot be won scores 0.</remarks>
    public static int Combine(int par, double deadEndShare, int trapFirstMoves, long shortestSolutions, double randomWinShare)
    {
        if (par < 0)
        {
            return 0;
        }

        var length = par / (par + 6.0);
        var traps = Math.Min(trapFirstMoves, 3) / 3.0;
        var blind = 1 - randomWinShare;
        var narrow = shortestSolutions > 0 ? 1.0 / shortestSolutions : 0;
        return (int)Math.Round(100 * ((0.30 * length) + (0.25 * deadEndShare) + (0.15 * traps) + (0.20 * blind) + (0.10 * narrow)));
    }

    /// <summary>The distinct shortest swipe sequences that win from a state: through each swipe one nearer the win.</summary>
    private static long CountShortestWins(WinMap map, GridState state, Dictionary<GridState, long> memo)
    {
        var distance = map.MovesToWin(state);
        if (distance == 0)
        {
            return 1;
        }

        if (memo.TryGetValue(state, out var known))
        {
            return known;
        }

        long count = 0;
        foreach (var direction in Enum.GetValues<Direction>())
        {
            if (map.Step(state, direction) is (MoveOutcome.Played or MoveOutcome.Won, var next) && map.MovesToWin(next) == distance - 1)
            {
                var more = CountShortestWins(map, next, memo);
                count = count > long.MaxValue - more ? long.MaxValue : count + more;
            }
        }

        return memo[state] = count;
    }

    private static int RandomWins(WinMap map, int length, int samples, int seed)
    {
        var random = new Random(seed);
        var wins = 0;
        for (var sample = 0; sample < samples; sample++)
        {
            var state = map.Start;
            for (var swipe = 0; swipe < length; swipe++)
            {
                var (outcome, next) = map.Step(state, (Direction)random.Next(4));
                if (outcome == MoveOutcome.Won)
                {
                    wins++;
                }

                if (outcome is MoveOutcome.Won or MoveOutcome.Died or MoveOutcome.Uncertain)
                {
                    break;
                }

                state = next;
            }
        }

        return wins;
    }
}
