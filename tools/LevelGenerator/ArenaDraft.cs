using System.Numerics;

namespace Dohyo.LevelGenerator;

/// <summary>An enemy the generator places: its tile, the pushes it takes and a moving enemy's dashes.</summary>
internal sealed record EnemyDraft(Cell At, int Health, IReadOnlyList<Direction> Dashes);

/// <summary>
/// A saw driven round a loop of waypoints on tile centres: it starts on the first waypoint and heads for the
/// second. Two waypoints make it run back and forth along a line.
/// </summary>
internal sealed record SawDraft(IReadOnlyList<Cell> Waypoints);

/// <summary>
/// An arena the generator proposes: its size and holes, the player's tile, the enemies, the plain and killer
/// blocks, the saws and the shuttles (a block that slides between its tile and the one to its +x side).
/// </summary>
internal sealed record ArenaDraft(
    int Width,
    int Height,
    IReadOnlyList<Cell> Holes,
    Cell Player,
    IReadOnlyList<EnemyDraft> Enemies,
    IReadOnlyList<Cell> Blocks,
    IReadOnlyList<Cell> Killers,
    IReadOnlyList<SawDraft> Saws,
    IReadOnlyList<Cell> Shuttles)
{
    public ArenaGeometry Geometry => new(Width, Height);

    /// <summary>The tiles a saw can be on: the cells under its loop, as the game reads them.</summary>
    public IReadOnlyList<Cell> ReachOf(SawDraft saw)
    {
        var geometry = Geometry;
        var points = saw.Waypoints.Select(geometry.CentreOf).ToList();
        return geometry.CellsAlongLoop(points[0], points, points.Count > 1 ? 1 : 0);
    }

    /// <summary>The tiles a shuttle's block can be on: its own and the next one along +x.</summary>
    public IReadOnlyList<Cell> ReachOf(Cell shuttle)
    {
        var geometry = Geometry;
        var start = geometry.CentreOf(shuttle);
        return geometry.CellsAlong(start, start + Vector3.UnitX).ToList();
    }

    /// <summary>The enemies' scene names, in the order the scene lists them.</summary>
    public static string EnemyName(int index) => $"Enemy {index + 1}";

    /// <summary>The grid model of the arena, as the game will read the scene written from it.</summary>
    /// <exception cref="ArgumentException">Two things share a tile, or something stands on a hole.</exception>
    public LevelModel ToModel(string name)
    {
        var enemies = Enemies.Select((e, i) => new EnemyModel(EnemyName(i), e.At, e.Health, e.Dashes)).ToList();
        var obstacles = new Dictionary<Cell, ObstacleKind>();
        foreach (var block in Blocks)
        {
            obstacles.Add(block, ObstacleKind.Block);
        }

        foreach (var killer in Killers)
        {
            obstacles.Add(killer, ObstacleKind.Killer);
        }

        var hazards = new List<MovingHazard>();
        for (var i = 0; i < Saws.Count; i++)
        {
            var reach = ReachOf(Saws[i]);
            if (reach.Count == 1)
            {
                obstacles.Add(reach[0], ObstacleKind.Killer);
            }
            else
            {
                hazards.Add(new MovingHazard($"Saw {i + 1}", HazardKind.Saw, reach));
            }
        }

        for (var i = 0; i < Shuttles.Count; i++)
        {
            hazards.Add(new MovingHazard($"Shuttle {i + 1}", HazardKind.Shuttle, ReachOf(Shuttles[i])));
        }

        return new LevelModel(name, Width, Height, Player, enemies, obstacles, hazards, Holes);
    }
}
