using System.Numerics;
using Dohyo.Engine;
using Dohyo.Puzzle;

/// <summary>
/// Reduces a level scene that is running to its grid model: the arena's tiles, the player, the enemies with
/// the pushes they take and their dash lists, the standing obstacles and the tiles moving hazards reach.
/// The level tools read the shipped scenes through it, and the game can read the level it plays.
/// </summary>
public static class LevelGrid
{
    /// <summary>Reads the grid of the scene that a run has just created (before its first frame moves anything).</summary>
    public static LevelModel Read(Runtime runtime, string name)
    {
        var generator = runtime.FindFirst<GridGenerator>() ?? throw new InvalidDataException($"{name}: the scene has no arena (no GridGenerator)");
        var geometry = new ArenaGeometry(generator.widthCells, generator.heightCells);
        var present = new HashSet<Cell>();
        foreach (var tile in runtime.FindAll<Tile>())
        {
            present.Add(CellOf(geometry, tile.Transform.Position, name, "a tile"));
        }

        var missing = new List<Cell>();
        for (var x = 0; x < geometry.Width; x++)
        {
            for (var z = 0; z < geometry.Height; z++)
            {
                if (!present.Contains(new Cell(x, z)))
                {
                    missing.Add(new Cell(x, z));
                }
            }
        }

        var player = runtime.FindFirst<PlayerMotor>() ?? throw new InvalidDataException($"{name}: the scene has no player (no PlayerMotor)");
        var damage = player.SceneObject.GetComponent<PlayerAttacker>()?.damage ?? 1f;
        if (damage <= 0f)
        {
            throw new InvalidDataException($"{name}: the player's push does no damage");
        }

        var enemies = new List<EnemyModel>();
        foreach (var enemy in runtime.FindAll<EnemyHealthy>())
        {
            var pushes = (int)MathF.Ceiling(enemy.maxHealth / damage);
            var dashes = enemy.SceneObject.GetComponent<MovableEnemyMotor>()?.movementDirections.Select(d => (Direction)(int)d).ToList() ?? new List<Direction>();
            enemies.Add(new EnemyModel(enemy.SceneObject.Name, CellOf(geometry, enemy.Transform.Position, name, enemy.SceneObject.Name), Math.Max(1, pushes), dashes));
        }

        var obstacles = new Dictionary<Cell, ObstacleKind>();
        var hazards = new List<MovingHazard>();
        foreach (var obstacle in runtime.FindAll<Obstacle>())
        {
            var obj = obstacle.SceneObject;
            if (obj.GetComponent<GridObject>() is not { } grid)
            {
                // Without a grid object an obstacle never holds a tile, so no dash ever meets it.
                continue;
            }

            var kind = obstacle is KillerObstacle ? ObstacleKind.Killer : ObstacleKind.Block;
            var (reach, mover) = Reach(geometry, obstacle);
            if (reach == null || reach.Count <= 1)
            {
                var cell = reach is { Count: 1 } ? reach[0] : CellOf(geometry, obj.Transform.Position, name, obj.Name);
                if (grid.GetTileBeneath() == null && !present.Contains(cell))
                {
                    continue;
                }

                obstacles[cell] = kind;
            }
            else
            {
                hazards.Add(new MovingHazard(mover!, obj.GetComponent<SawMotor>() != null ? HazardKind.Saw : HazardKind.Shuttle, reach));
            }
        }

        try
        {
            return new LevelModel(name, geometry.Width, geometry.Height, CellOf(geometry, player.Transform.Position, name, "the player"), enemies, obstacles, hazards, missing);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>The tiles a moving obstacle can reach and the name of what moves it (the saw, or the shuttle's carrier), or none when it does not move.</summary>
    private static (IReadOnlyList<Cell>? Reach, string? Mover) Reach(ArenaGeometry geometry, Obstacle obstacle)
    {
        var obj = obstacle.SceneObject;
        if (obj.GetComponent<SawMotor>() is { } saw)
        {
            var waypoints = saw.waypointParent == null
                ? new List<Vector3>()
                : saw.waypointParent.Children.Select(w => w.Position).ToList();
            return (geometry.CellsAlongLoop(obj.Transform.Position, waypoints, saw.startWaypointIndex), obj.Name);
        }

        var carrier = obj.Transform.Parent;
        while (carrier != null && carrier.SceneObject.GetComponent<MovableObstacle>() == null)
        {
            carrier = carrier.Parent;
        }

        if (carrier?.SceneObject.GetComponent<MovableObstacle>() is not { } shuttle)
        {
            return (null, null);
        }

        // The carrier first puts its obstacle at one end of its one-unit track, then shuttles it to the other.
        var local = obj.Transform.LocalPosition;
        var horizontal = shuttle.orientation == MovableObstacle.MovementOrientation.Horizontal;
        var atFarEnd = horizontal ? local.X != 0f : local.Y != 0f;
        var parent = obj.Transform.Parent!;
        var startLocal = horizontal ? (atFarEnd ? new Vector3(1, 0, 0) : Vector3.Zero) : (atFarEnd ? new Vector3(0, -1, 0) : Vector3.Zero);
        var start = parent.TransformPoint(startLocal);
        var axis = horizontal ? carrier.Right : carrier.Up;
        // Horizontal: out along +right from the near end, back from the far end; vertical: out along -up, back along +up.
        var end = horizontal ? (atFarEnd ? start - axis : start + axis) : (atFarEnd ? start + axis : start - axis);
        return (geometry.CellsAlong(start, end).ToList(), carrier.SceneObject.Name);
    }

    private static Cell CellOf(ArenaGeometry geometry, Vector3 position, string level, string what)
    {
        var cell = geometry.CellAt(position);
        var centre = geometry.CentreOf(cell);
        if (MathF.Abs(centre.X - position.X) > 0.05f || MathF.Abs(centre.Z - position.Z) > 0.05f)
        {
            throw new InvalidDataException($"{level}: {what} at ({position.X}, {position.Z}) is not on a tile's centre");
        }

        return cell;
    }
}
