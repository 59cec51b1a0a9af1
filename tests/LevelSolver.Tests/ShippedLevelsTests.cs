namespace Dohyo.LevelSolver.Tests;

/// <summary>The levels the game ships: every one can be won, and par rises gently with a breather after each boss level.</summary>
public sealed class ShippedLevelsTests
{
    private static readonly Lazy<IReadOnlyList<(SolveResult Result, int StoredPar)>> Read = new(() =>
    {
        var content = Program.FindContent()!;
        return SceneLevels.LevelScenes(content).Select(name => SceneLevels.ReadWithPar(content, name)).Select(s => (Solver.Solve(s.Level), s.StoredPar)).ToList();
    });

    private static IReadOnlyList<SolveResult> Results => Read.Value.Select(r => r.Result).ToList();

    [Fact]
    public void EveryShippedLevelCanBeWon()
    {
        var unsolved = Results.Where(r => !r.Solved).Select(r => r.Level.Name).ToList();

        Assert.True(unsolved.Count == 0, "These levels cannot be won: " + string.Join(", ", unsolved));
        Assert.Equal(30, Results.Count);
    }

    [Fact]
    public void ParRisesGentlyWithABreatherAfterEveryBossLevel()
    {
        var par = Results.Select(r => r.Par).ToList();
        var profile = string.Join(" ", par);

        Assert.Equal(1, par[0]);
        for (var i = 1; i < par.Count; i++)
        {
            var number = i + 1;
            Assert.True(par[i] <= par[i - 1] + 2, $"Level{number}'s par jumps from {par[i - 1]} to {par[i]} ({profile})");
            Assert.True(par[i] >= par[i - 1] - 3, $"Level{number}'s par drops from {par[i - 1]} to {par[i]} ({profile})");
            if ((number - 1) % 5 == 0)
            {
                Assert.True(par[i] < par[i - 1], $"Level{number}, after a boss level, is no breather ({profile})");
            }
        }

        // Each stretch of five ends harder than the one before.
        for (var boss = 9; boss < par.Count; boss += 5)
        {
            Assert.True(par[boss] > par[boss - 5], $"Boss Level{boss + 1} is no harder than Level{boss - 4} ({profile})");
        }
    }

    [Fact]
    public void EveryShippedLevelStoresTheParTheSolverFinds()
    {
        var wrong = Read.Value.Where(r => r.StoredPar != r.Result.Par).Select(r => $"{r.Result.Level.Name} stores {r.StoredPar}, par {r.Result.Par}").ToList();

        Assert.True(wrong.Count == 0, "Run LevelSolver --write-par: " + string.Join(", ", wrong));
    }

    [Fact]
    public void EveryShippedLevelKeepsItsDifficultyBand()
    {
        var bands = LevelBand.Shipped();
        var breaches = Results
            .SelectMany(r => bands.TryGetValue(r.Level.Name, out var band)
                ? band.Breaches(Difficulty.Of(WinMap.Of(r.Level))).Select(b => $"{r.Level.Name}: {b}")
                : new[] { $"{r.Level.Name} has no band" })
            .ToList();

        Assert.True(breaches.Count == 0, string.Join("; ", breaches));
    }

    [Fact]
    public void NoShippedLevelIsMostlyDeadEnds()
    {
        var forbidding = Results
            .Select(r => (r.Level.Name, Share: Exploration.Of(r.Level).DeadEndShare))
            .Where(r => r.Share > 0.5)
            .Select(r => $"{r.Name} ({r.Share:P0})")
            .ToList();

        Assert.True(forbidding.Count == 0, "Most states of these levels can no longer be won: " + string.Join(", ", forbidding));
    }
}
