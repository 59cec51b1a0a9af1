/*
 * Checks that a WinMap agrees with the rules it is built on. Each test parses a small drawn level,
 * builds its map with WinMap.Of, then compares the map's distances, hints and dead ends with
 * positions reached through GridRules.Play or made by hand with GridState.Of. Querying a position
 * the map lacks can add states to it, so the order of queries and counts matters.
 */
namespace Dohyo.Puzzle.Tests;

/// <summary>
/// Drawings run from the far edge to the player's side: the last string is row 0, and Cell takes
/// column, then row. In a three-row drawing, an E that opens the first string stands at Cell(0, 2).
/// </summary>
public sealed class WinMapTests
{
    /// <summary>A 5 × 7 arena whose one enemy stands a row in from the far edge: only the first swipe forward wins,
    /// and a swipe aside leaves the player where no dash stops in line with it again.</summary>
    private static readonly string[] OffTheEdgeRow = { ".....", "..E..", ".....", ".....", ".....", ".....", "..P.." };

    /// <summary>The only way round a saw's lane: right, forward, then left into the enemy.</summary>
    private static readonly string[] AroundALane = { "E..", "~..", "P.." };

    [Fact]
    public void TheStartAndThePositionsAfterItAnswerWhetherTheyWinAndHow()
    {
        var level = AsciiLevel.Parse(OffTheEdgeRow);
        var map = WinMap.Of(level);

        Assert.Equal(1, map.MovesToWin(map.Start));
        Assert.Equal(Direction.Forward, map.NextMove(map.Start));

        // From (2, 0) the swipe ends in column 0. Later dashes run along the edges, while the
        // enemy stands at (2, 5), on neither an edge row nor an edge column.
        var (_, aside) = GridRules.Play(level, map.Start, Direction.Left);
        Assert.False(map.CanWin(aside));
        Assert.Equal(-1, map.MovesToWin(aside));
        Assert.Null(map.NextMove(aside));
        Assert.Empty(map.WinFrom(aside));

        var (won, end) = GridRules.Play(level, map.Start, Direction.Forward);
        Assert.Equal(MoveOutcome.Won, won);
        Assert.True(map.CanWin(end));
        Assert.Equal(0, map.MovesToWin(end));
        // A won position has no next move, just like a lost one, so null alone does not tell them
        // apart; the distance does, 0 against -1.
        Assert.Null(map.NextMove(end));
    }

    [Fact]
    public void APositionTheStartNeverLeadsToIsExploredOnceAndJoinsTheMap()
    {
        var level = AsciiLevel.Parse(AroundALane);
        var map = WinMap.Of(level);
        // Taken before the first query about the dodged position, since that query is what makes
        // the map grow.
        var known = map.Count;
        Assert.Equal(3, map.MovesToWin(map.Start));

        // The player stands beside the lane, where only dodging the saw could have brought them.
        var dodged = GridState.Of(level, new Cell(1, 1), new[] { new EnemyStanding(new Cell(0, 2), 1) });

        // From (1, 1) forward stops at (1, 2), then left meets the enemy at (0, 2): two swipes.
        Assert.Equal(2, map.MovesToWin(dodged));
        Assert.Equal(new[] { Direction.Forward, Direction.Left }, map.WinFrom(dodged));
        Assert.True(map.Count > known);
        var grown = map.Count;
        Assert.True(map.CanWin(dodged));
        Assert.Equal(grown, map.Count);
    }

    [Fact]
    public void ALostPositionIsADeadEndUnlessAHazardsTimingMightStillOpenAWay()
    {
        var edge = AsciiLevel.Parse(OffTheEdgeRow);
        var edgeMap = WinMap.Of(edge);
        var (_, aside) = GridRules.Play(edge, edgeMap.Start, Direction.Left);
        // This level has no hazard, so a position without a winning path is final.
        Assert.True(edgeMap.IsDeadEnd(aside));
        Assert.False(edgeMap.IsDeadEnd(edgeMap.Start));

        // Beside a saw's lane with the only enemy across it: no safe way wins, yet timing the saw might.
        var lane = AsciiLevel.Parse(new[] { "E..", "~~~", "..P" });
        var laneMap = WinMap.Of(lane);
        Assert.False(laneMap.CanWin(laneMap.Start));
        Assert.False(laneMap.IsDeadEnd(laneMap.Start));
    }

    public static TheoryData<string, string[], string[]> Levels() => new()
    {
        { "a moving enemy, a tough one and a killer block", new[] { "X...", "..M.", "2...", "..P." }, new[] { "LRB3" } },
        { "dead ends beside the edge rows", OffTheEdgeRow, Array.Empty<string>() },
        { "a lane, a hole and two enemies", new[] { "E.. ", "~..E", "P..." }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryHintFromEveryPositionWinsInAsManySwipesAsTheMapSays(string why, string[] rows, string[] movers)
    {
        var level = AsciiLevel.Parse(rows, movers);
        var map = WinMap.Of(level);

        // The solver's par is a second source for the start's distance, so the map is not only
        // checked against itself.
        Assert.Equal(Solver.Solve(level).Par, map.MovesToWin(map.Start));
        // The copy keeps the loop steady, because queries inside it may add states to the map.
        foreach (var state in map.States.ToList())
        {
            var distance = map.MovesToWin(state);
            var at = state;
            // A distance of -1 or 0 skips this loop, so NextMove is asked only where a swipe must
            // exist. With distance 3, swipes 0 and 1 must give Played and swipe 2 Won.
            for (var swipe = 0; swipe < distance; swipe++)
            {
                var (outcome, next) = GridRules.Play(level, at, map.NextMove(at)!.Value);
                Assert.True(outcome == (swipe == distance - 1 ? MoveOutcome.Won : MoveOutcome.Played), $"{why}: swipe {swipe + 1} of {distance} gave {outcome}");
                at = next;
            }

            // No swipe the map may take does better, and a dead end has none that wins.
            foreach (var direction in Enum.GetValues<Direction>())
            {
                var (outcome, next) = GridRules.Play(level, state, direction);
                if (state.Living > 0 && outcome is MoveOutcome.Played or MoveOutcome.Won)
                {
                    var after = map.MovesToWin(next);
                    // One swipe can shorten the way by one at most: from distance 3, a neighbour
                    // may be at 2, further away or lost, but not at 1.
                    Assert.True(distance < 0 ? after < 0 : after < 0 || after >= distance - 1, why);
                }
            }
        }
    }

    /// <summary>
    /// Each case is a function because its state has to be built from the very level the test
    /// parses.
    /// </summary>
    public static TheoryData<string, Func<LevelModel, GridState>> Foreign() => new()
    {
        { "another level's state", _ => GridState.Start(AsciiLevel.Parse(new[] { "E.E", "...", "P.." })) },
        { "an enemy on a missing tile", level => GridState.Of(level, new Cell(0, 0), new[] { new EnemyStanding(new Cell(3, 2), 1) }) },
        { "a player off the arena", level => GridState.Of(level, new Cell(9, 0), new[] { new EnemyStanding(new Cell(0, 2), 1) }) },
        { "a plain enemy with dashes used", level => GridState.Of(level, new Cell(0, 0), new[] { new EnemyStanding(new Cell(0, 2), 1, 1) }) },
    };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void APositionThatCannotBeTheLevelsIsRefused(string why, Func<LevelModel, GridState> make)
    {
        // The blank ending the top row is the missing tile at (3, 2) that one case puts its enemy
        // on.
        var level = AsciiLevel.Parse(new[] { "E.. ", "...", "P.." });
        var map = WinMap.Of(level);

        // Throws accepts exactly ArgumentException, not a derived type. The state is made inside
        // the lambda, so a refusal while building it counts too.
        Assert.Throws<ArgumentException>(() => map.CanWin(make(level)));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void AFallenEnemyFreesItsTileInAPositionMadeMidPlay()
    {
        var level = AsciiLevel.Parse(new[] { "E", "E", "P" });
        var map = WinMap.Of(level);
        // Enemies are listed in drawing order, far one first. The near one, beaten from (0, 0)
        // without the player moving, has no cell and no hits left.
        var afterFirst = GridState.Of(level, new Cell(0, 0), new[] { new EnemyStanding(new Cell(0, 2), 1), new EnemyStanding(null, 0) });

        Assert.Equal(GridRules.Play(level, map.Start, Direction.Forward).Next, afterFirst);
        Assert.Equal(Direction.Forward, map.NextMove(afterFirst));
    }
}
