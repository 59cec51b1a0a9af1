/*
 * Checks the bounds of a LevelBand against one fixed Difficulty. A row of Bands holds the JSON of
 * a single level's band, which the test wraps into a whole table, reads with LevelBand.ReadTable
 * and asks for its Breaches. The first row sets its bounds equal to the measured values and
 * expects no breach, so bounds are inclusive.
 */
namespace Dohyo.LevelSolver.Tests;

public sealed class LevelBandTests
{
    private static readonly Difficulty Measured = new(Par: 5, States: 120, DeadEndShare: 0.25, TrapFirstMoves: 1, ShortestSolutions: 2, RandomWinShare: 0.05, Score: 48);

    public static TheoryData<string, string?> Bands() => new()
    {
        { """{ "minPar": 5, "maxPar": 5, "minDeadEndShare": 0.25, "minTrapFirstMoves": 1, "minScore": 48, "maxScore": 48 }""", null },
        { """{ "minPar": 6 }""", "par 5 is below the band's least par, 6" },
        { """{ "maxPar": 4 }""", "par 5 is above the band's most par, 4" },
        { """{ "minDeadEndShare": 0.3 }""", "dead-end share 0.25 is below the band's least, 0.3" },
        { """{ "minTrapFirstMoves": 2 }""", "1 trap first moves are fewer than the band's least, 2" },
        { """{ "minScore": 50 }""", "score 48 is below the band's least score, 50" },
        { """{ "maxScore": 40 }""", "score 48 is above the band's most score, 40" },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void EachBoundIsCheckedOnItsOwnAndALevelOnItsBoundsKeepsItsBand(string band, string? breach)
    {
        var table = LevelBand.ReadTable($$"""{ "levels": { "Level1": {{band}} } }""", "test");

        var breaches = table["Level1"].Breaches(Measured).ToList();

        // A bound the JSON leaves out adds no message, so a row with one broken bound yields
        // exactly one.
        Assert.Equal(breach == null ? Array.Empty<string>() : new[] { breach }, breaches);
    }
}
