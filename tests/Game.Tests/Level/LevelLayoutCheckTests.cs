/*
 * Feeds faulty 3 x 3 layouts to the game and checks that start-up throws a ContentException that
 * names the scene file, a line and the reason. The faulty cases come from one table, and a last
 * test starts a valid layout to show that the check does not refuse everything.
 */
using System.Numerics;
using Dohyo.Engine.Content;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

/// <summary>A level whose layout the grid cannot hold is refused at start-up as a content error of its scene file.</summary>
public sealed class LevelLayoutCheckTests
{
    private static Vector3 At(int x, int z) => ArenaPlay.Cell(3, 3, x, z);

    /// <summary>
    /// Off-arena and shared-tile reasons quote grid cells, but the off-centre one quotes world
    /// units: cell (1, 2) has its centre at (0, 1), so a shift of 0.5 reads (0.5, 1).
    /// </summary>
    public static TheoryData<string, string[], string> Layouts() => new()
    {
        { "no enemies", new[] { ArenaPlay.Player(At(0, 0)) }, "there is no enemy to push off" },
        { "no player", new[] { ArenaPlay.Enemy("Enemy 1", At(1, 2)) }, "the scene has no player" },
        { "an enemy off the arena", new[] { ArenaPlay.Player(At(0, 0)), ArenaPlay.Enemy("Enemy 1", At(1, 5)) }, "Enemy 1 at (1, 5) is outside the 3 x 3 arena" },
        { "an enemy between tiles", new[] { ArenaPlay.Player(At(0, 0)), ArenaPlay.Enemy("Enemy 1", At(1, 2) + new Vector3(0.5f, 0, 0)) }, "Enemy 1 at (0.5, 1) is not on a tile's centre" },
        { "two fighters on one tile", new[] { ArenaPlay.Player(At(1, 1)), ArenaPlay.Enemy("Enemy 1", At(1, 1)) }, "Enemy 1 and the player both stand at (1, 1)" },
        { "a block on an enemy", new[] { ArenaPlay.Player(At(0, 0)), ArenaPlay.Enemy("Enemy 1", At(2, 2)), ArenaPlay.Block("Block 1", At(2, 2)) }, "both stand at (2, 2)" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ALayoutThatIsNoLevelStopsTheStartWithItsFileAndReason(string what, string[] objects, string reason)
    {
        using var play = new ArenaPlay((3, 3, objects));

        // Dispose matters only when the start wrongly succeeds: it closes the level before the
        // assertion fails.
        var error = Assert.Throws<ContentException>(() => play.Start().Dispose());

        var found = error.Errors.Where(e => e.File == "Scenes/Level1.json").ToList();
        // Also fails when no error belongs to the scene file, so the line check below cannot pass
        // on an empty list.
        Assert.True(found.Any(e => e.Reason.Contains(reason, StringComparison.Ordinal)), $"{what}: {string.Join(" | ", error.Errors)}");
        Assert.All(found, e => Assert.True(e.Line > 0, $"{what}: {e} names no line"));
    }

    [Fact]
    public void ASoundLayoutStarts()
    {
        using var play = new ArenaPlay((3, 3, new[] { ArenaPlay.Player(At(0, 0)), ArenaPlay.Enemy("Enemy 1", At(0, 2)) }));
        using var level = play.Start();
        Assert.Equal("Level1", level.Runtime.Scenes.ActiveSceneName);
    }
}
