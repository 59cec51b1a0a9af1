using Dohyo.LevelSolver;
using Dohyo.Puzzle;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

/// <summary>Every shipped level is won in the real game by the level solver's shortest solution, played as a player plays it.</summary>
public sealed class SolvedLevelsTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, LevelCount()));

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSolversSolutionWinsTheLevelBySwipes(int number) => PlayToTheEnd(number, byKey: false);

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(14)]
    [InlineData(25)]
    public void TheSolversSolutionWinsTheLevelByArrowKeys(int number) => PlayToTheEnd(number, byKey: true);

    /// <summary>The directions in the play harness's letters: U(p, +z), D(own), R(ight, +x), L(eft).</summary>
    internal static string Letters(IEnumerable<Direction> moves) => string.Concat(moves.Select(m => m switch
    {
        Direction.Forward => 'U',
        Direction.Backward => 'D',
        Direction.Right => 'R',
        _ => 'L',
    }));

    private static void PlayToTheEnd(int number, bool byKey)
    {
        var model = SceneLevels.Read(FighterStage.ShippedContent, $"Level{number}");
        var result = Solver.Solve(model);
        Assert.True(result.Solved, $"Level{number} has no solution");

        using var level = new ShippedLevel(number);
        var moves = Letters(result.Moves!);
        var geometry = new ArenaGeometry(model.Width, model.Height);
        var state = GridState.Start(model);
        for (var i = 0; i < moves.Length; i++)
        {
            Assert.True(level.Completed == 0 && level.Replayed == 0 && !level.Manager.IsLevelEnded(), $"Level{number} ended after {i} of the moves {moves}");
            level.Move(moves[i], byKey);

            // The game and the solver's grid agree after every move: where the player stands and who still stands.
            (_, state) = GridRules.Play(model, state, result.Moves![i]);
            var standing = level.Runtime.FindAll<EnemyHealthy>().Where(e => !e.IsDead).Select(e => e.SceneObject.Name).Order();
            var expected = model.Enemies.Where((_, e) => state.IsAlive(e)).Select(e => e.Name).Order();
            Assert.Equal(expected, standing);
            if (i + 1 < moves.Length)
            {
                Assert.Equal(model.CellOf(state.PlayerIndex), geometry.CellAt(level.Player.Transform.Position));
            }
        }

        // A boss level hands over to its duel at the last death: won by clicks, it completes the level.
        Assert.Equal(number % 5 == 0, level.DuelBegun);
        level.FightTheDuel();
        level.Host.RunUntil(() => level.Completed == 1, 900, $"Level{number} to be completed after {moves}");
        Assert.Equal(0, level.Replayed);
        Assert.Equal(3, level.Manager.GetStars());
    }

    private static int LevelCount() =>
        File.ReadAllLines(Path.Combine(FighterStage.ShippedContent, "build.json")).Count(line => line.Contains("Scenes/Level", StringComparison.Ordinal));
}
