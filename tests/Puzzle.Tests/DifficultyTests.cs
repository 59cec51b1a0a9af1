namespace Dohyo.Puzzle.Tests;

public sealed class DifficultyTests
{
    public static TheoryData<string, string[], int, int, double, int, long> Levels() => new()
    {
        { "one push", new[] { "E", ".", "P" }, 1, 2, 0, 0, 1 },
        // Either enemy first, then the other: two shortest ways; the player may also step into a fallen one's place.
        { "an enemy on each side", new[] { "E", "P", "E" }, 2, 6, 0, 0, 2 },
        // Left or right leaves the player where no dash stops in line with the enemy again.
        { "two traps beside the start", new[] { ".....", "..E..", ".....", ".....", ".....", ".....", "..P.." }, 1, 6, 4 / 6.0, 2, 1 },
        // Walking into the killer block is a death, not a trap.
        { "a killer block behind", new[] { "X", "P", "E" }, 1, 2, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void MeasuresParStatesDeadEndsTrapsAndShortestWins(string why, string[] rows, int par, int states, double deadEndShare, int traps, long solutions)
    {
        var measured = Difficulty.Of(WinMap.Of(AsciiLevel.Parse(rows)));

        Assert.True(
            (par, states, traps, solutions) == (measured.Par, measured.States, measured.TrapFirstMoves, measured.ShortestSolutions),
            $"{why}: {measured}");
        Assert.Equal(deadEndShare, measured.DeadEndShare, 6);
        Assert.InRange(measured.Score, 0, 100);
    }

    [Fact]
    public void RandomSwipesWinAsOftenAsChanceSaysAndTheSameSeedGivesTheSameShare()
    {
        // Only forward does anything: two swipes win unless both miss, 1 - (3/4)^2 = 0.4375.
        var map = WinMap.Of(AsciiLevel.Parse(new[] { "E", ".", "P" }));

        var measured = Difficulty.Of(map);

        Assert.InRange(measured.RandomWinShare, 0.39, 0.49);
        Assert.Equal(measured, Difficulty.Of(map));
        Assert.NotEqual(measured.RandomWinShare, Difficulty.Of(map, seed: 7).RandomWinShare);
    }

    [Fact]
    public void TheScoreRisesWithEachMeasureAndStaysWithinItsRange()
    {
        var plain = Difficulty.Combine(par: 4, deadEndShare: 0, trapFirstMoves: 0, shortestSolutions: 6, randomWinShare: 0.5);

        Assert.True(Difficulty.Combine(8, 0, 0, 6, 0.5) > plain);
        Assert.True(Difficulty.Combine(4, 0.4, 0, 6, 0.5) > plain);
        Assert.True(Difficulty.Combine(4, 0, 1, 6, 0.5) > plain);
        Assert.True(Difficulty.Combine(4, 0, 0, 1, 0.5) > plain);
        Assert.True(Difficulty.Combine(4, 0, 0, 6, 0.1) > plain);
        Assert.Equal(100, Difficulty.Combine(int.MaxValue / 2, 1, 4, 1, 0));
        Assert.Equal(0, Difficulty.Combine(-1, 1, 4, 1, 0));
    }
}
