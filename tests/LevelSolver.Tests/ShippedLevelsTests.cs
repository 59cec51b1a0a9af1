namespace Dohyo.LevelSolver.Tests;

/// <summary>
/// The levels the game ships: every one can be won, par rises gently with a breather after each boss level,
/// and after the first ten every level is a puzzle with dead ends or traps.
/// </summary>
public sealed class ShippedLevelsTests
{
    /// <summary>The levels of the introduction, which may teach without traps.</summary>
    private const int Introduction = 10;

    private static readonly Lazy<IReadOnlyList<(SolveResult Result, int StoredPar, Difficulty? Difficulty)>> Read = new(() =>
    {
        // The scenes are read one after the other through one run, as the tool reads them (the engine's
        // statics allow one run at a time); the searches, plain functions of the grids, run side by side.
        var content = Program.FindContent()!;
        using var reader = new SceneLevels.Reader(content);
        var scenes = SceneLevels.LevelScenes(content).Select(reader.ReadWithPar).ToList();
        return scenes
            .AsParallel()
            .AsOrdered()
            .Select(s => (Result: Solver.Solve(s.Level), s.StoredPar))
            .Select(s => (s.Result, s.StoredPar, s.Result.Solved ? Difficulty.Of(WinMap.Of(s.Result.Level)) : null))
            .ToList();
    });

    private static IReadOnlyList<SolveResult> Results => Read.Value.Select(r => r.Result).ToList();

    private static bool IsBoss(int number) => number % 5 == 0;

    [Fact]
    public void EveryShippedLevelCanBeWon()
    {
        var unsolved = Results.Where(r => !r.Solved).Select(r => r.Level.Name).ToList();

        Assert.True(unsolved.Count == 0, "These levels cannot be won: " + string.Join(", ", unsolved));
        Assert.Equal(100, Results.Count);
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

        // Each stretch of five ends at least as hard as the one before, and each stretch of ten harder.
        for (var boss = 9; boss < par.Count; boss += 5)
        {
            Assert.True(par[boss] >= par[boss - 5], $"Boss Level{boss + 1} is easier than Level{boss - 4} ({profile})");
            if (boss >= 14)
            {
                Assert.True(par[boss] > par[boss - 10], $"Boss Level{boss + 1} is no harder than Level{boss - 9} ({profile})");
            }
        }

        Assert.True(par[^1] >= 12, $"The last level's par is {par[^1]}, under 12 ({profile})");
    }

    [Fact]
    public void AfterTheIntroductionEveryLevelHasTrapsOrDeadEnds()
    {
        var puzzles = Read.Value.Select((r, i) => (r.Result, r.Difficulty, Number: i + 1)).Skip(Introduction).Where(r => r.Difficulty != null).ToList();
        var shallow = puzzles
            .Where(r => !IsBoss(r.Number) && r.Difficulty!.TrapFirstMoves == 0 && r.Difficulty.DeadEndShare < 0.15)
            .Select(r => $"{r.Result.Level.Name} ({r.Difficulty!.DeadEndShare:P0} dead ends, no trap)")
            .ToList();
        var shares = puzzles.Select(r => r.Difficulty!.DeadEndShare).Order().ToList();
        var median = shares.Count % 2 == 1 ? shares[shares.Count / 2] : (shares[(shares.Count / 2) - 1] + shares[shares.Count / 2]) / 2;

        Assert.True(shallow.Count == 0, "A careless player cannot lose these: " + string.Join(", ", shallow));
        Assert.True(median >= 0.30, $"The median dead-end share after the introduction is {median:P0}, under 30%");
    }

    [Fact]
    public void AtLeastTenLevelsHaveHolesInTheFloor()
    {
        var holed = Results.Where(r => Enumerable.Range(0, r.Level.CellCount).Any(i => !r.Level.HasTile(r.Level.CellOf(i)))).Select(r => r.Level.Name).ToList();

        Assert.True(holed.Count >= 10, $"Only {holed.Count} levels have holes: {string.Join(", ", holed)}");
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
        var breaches = Read.Value
            .SelectMany(r => bands.TryGetValue(r.Result.Level.Name, out var band)
                ? band.Breaches(r.Difficulty!).Select(b => $"{r.Result.Level.Name}: {b}")
                : new[] { $"{r.Result.Level.Name} has no band" })
            .ToList();

        Assert.True(breaches.Count == 0, string.Join("; ", breaches));
    }

    [Fact]
    public void NoShippedLevelIsAlmostAllDeadEnds()
    {
        // A level must leave the player room to try things: the game names a dead end at once, but a level
        // where nearly every position is one only punishes.
        var forbidding = Read.Value
            .Select(r => (r.Result.Level.Name, Share: r.Difficulty!.DeadEndShare))
            .Where(r => r.Share > 0.8)
            .Select(r => $"{r.Name} ({r.Share:P0})")
            .ToList();

        Assert.True(forbidding.Count == 0, "More than four in five states of these levels can no longer be won: " + string.Join(", ", forbidding));
    }
}
