/*
 * Checks that DailyLevel turns a date into a repeatable, winnable level whose solution is as short
 * as the solver can make it. One test generates a date twice, replays the solution and solves the
 * level again; the other generates the 31 days of a month and checks variety, size and par range.
 * Describe turns a layout into text so that levels can be compared by content.
 */
namespace Dohyo.Puzzle.Tests;

public sealed class DailyLevelTests
{
    [Fact]
    public void TheSameDateGivesTheSameLevelAndItsSolutionWinsIt()
    {
        var date = new DateOnly(2027, 3, 14);
        var first = DailyLevel.For(date);
        var again = DailyLevel.For(date);

        Assert.Equal(Describe(first.Level), Describe(again.Level));
        Assert.Equal(first.Solution, again.Solution);
        Assert.Equal("Daily 2027-03-14", first.Level.Name);
        var (outcome, played, _) = Solver.Replay(first.Level, first.Solution);
        Assert.Equal(MoveOutcome.Won, outcome);
        // Equal counts mean that the win comes on the last move, with none left over.
        Assert.Equal(first.Solution.Count, played);
        Assert.Equal(Solver.Solve(first.Level).Par, first.Solution.Count);
    }

    [Fact]
    public void AMonthOfDaysGivesDifferentLevelsEachWithinTheBand()
    {
        var days = Enumerable.Range(0, 31).Select(i => DailyLevel.For(new DateOnly(2027, 1, 1).AddDays(i))).ToList();

        Assert.Equal(days.Count, days.Select(d => Describe(d.Level)).Distinct().Count());
        Assert.All(days, d =>
        {
            Assert.InRange(d.Solution.Count, DailyLevel.MinPar, DailyLevel.MaxPar);
            Assert.Equal(DailyLevel.Width, d.Level.Width);
            Assert.Equal(DailyLevel.Height, d.Level.Height);
        });

        // Most days bite: a wrong swipe can lose them.
        Assert.True(days.Count(d => d.Difficulty.DeadEndShare >= DailyLevel.MinDeadEndShare || d.Difficulty.TrapFirstMoves > 0) >= 28);
    }

    /// <summary>The whole layout as text, to compare two levels.</summary>
    private static string Describe(LevelModel level)
    {
        var cells = new List<string>();
        for (var z = 0; z < level.Height; z++)
        {
            for (var x = 0; x < level.Width; x++)
            {
                var cell = new Cell(x, z);
                // The missing tile is tested first; after that a null obstacle becomes a dot.
                cells.Add(!level.HasTile(cell) ? " " : level.ObstacleAt(cell)?.ToString() ?? ".");
            }
        }

        // Fighters are listed apart from the cells, and enemies keep their order, so the same
        // enemies listed differently count as another level.
        return $"{level.Player} {string.Join(",", level.Enemies.Select(e => $"{e.At}/{e.Health}/{string.Concat(e.Dashes)}"))} {string.Concat(cells)}";
    }
}
