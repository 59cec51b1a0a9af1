/*
 * Solves the game's own level scenes and judges the results together. The first test to ask for
 * the results runs the solver over the whole list, and the tests then share that list. The checks
 * on par read it in order, taking the entry at index i as Level i + 1, so the order in which the
 * scenes are listed matters.
 */
namespace Dohyo.LevelSolver.Tests;

/// <summary>The levels the game ships: every one can be won, and par rises gently with a breather after each boss level.</summary>
public sealed class ShippedLevelsTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, which would otherwise
    /// solve the levels again.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<SolveResult>> Results = new(() =>
    {
        var content = Program.FindContent()!;
        return SceneLevels.LevelScenes(content).Select(name => Solver.Solve(SceneLevels.Read(content, name))).ToList();
    });

    [Fact]
    public void EveryShippedLevelCanBeWon()
    {
        var unsolved = Results.Value.Where(r => !r.Solved).Select(r => r.Level.Name).ToList();

        Assert.True(unsolved.Count == 0, "These levels cannot be won: " + string.Join(", ", unsolved));
        Assert.Equal(30, Results.Value.Count);
    }

    [Fact]
    public void ParRisesGentlyWithABreatherAfterEveryBossLevel()
    {
        var par = Results.Value.Select(r => r.Par).ToList();
        var profile = string.Join(" ", par);

        // Also catches a first level without a win, whose par would be -1.
        Assert.Equal(1, par[0]);
        for (var i = 1; i < par.Count; i++)
        {
            var number = i + 1;
            Assert.True(par[i] <= par[i - 1] + 2, $"Level{number}'s par jumps from {par[i - 1]} to {par[i]} ({profile})");
            Assert.True(par[i] >= par[i - 1] - 3, $"Level{number}'s par drops from {par[i - 1]} to {par[i]} ({profile})");
            // True for Level6, Level11 and so on, each following a multiple of five.
            if ((number - 1) % 5 == 0)
            {
                Assert.True(par[i] < par[i - 1], $"Level{number}, after a boss level, is no breather ({profile})");
            }
        }

        // Each stretch of five ends harder than the one before.
        for (var boss = 9; boss < par.Count; boss += 5)
        {
            // Starts with boss = 9, comparing Level10 with Level5.
            Assert.True(par[boss] > par[boss - 5], $"Boss Level{boss + 1} is no harder than Level{boss - 4} ({profile})");
        }
    }

    [Fact]
    public void NoShippedLevelIsMostlyDeadEnds()
    {
        var forbidding = Results.Value
            .Select(r => (r.Level.Name, Share: Exploration.Of(r.Level).DeadEndShare))
            .Where(r => r.Share > 0.5)
            .Select(r => $"{r.Name} ({r.Share:P0})")
            .ToList();

        Assert.True(forbidding.Count == 0, "Most states of these levels can no longer be won: " + string.Join(", ", forbidding));
    }
}
