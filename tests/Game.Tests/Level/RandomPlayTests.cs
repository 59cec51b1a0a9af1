using DohyoDash.Game.Stress;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

/// <summary>
/// A small sample of the random play over the shipped levels, and the grid checks it makes after every
/// frame, each shown to catch its fault. The long run is the stress program's:
/// <c>dotnet run -c Release --project bench/Game.Stress -- play</c>.
/// </summary>
public sealed class RandomPlayTests
{
    [Fact]
    public void ASampleOfRandomRunsThrowsNothingAndKeepsTheGridSound()
    {
        using var play = new RandomPlay(FighterStage.ShippedContent, maxFrames: 240, runsPerGame: 10);

        var runs = Enumerable.Range(1, 30).Select(play.Run).ToList();

        var faults = runs.Where(r => r.IsFault).ToList();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults.Select(f => $"seed {f.Seed}, level {f.Level}: {f.Exception ?? f.BrokenInvariant}")));
        // Random input that never moved the player would prove nothing.
        Assert.True(runs.Sum(r => r.Dashes) > 10, $"only {runs.Sum(r => r.Dashes)} dashes in {runs.Count} runs");
        Assert.True(runs.Select(r => r.Scene).Distinct().Count() > 1, "every run played the same scene");
    }

    public static TheoryData<string, string> Breaks => new()
    {
        { "an empty tile marked not walkable", "is not walkable but has no object" },
        { "a second enemy registered on an enemy's tile", "two living enemies are registered on tile" },
        { "a living enemy taken off its tile", "is on no tile" },
        { "the living player taken off its tile", "the living player is on no tile" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void TheGridChecksFindEachBreak(string what, string expected)
    {
        // Its own arena, so the shipped levels may change: the player and two enemies on a 4 x 4 floor.
        using var arena = new ArenaPlay((4, 4, new[]
        {
            ArenaPlay.Player(ArenaPlay.Cell(4, 4, 0, 0)),
            ArenaPlay.Enemy("Enemy A", ArenaPlay.Cell(4, 4, 3, 3)),
            ArenaPlay.Enemy("Enemy B", ArenaPlay.Cell(4, 4, 0, 3)),
        }));
        using var level = arena.Start();
        var invariants = new GridInvariants();
        Assert.Null(invariants.Check(level.Runtime));
        var enemies = level.Runtime.FindAll<EnemyMotor>().Select(e => e.SceneObject.GetComponent<GridObject>()!).ToList();

        switch (what)
        {
            case "an empty tile marked not walkable":
                level.Runtime.FindAll<Tile>().First(t => t.GetAttachedObj() == null).SwitchTileType(Tile.TileType.NotWalkable);
                break;
            case "a second enemy registered on an enemy's tile":
                enemies[1].currentTileBeneath = enemies[0].currentTileBeneath;
                break;
            case "a living enemy taken off its tile":
                enemies[0].currentTileBeneath = null;
                break;
            default:
                level.Player.SceneObject.GetComponent<GridObject>()!.currentTileBeneath = null;
                break;
        }

        Assert.Contains(expected, invariants.Check(level.Runtime), StringComparison.Ordinal);
    }
}
