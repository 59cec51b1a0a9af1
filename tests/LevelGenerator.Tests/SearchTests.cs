/*
 * Checks the level search from a recipe and a set of taken keys to the level it keeps. Most tests
 * call Search.Run on one shared recipe and compare keys, candidate counts or a fresh measurement
 * of the draft. The last one goes below the search and inspects the proposed drafts themselves,
 * before any band has filtered them.
 */
using Dohyo.LevelSolver;

namespace Dohyo.LevelGenerator.Tests;

/// <summary>The seeded search: the same recipe gives the same level, inside its band, never one already taken.</summary>
public sealed class SearchTests
{
    private static Recipe Recipe(int seed = 7, LevelBand? band = null) => new(
        Level: 42,
        Seed: seed,
        Sizes: new[] { "6x7" },
        Enemies: new Span(2, 3),
        Tough: new Span(0, 1),
        Health3: Span.None,
        Moving: new Span(0, 1),
        MaxDashes: 2,
        Blocks: new Span(1, 3),
        Killers: new Span(0, 1),
        Holes: new Span(1, 2),
        Saws: new Span(0, 1),
        Shuttles: new Span(0, 1),
        Band: band ?? new LevelBand(MinPar: 5, MaxPar: 6, MinDeadEndShare: 0.3, MaxDeadEndShare: 0.8, MinTrapFirstMoves: 1),
        MaxCandidates: 20_000);

    /// <summary>
    /// No level is taken yet, so the search may keep the first candidate that suits the recipe.
    /// </summary>
    private static readonly IReadOnlySet<string> Nothing = new HashSet<string>();

    [Fact]
    public void TheSameSeedFindsTheSameLevelAndAnotherSeedAnother()
    {
        var first = Search.Run(Recipe(), Nothing)!;
        var again = Search.Run(Recipe(), Nothing)!;
        var other = Search.Run(Recipe(seed: 8), Nothing)!;

        Assert.Equal(first.Key, again.Key);
        // Equal counts show that both runs went equally far, not just that they ended on the same
        // level.
        Assert.Equal(first.Candidates, again.Candidates);
        Assert.NotEqual(first.Key, other.Key);
    }

    [Fact]
    public void TheKeptLevelIsInsideItsBandAndHoldsWhatTheRecipeAsks()
    {
        var kept = Search.Run(Recipe(), Nothing)!;
        // Solves the draft again instead of relying on the stored difficulty, which is then
        // compared with this result.
        var measured = Difficulty.Of(WinMap.Of(kept.Draft.ToModel("again")));

        Assert.Empty(kept.Recipe.Band.Breaches(measured));
        Assert.Equal(kept.Difficulty, measured);
        Assert.Equal((6, 7), (kept.Draft.Width, kept.Draft.Height));
        Assert.InRange(kept.Draft.Holes.Count, 1, 2);
        Assert.InRange(kept.Draft.Enemies.Count, 2, 3);
        // The recipe sets Health3 to none, so health stops at 2.
        Assert.All(kept.Draft.Enemies, e => Assert.InRange(e.Health, 1, 2));
        Assert.True(kept.Candidates >= 1);
    }

    [Fact]
    public void ALevelAlreadyTakenIsPassedOver()
    {
        var first = Search.Run(Recipe(), Nothing)!;
        var next = Search.Run(Recipe(), new HashSet<string> { first.Key })!;

        Assert.NotEqual(first.Key, next.Key);
        // The same seed repeats the same candidates, so with the first find refused the search
        // must go further: if that was candidate 40, the next is past 40.
        Assert.True(next.Candidates > first.Candidates);
    }

    [Fact]
    public void ABandNoCandidateReachesFindsNothing()
    {
        // The low limit ends the search after 200 candidates, as a par of 40 is out of reach.
        var impossible = Recipe(band: new LevelBand(MinPar: 40)) with { MaxCandidates = 200 };

        Assert.Null(Search.Run(impossible, Nothing));
    }

    [Fact]
    public void NothingStandsOnAHoleOrInAMovingHazardsWay()
    {
        for (var candidate = 0; candidate < 300; candidate++)
        {
            // A proposal can come back null when no draft results; such candidates are skipped,
            // not failed.
            if (Proposer.Propose(Recipe(), Search.RandomOf(Recipe(), candidate)) is not { } draft)
            {
                continue;
            }

            var model = draft.ToModel("candidate");
            var standing = draft.Enemies.Select(e => e.At).Concat(draft.Blocks).Concat(draft.Killers).Append(draft.Player).ToList();
            Assert.All(standing, cell => Assert.True(model.HasTile(cell) && !model.IsDangerous(cell), $"candidate {candidate}: something stands at {cell}"));
            // Equal counts mean that no two of the player, enemies, blocks and killers share a
            // cell.
            Assert.Equal(standing.Count, standing.Distinct().Count());
        }
    }
}
