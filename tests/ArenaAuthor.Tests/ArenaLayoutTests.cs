/*
 * Checks the geometry ArenaLayout computes for a board of width by height tiles: the tile grid,
 * the frame around it, the hall and the fitted camera. Each test builds its own layout and
 * compares it with positions worked out afresh from the size, so no state passes between tests.
 * The tests share one convention: the board is centred on the origin, X runs along the width, Z
 * along the height, and south is negative Z. Positions are compared through Near or to four
 * decimals, because halves and rotations go through float arithmetic.
 */
using System.Numerics;
using Dohyo.Engine;

namespace Dohyo.ArenaAuthor.Tests;

public sealed class ArenaLayoutTests
{
    /// <summary>
    /// Mixes the single tile with odd, even, square and oblong boards, since the parity of a side
    /// decides whether a tile or a seam lies on the centre line.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1, 1 }, { 2, 3 }, { 5, 7 }, { 6, 6 }, { 9, 4 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TilesAreNumberedRowByRowOnCellsOfPitchOneCentredOnTheOrigin(int width, int height)
    {
        var layout = new ArenaLayout(width, height);
        Assert.Equal(width * height, layout.Tiles.Count);
        foreach (var tile in layout.Tiles)
        {
            Assert.Equal((tile.Row * width) + tile.Column, tile.Index);
            Assert.Equal("Tile " + tile.Index, tile.Name);
            // Half a tile is added because positions are tile centres: at width 5, columns 0 to 4
            // stand at x = -2 to 2; at width 2 they stand at -0.5 and 0.5.
            Near(new Vector3(0.5f - (width / 2f) + tile.Column, 0, 0.5f - (height / 2f) + tile.Row), tile.Position);
        }

        var centre = layout.Tiles.Aggregate(Vector3.Zero, (sum, t) => sum + t.Position) / layout.Tiles.Count;
        Near(Vector3.Zero, centre);
        Assert.True(layout.Tiles[0].IsLight);
        // The last column is left out because Index + 1 there is the first tile of the next row,
        // or past the end of the list.
        Assert.All(layout.Tiles.Where(t => t.Column + 1 < width), t => Assert.NotEqual(t.IsLight, layout.Tiles[t.Index + 1].IsLight));
    }

    /// <summary>
    /// The sums give the piece lengths: StraightHalf 0.5, StraightOne 1, MiddleThree 3. Length 8 is
    /// 1 + 1 + 0.5 + 3 + 0.5 + 1 + 1. Lengths 1 and 2 are too short for MiddleThree and use two
    /// equal straights.
    /// </summary>
    [Theory]
    [InlineData(1, "StraightHalf StraightHalf")]
    [InlineData(2, "StraightOne StraightOne")]
    [InlineData(3, "MiddleThree")]
    [InlineData(4, "StraightHalf MiddleThree StraightHalf")]
    [InlineData(5, "StraightOne MiddleThree StraightOne")]
    [InlineData(8, "StraightOne StraightOne StraightHalf MiddleThree StraightHalf StraightOne StraightOne")]
    public void AnEdgeHasAMiddlePieceAndIsFilledEvenlyTowardsTheCorners(int length, string pieces)
    {
        var edge = ArenaLayout.EdgePieces(length);
        Assert.Equal(pieces, string.Join(' ', edge));
        Assert.Equal(length, edge.Sum(ArenaLayout.LengthOf), 4);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheFrameRunsAlongEveryEdgeWithoutGapsAndFacesOutwards(int width, int height)
    {
        var layout = new ArenaLayout(width, height);
        var east = width / 2f;
        var north = height / 2f;
        // Length is the side's own run in tiles: south and north span the width, east and west the
        // height.
        var sides = new (string Name, Vector3 Outward, int Length)[]
        {
            ("South", -Vector3.UnitZ, width), ("North", Vector3.UnitZ, width), ("East", Vector3.UnitX, height), ("West", -Vector3.UnitX, height),
        };
        foreach (var (name, outward, length) in sides)
        {
            var pieces = layout.Frames.Where(f => f.Name.StartsWith(name + " ", StringComparison.Ordinal)).ToList();
            // Swapping X and Z turns the outward normal into the direction of the edge, and Abs
            // makes it point to the positive end, so each side is walked from its negative corner.
            var along = Vector3.Abs(new Vector3(outward.Z, 0, outward.X));
            // Where the covered stretch ends so far. For length 5 it starts at -2.5; pieces
            // centred at -2, 0 and 2 move it to -1.5, 1.5 and 2.5. A gap or overlap makes the next
            // piece's near end differ from it.
            var covered = -length / 2f;
            foreach (var piece in pieces.OrderBy(p => Vector3.Dot(p.Position, along)))
            {
                var half = ArenaLayout.LengthOf(piece.Piece) / 2f;
                Assert.Equal(covered, Vector3.Dot(piece.Position, along) - half, 4);
                covered += 2f * half;

                // On the tiles' edge line, turned so that its +Z points away from the arena.
                Assert.Equal(Math.Abs(Vector3.Dot(outward, new Vector3(east, 0, north))), Vector3.Dot(piece.Position, outward), 4);
                Near(outward, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, piece.Yaw, 0)));
            }

            // Also catches a side without pieces, for which the loop checks nothing and covered
            // stays at -length / 2.
            Assert.Equal(length / 2f, covered, 4);
        }

        var corners = layout.Frames.Where(f => f.Piece == FramePiece.Corner).ToList();
        Assert.Equal(4, corners.Count);
        foreach (var corner in corners)
        {
            // A corner piece fills the square outside its corner: its local +X and +Z both point away from the tiles.
            var turn = Rotations.FromEuler(0, corner.Yaw, 0);
            // The turned diagonal must match the signs of the position: a corner at (-2.5, 0, 3.5)
            // needs (-1, 0, 1).
            var outwards = Vector3.Transform(new Vector3(1, 0, 1), turn);
            Near(new Vector3(Math.Sign(corner.Position.X), 0, Math.Sign(corner.Position.Z)), outwards);
            Assert.Equal(east, Math.Abs(corner.Position.X), 4);
            Assert.Equal(north, Math.Abs(corner.Position.Z), 4);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheGameplayCameraShowsTheWholePlatformWithRoomAboveAndBelow(int width, int height)
    {
        var layout = new ArenaLayout(width, height);
        var screen = new Vector2(1080, 1920);
        var view = layout.FitCamera(screen: screen);
        var x = (width / 2f) + ArenaLayout.RimDepth;
        var z = (height / 2f) + ArenaLayout.RimDepth;
        // The outer corners of the rim at height 0, not those of the tiles, so the frame has to
        // fit on the screen too.
        var corners = new[] { new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z) }
            .Select(c => CameraMath.WorldToScreen(view, screen, c))
            .ToList();

        Assert.All(corners, c => Assert.InRange(c.X, 0f, screen.X));
        // On a height of 1920 this keeps the corners between 288 and 1632.
        Assert.All(corners, c => Assert.InRange(c.Y, screen.Y * 0.15f, screen.Y * 0.85f));
        Assert.All(corners, c => Assert.True(c.Z > 0f));

        // Looking down from the player's side (south), steeply.
        Assert.True(view.Position.Z < -z && view.Position.Y > 5f);
        // The dot product is the cosine of the angle from straight down, so the view tilts about
        // 18 to 41 degrees away from vertical.
        Assert.InRange(Vector3.Dot(view.Forward, -Vector3.UnitY), 0.75f, 0.95f);
    }

    [Fact]
    public void ThePlatformFillsMostOfAPortraitScreensWidth()
    {
        var layout = new ArenaLayout(5, 7);
        var screen = new Vector2(1080, 1920);
        var view = layout.FitCamera(screen: screen);
        var x = 2.5f + ArenaLayout.RimDepth;
        var z = 3.5f + ArenaLayout.RimDepth;
        // Measured along the edge at -z, the side the camera stands on, where perspective makes
        // the platform widest. The accepted range is 918 to 1026 of the 1080 pixels.
        var near = CameraMath.WorldToScreen(view, screen, new Vector3(x, 0, -z)).X - CameraMath.WorldToScreen(view, screen, new Vector3(-x, 0, -z)).X;
        Assert.InRange(near / screen.X, 0.85f, 0.95f);
    }

    [Fact]
    public void TheHallSeatsSpectatorsAndHangsLampsAroundThePlatformNotOnIt()
    {
        var layout = new ArenaLayout(5, 7);
        var platformX = 2.5f + ArenaLayout.RimDepth;
        var platformZ = 3.5f + ArenaLayout.RimDepth;
        var spectators = layout.Hall.Where(h => h.Piece == HallPiece.Spectator).ToList();
        // Without this, a hall with no spectators would pass the loops below unchecked.
        Assert.NotEmpty(spectators);
        Assert.Contains(layout.Hall, h => h.Piece == HallPiece.Lamp);
        foreach (var piece in layout.Hall.Where(h => h.Piece is HallPiece.Spectator or HallPiece.Lamp))
        {
            // Being outside on one axis is enough: a seat at x = 0 is fine when its z lies beyond
            // the rim.
            Assert.True(MathF.Abs(piece.Position.X) > platformX || MathF.Abs(piece.Position.Z) > platformZ, $"{piece.Name} stands on the platform");
        }

        // Spectators face the ring.
        foreach (var spectator in spectators)
        {
            var facing = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, spectator.Yaw, 0));
            // Height is dropped from the direction to the centre, so a raised seat counts the
            // same. A positive product allows any turn of less than 90 degrees away from the
            // centre.
            Assert.True(Vector3.Dot(facing, -spectator.Position with { Y = 0 }) > 0f, $"{spectator.Name} turns its back on the ring");
        }
    }

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, and it must come from the constructor,
    /// so a refused size never yields a layout.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(16, 3)]
    public void ArenasOutsideTheSupportedSizesAreRefused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ArenaLayout(width, height));

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together; a NaN coordinate
    /// fails, since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
