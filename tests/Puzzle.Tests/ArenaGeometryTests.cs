/*
 * Pins down how ArenaGeometry maps world positions to cells, for single points, straight paths and
 * a saw's loop. Tiles are one unit wide and the arena is centred on the origin, so in the 5 by 7
 * arena the origin is the centre of cell (2,3). Points outside give cells outside the arena, while
 * a loop's cells leave those out.
 */
using System.Numerics;

namespace Dohyo.Puzzle.Tests;

public sealed class ArenaGeometryTests
{
    private static readonly ArenaGeometry FiveBySeven = new(5, 7);

    [Theory]
    [InlineData(0f, 0f, 2, 3)]
    [InlineData(-2f, -3f, 0, 0)]
    [InlineData(2.4f, 3.4f, 4, 6)]
    [InlineData(-2.6f, 0f, -1, 3)]
    public void APointLiesInTheCellWhoseSquareHoldsIt(float x, float z, int cellX, int cellZ)
    {
        Assert.Equal(new Cell(cellX, cellZ), FiveBySeven.CellAt(new Vector3(x, 0, z)));
        if (cellX >= 0)
        {
            // A point in a unit square lies at most half a diagonal, about 0.707, from the centre,
            // so 0.71 admits the whole square and hardly more.
            Assert.Equal(new Vector3(x, 0, z), FiveBySeven.CentreOf(new Cell(cellX, cellZ)), new Vector3Tolerance(0.71f));
        }
    }

    [Fact]
    public void APathCoversEveryTileItCrossesAndBothTilesAtAnEdgeItEndsOn()
    {
        var straight = FiveBySeven.CellsAlong(new Vector3(-2, 0, 0), new Vector3(0, 0, 0)).ToHashSet();
        Assert.Equal(new[] { new Cell(0, 3), new Cell(1, 3), new Cell(2, 3) }.ToHashSet(), straight);

        // Cell (3,3) spans x from 0.5 to 1.5, so the path ends exactly on its border with (2,3)
        // and must count both.
        var toEdge = FiveBySeven.CellsAlong(new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0)).ToHashSet();
        Assert.Equal(new[] { new Cell(2, 3), new Cell(3, 3) }.ToHashSet(), toEdge);
    }

    [Fact]
    public void ALoopCoversItsFirstLegAndEveryLegBetweenWaypointsAndLeavesTheArenaOut()
    {
        // The waypoints are the centres of (0,0), (0,2) and (-2,2). The start at (2,0) adds the
        // first leg along row 0, and the leg to the last waypoint leaves the arena after (0,2).
        var waypoints = new[] { new Vector3(-2, 0, -3), new Vector3(-2, 0, -1), new Vector3(-4, 0, -1) };

        var cells = FiveBySeven.CellsAlongLoop(new Vector3(0, 0, -3), waypoints, 0).ToHashSet();

        var expected = new HashSet<Cell> { new(0, 0), new(1, 0), new(2, 0), new(0, 1), new(0, 2) };
        Assert.Equal(expected, cells);
    }

    [Fact]
    public void ASawWithoutWaypointsCoversOnlyItsOwnTile() =>
        Assert.Equal(new[] { new Cell(2, 3) }, FiveBySeven.CellsAlongLoop(Vector3.Zero, Array.Empty<Vector3>(), 0));

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
