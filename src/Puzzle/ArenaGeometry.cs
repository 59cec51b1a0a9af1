using System.Numerics;

namespace Dohyo.Puzzle;

/// <summary>Maps world positions to the cells of an arena of W × H unit tiles centred on the world origin.</summary>
public readonly record struct ArenaGeometry(int Width, int Height)
{
    /// <summary>How far apart the points along a path are taken; a tenth of a tile misses no tile a path crosses.</summary>
    private const float SampleStep = 0.05f;

    /// <summary>How close to a tile's edge a point counts as over both tiles, as a downward ray there may hit either.</summary>
    private const float EdgeMargin = 0.02f;

    private static readonly float[] Offsets = { -EdgeMargin, 0f, EdgeMargin };

    /// <summary>The cell whose square holds the point (it may lie outside the arena).</summary>
    public Cell CellAt(Vector3 point) => new((int)MathF.Floor(point.X + (Width / 2f)), (int)MathF.Floor(point.Z + (Height / 2f)));

    /// <summary>How far from a tile's centre, along x or z, something still stands on that tile.</summary>
    public const float CentreTolerance = 0.05f;

    /// <summary>The cell whose centre the point stands on (within <see cref="CentreTolerance"/>), or null for a point
    /// between tiles. The cell may lie outside the arena.</summary>
    public Cell? CentreCellAt(Vector3 point)
    {
        var cell = CellAt(point);
        var centre = CentreOf(cell);
        return MathF.Abs(centre.X - point.X) > CentreTolerance || MathF.Abs(centre.Z - point.Z) > CentreTolerance ? null : cell;
    }

    /// <summary>The world centre of a cell, on the floor.</summary>
    public Vector3 CentreOf(Cell cell) => new(0.5f - (Width / 2f) + cell.X, 0f, 0.5f - (Height / 2f) + cell.Z);

    /// <summary>Every cell of the arena under a straight path from one point to another (both ends included).</summary>
    public IEnumerable<Cell> CellsAlong(Vector3 from, Vector3 to)
    {
        var length = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
        var samples = Math.Max(1, (int)MathF.Ceiling(length / SampleStep));
        var seen = new HashSet<Cell>();
        for (var i = 0; i <= samples; i++)
        {
            var point = Vector3.Lerp(from, to, i / (float)samples);
            foreach (var dx in Offsets)
            {
                foreach (var dz in Offsets)
                {
                    var cell = CellAt(point + new Vector3(dx, 0, dz));
                    if (cell.X >= 0 && cell.Z >= 0 && cell.X < Width && cell.Z < Height && seen.Add(cell))
                    {
                        yield return cell;
                    }
                }
            }
        }
    }

    /// <summary>Every cell under a closed loop that starts at <paramref name="start"/>, runs to the waypoint
    /// <paramref name="firstWaypoint"/> and then round all the waypoints for ever.</summary>
    public IReadOnlyList<Cell> CellsAlongLoop(Vector3 start, IReadOnlyList<Vector3> waypoints, int firstWaypoint)
    {
        var cells = new List<Cell>();
        void Add(IEnumerable<Cell> more)
        {
            foreach (var cell in more)
            {
                if (!cells.Contains(cell))
                {
                    cells.Add(cell);
                }
            }
        }

        if (waypoints.Count == 0)
        {
            Add(CellsAlong(start, start));
            return cells;
        }

        var first = Math.Clamp(firstWaypoint, 0, waypoints.Count - 1);
        Add(CellsAlong(start, waypoints[first]));
        for (var i = 0; i < waypoints.Count; i++)
        {
            Add(CellsAlong(waypoints[i], waypoints[(i + 1) % waypoints.Count]));
        }

        return cells;
    }
}
