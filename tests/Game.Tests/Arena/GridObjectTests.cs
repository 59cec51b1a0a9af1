/*
 * Checks how grid objects claim and release the tiles beneath them. A tile holds a type and an
 * attached object, the grid object holds its tile, and the tests compare both sides because they
 * can differ on purpose. Objects are placed through the level's scene text, then moved by setting
 * their transform or by a sliding component, and a physics step lets them look again at what lies
 * below. Static objects, movers and the player follow different rules.
 */
using System.Numerics;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Arena;

public sealed class GridObjectTests
{
    [Fact]
    public void AnObjectCreatedWithTheLevelBlocksTheTileUnderItBeforeAnyFrame()
    {
        // The grid objects come before the arena in the scene, so their tiles are created after them.
        using var level = new ArenaLevel(3, 3, ArenaLevel.Occupant("Rock", Vector3.Zero));
        var rock = level.Grid("Rock");
        var tile = level.TileAt(1, 1);

        Assert.Same(tile, rock.GetTileBeneath());
        Assert.Equal(Tile.TileType.NotWalkable, tile.GetTitleType());
        Assert.Same(rock, tile.GetAttachedObj());
        // 64 is 1 shifted left by 6, so the mask selects layer 6 alone.
        Assert.Equal(64, (int)rock.tileLayerMask);
    }

    [Fact]
    public void TheSecondOfTwoEnemiesCreatedOnOneTileDoesNotRegister()
    {
        var at = Cell(5, 5, 2, 2);
        using var level = new ArenaLevel(5, 5, ArenaLevel.Occupant("First", at, isStatic: false) + "," + ArenaLevel.Occupant("Second", at, isStatic: false));
        level.StepPhysics();

        var tile = level.TileAt(2, 2);
        Assert.Same(level.Grid("First"), tile.GetAttachedObj());
        Assert.Equal(Tile.TileType.NotWalkable, tile.GetTitleType());
        Assert.Same(tile, level.Grid("First").GetTileBeneath());
        // The loser keeps no reference to the tile, so it cannot free a tile that the first enemy
        // still holds.
        Assert.Null(level.Grid("Second").GetTileBeneath());
    }

    [Fact]
    public void AMovingEnemyLeavesEachTileFreeBehindItAndBlocksOnlyTheTileItIsOn()
    {
        // Three tiles along x at 2 units a second.
        var slide = """, { "type": "Slide", "fields": { "velocity": [2, 0, 0], "duration": 1.5 } }""";
        // At 2 units a second for 1.5 seconds the enemy slides 3 units, from cell 0 to cell 3 of
        // the middle row.
        using var level = new ArenaLevel(5, 3, ArenaLevel.Occupant("Enemy", Cell(5, 3, 0, 1), isStatic: false, extra: slide));
        var enemy = level.Grid("Enemy");
        var visited = new HashSet<Tile>();

        // Running to 1.6 seconds goes a little past the end of the slide, so the resting tile is
        // checked too.
        while (level.Runtime.Time.FixedTime < 1.6f)
        {
            level.StepPhysics();
            var current = enemy.GetTileBeneath()!;
            visited.Add(current);
            // Every tile is checked after every step, so neither a tile left blocked behind the
            // enemy nor two tiles held during a crossing can slip through.
            foreach (var tile in level.Runtime.FindAll<Tile>())
            {
                var mine = tile == current;
                Assert.Equal(mine ? Tile.TileType.NotWalkable : Tile.TileType.Walkable, tile.GetTitleType());
                Assert.Same(mine ? enemy : null, tile.GetAttachedObj());
            }
        }

        // Indices run along x first: in a level 5 wide, row 1 starts at 1 * 5 = 5, so cells 0 to 3
        // are 5 to 8.
        Assert.Equal(new[] { 5, 6, 7, 8 }, visited.Select(t => t.GetIndexInGrid()).Order());
        Assert.Same(level.TileAt(3, 1), enemy.GetTileBeneath());
    }

    [Fact]
    public void AStaticObjectRegistersOnceAndDoesNotFollowWhenMoved()
    {
        using var level = new ArenaLevel(3, 1, ArenaLevel.Occupant("Block", Cell(3, 1, 0, 0)));
        level.Runtime.FindObject("Block")!.Transform.Position = Cell(3, 1, 2, 0);
        level.StepPhysics();

        // The block now stands over cell 2 but still counts as being on cell 0, the tile it took
        // when created.
        Assert.Same(level.TileAt(0, 0), level.Grid("Block").GetTileBeneath());
        Assert.Equal(Tile.TileType.Walkable, level.TileAt(2, 0).GetTitleType());
    }

    /// <summary>
    /// The rows leave far sideways, straight down, and just over the edge: the last cell's centre
    /// is at x = 1, its edge at 1.5, and a move of 0.6 ends at 1.6.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f)]
    [InlineData(0f, -9f)]
    [InlineData(0.6f, 0f)]
    public void AnObjectThatFallsOffTheArenaReleasesItsLastTile(float x, float y)
    {
        using var level = new ArenaLevel(3, 3, ArenaLevel.Occupant("Enemy", Cell(3, 3, 2, 2), isStatic: false));
        var enemy = level.Grid("Enemy");
        var last = level.TileAt(2, 2);
        // Holding the tile first makes the later release meaningful; an object that had never
        // registered would pass the checks below as well.
        Assert.Same(last, enemy.GetTileBeneath());

        level.Runtime.FindObject("Enemy")!.Transform.Position += new Vector3(x, y, 0);
        level.StepPhysics();

        Assert.Null(enemy.GetTileBeneath());
        Assert.Equal(Tile.TileType.Walkable, last.GetTitleType());
        Assert.Null(last.GetAttachedObj());
    }

    [Fact]
    public void AnObjectCreatedOffTheArenaHasNoTile()
    {
        using var level = new ArenaLevel(3, 3, ArenaLevel.Occupant("Stray", new Vector3(10, 0, 10), isStatic: false));
        level.StepPhysics();

        Assert.Null(level.Grid("Stray").GetTileBeneath());
        // Checking all the tiles shows that the stray object did not claim some other cell
        // instead.
        Assert.All(level.Runtime.FindAll<Tile>(), t => Assert.Equal(Tile.TileType.Walkable, t.GetTitleType()));
    }

    [Fact]
    public void RemovingAnObjectFromTheGridFreesItsTileButKeepsBothReferences()
    {
        using var level = new ArenaLevel(3, 3, """
            { "name": "Enemy", "position": [0, 0, 0], "components": [
              { "type": "GridObject", "fields": { "isStatic": false, "OnRemovedFromGrid": [ { "target": "Enemy", "component": "Counter", "method": "Count" } ] } },
              { "type": "Counter" } ] }
            """);
        var enemy = level.Grid("Enemy");
        var tile = level.TileAt(1, 1);

        // Removal only makes the tile walkable and raises the event that the scene wires to the
        // counter. The physics step that follows shows that the enemy, still standing there, does
        // not block the tile again and that the event is not raised twice.
        enemy.RemoveObjFromGrid();
        level.StepPhysics();

        Assert.Equal(Tile.TileType.Walkable, tile.GetTitleType());
        Assert.Same(enemy, tile.GetAttachedObj());
        Assert.Same(tile, enemy.GetTileBeneath());
        Assert.Equal(1, level.Runtime.FindObject("Enemy")!.GetComponent<Counter>()!.count);
    }

    [Fact]
    public void ThePlayerRegistersWithoutBlockingAndAnEnemyMayTakeItsTile()
    {
        using var level = new ArenaLevel(3, 1,
            ArenaLevel.Occupant("Player", Cell(3, 1, 1, 0), isPlayer: true, isStatic: false) + "," + ArenaLevel.Occupant("Saw", Cell(3, 1, 0, 0), isStatic: false));
        var tile = level.TileAt(1, 0);
        Assert.Same(level.Grid("Player"), tile.GetAttachedObj());
        Assert.Equal(Tile.TileType.Walkable, tile.GetTitleType());

        level.Runtime.FindObject("Saw")!.Transform.Position = Cell(3, 1, 1, 0);
        level.StepPhysics();

        // The saw replaces the player as the attached object and blocks the tile, yet the player
        // still reports the same tile beneath it. Code that starts from the player therefore
        // cannot assume that the tile points back to it.
        Assert.Same(level.Grid("Saw"), tile.GetAttachedObj());
        Assert.Equal(Tile.TileType.NotWalkable, tile.GetTitleType());
        Assert.Same(tile, level.Grid("Player").GetTileBeneath());
        Assert.Equal(Tile.TileType.Walkable, level.TileAt(0, 0).GetTitleType());
    }

    [Fact]
    public void AnObjectCannotTakeOverATileAnotherHoldsAndStaysOnItsOwn()
    {
        using var level = new ArenaLevel(3, 1,
            ArenaLevel.Occupant("Holder", Cell(3, 1, 1, 0)) + "," + ArenaLevel.Occupant("Mover", Cell(3, 1, 0, 0), isStatic: false));
        level.Runtime.FindObject("Mover")!.Transform.Position = Cell(3, 1, 1, 0);
        level.StepPhysics();

        Assert.Same(level.Grid("Holder"), level.TileAt(1, 0).GetAttachedObj());
        // The mover stands over cell 1 but keeps cell 0, which stays blocked. A tile is given up
        // only when a new one is gained or the arena is left.
        Assert.Same(level.TileAt(0, 0), level.Grid("Mover").GetTileBeneath());
        Assert.Equal(Tile.TileType.NotWalkable, level.TileAt(0, 0).GetTitleType());
    }

    private static Vector3 Cell(int width, int height, int x, int z) => ArenaLevel.Cell(width, height, x, z);
}
