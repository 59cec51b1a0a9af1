/*
 * Checks the arena grid: that a generated level has one tile per cell with its own index, that
 * cell centres lie around the origin, and that a theme asset loads its templates and colours. Each
 * test builds a small level and asks its generator or asset store.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Arena;

public sealed class GridGeneratorTests
{
    [Fact]
    public void GetTilesOnAFiveBySevenLevelReturnsItsThirtyFiveTilesEachWithItsIndex()
    {
        using var level = new ArenaLevel(5, 7);
        var generator = level.Runtime.FindFirst<GridGenerator>()!;

        var tiles = generator.GetTiles();

        Assert.Equal(35, tiles.Count);
        // Sorting first makes the order of the list irrelevant, while a repeated or skipped index
        // still fails.
        Assert.Equal(Enumerable.Range(0, 35), tiles.Select(t => t.GetIndexInGrid()).Order());
        Assert.All(tiles, t => Assert.Equal((Tile.TileType.Walkable, (GridObject?)null), (t.GetTitleType(), t.GetAttachedObj())));
    }

    [Theory]
    [InlineData(5, 7, 0, 0, -2f, -3f)]
    [InlineData(5, 7, 4, 6, 2f, 3f)]
    [InlineData(4, 4, 0, 3, -1.5f, 1.5f)]
    public void CellCentresAreOneUnitApartAroundTheOrigin(int width, int height, int x, int z, float cx, float cz)
    {
        using var level = new ArenaLevel(1, 1);
        var generator = level.Runtime.FindFirst<GridGenerator>()!;
        // The centre follows the current size fields, so a 1 by 1 level is enough. With width 5, x
        // 0 lies at -(5 - 1) / 2 = -2; with width 4 it lies at -1.5.
        generator.widthCells = width;
        generator.heightCells = height;

        Assert.Equal(new System.Numerics.Vector3(cx, 0, cz), generator.GetCellCenter(x, z));
    }

    [Fact]
    public void AThemeIsASettingsAssetWithItsFramePiecesAndTileColours()
    {
        using var level = new ArenaLevel(1, 1, "",
            ("Corner", """{ "kind": "template", "object": { "name": "Corner" } }"""),
            ("ArenaTheme", """
            { "kind": "settings", "type": "ArenaTheme", "fields": {
              "cornerTemplate": { "asset": "Corner" }, "whiteTileColor": "#f4ead5", "blackTileColor": [0.2, 0.15, 0.1, 1] } }
            """));

        var theme = level.Runtime.Assets.Load<ArenaTheme>(ArenaTheme.DefaultFileName)!;

        Assert.Equal("Corner", theme.CornerTemplate!.Name);
        // A template that the asset does not name stays null.
        Assert.Null(theme.StraightOneUnitTemplate);
        Assert.Equal(new Color(0.2f, 0.15f, 0.1f, 1f), theme.BlackTileColor);
        Assert.True(Color.TryParseHex("#f4ead5", out var white) && white == theme.WhiteTileColor);
    }
}
