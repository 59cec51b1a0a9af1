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
    /// <exception cref="InvalidDataException">The scene is no level the grid can hold; the message is its first fault.</exception>
    public static LevelModel Read(Runtime runtime, string name)
    {
        var (level, problems) = Gather(LoadedRoots(runtime), name, running: true);
        return level ?? throw new InvalidDataException(problems[0]);
    }

    /// <summary>Every reason the objects of a scene that has been read but not started are no level the grid can
    /// hold (the rule is the puzzle library's, as for a running scene); empty for a sound level.</summary>
    public static IReadOnlyList<string> Problems(IReadOnlyList<SceneObject> roots, string name) => Gather(roots, name, running: false).Problems;

    /// <summary>
    /// The position a running level is in: where the player stands, and each enemy's tile, the pushes it still
    /// takes and the dashes it has used, read off the fighters. Null while someone stands between tiles, or when
    /// the level's fighters are not those of <paramref name="level"/>.
    /// </summary>
    public static GridState? PositionOf(Runtime runtime, LevelModel level) =>
        PositionOf(runtime.FindFirst<PlayerMotor>(), runtime.FindAll<EnemyHealthy>(includeInactive: true), level);

    /// <summary>The same position, read off fighters found beforehand (<paramref name="fighters"/> as the run finds them, in scene order).</summary>
    public static GridState? PositionOf(PlayerMotor? player, IReadOnlyList<EnemyHealthy> fighters, LevelModel level)
    {
        var geometry = new ArenaGeometry(level.Width, level.Height);
        if (player == null || geometry.CentreCellAt(player.Transform.Position) is not { } playerCell || !level.HasTile(playerCell))
        {
            return null;
        }

        var damage = player.SceneObject.GetComponent<PlayerAttacker>()?.damage ?? 1f;
        if (fighters.Count != level.Enemies.Count)
        {
            return null;
        }

        var standings = new EnemyStanding[fighters.Count];
        for (var i = 0; i < fighters.Count; i++)
        {
            var enemy = fighters[i];
            if (enemy.SceneObject.Name != level.Enemies[i].Name)
            {
                return null;
            }

            var used = enemy.SceneObject.GetComponent<MovableEnemyMotor>()?.currentMoveIndex ?? 0;
            used = Math.Clamp(used, 0, level.Enemies[i].Dashes.Count);
            if (enemy.IsDead)
            {
                standings[i] = new EnemyStanding(null, 0, used);
                continue;
            }

            if (geometry.CentreCellAt(enemy.Transform.Position) is not { } cell || !level.HasTile(cell))
            {
                return null;
            }

            standings[i] = new EnemyStanding(cell, Math.Max(1, (int)MathF.Ceiling(enemy.health / damage)), used);
        }

        try
        {
            return GridState.Of(level, playerCell, standings);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static List<SceneObject> LoadedRoots(Runtime runtime)
    {
        var roots = new List<SceneObject>();
        if (runtime.Scenes.ActiveScene is { IsLoaded: true } active)
        {
            roots.AddRange(active.Roots);
        }

        roots.AddRange(runtime.Scenes.KeptScene.Roots);
        return roots;
    }

    private static IEnumerable<T> All<T>(IReadOnlyList<SceneObject> roots)
        where T : class => roots.SelectMany(root => root.GetComponentsInChildren<T>(includeInactive: false));

    /// <summary>Reads the level from a scene's objects, collecting every fault; <paramref name="running"/> lets an
    /// obstacle ask the physics world for the tile beneath it.</summary>
    private static (LevelModel? Level, IReadOnlyList<string> Problems) Gather(IReadOnlyList<SceneObject> roots, string name, bool running)
    {
        var problems = new List<string>();
        var geometry = default(ArenaGeometry);
        Cell? At(Vector3 position, string what)
        {
            var cell = geometry.CentreCellAt(position);
            if (cell == null)
            {
                problems.Add($"{name}: {what} at ({position.X}, {position.Z}) is not on a tile's centre");
            }

            return cell;
        }

        var generator = All<GridGenerator>(roots).FirstOrDefault();
        if (generator == null)
        {
            return (null, new[] { $"{name}: the scene has no arena (no GridGenerator)" });
        }

        geometry = new ArenaGeometry(generator.widthCells, generator.heightCells);
        var present = new HashSet<Cell>();
        foreach (var tile in All<Tile>(roots))
        {
            if (At(tile.Transform.Position, "a tile") is { } cell)
            {
                present.Add(cell);
            }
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

        var player = All<PlayerMotor>(roots).FirstOrDefault();
        var damage = player?.SceneObject.GetComponent<PlayerAttacker>()?.damage ?? 1f;
        if (damage <= 0f)
        {
            problems.Add($"{name}: the player's push does no damage");
            damage = 1f;
        }

        var playerCell = player == null ? null : At(player.Transform.Position, "the player");
        var enemies = new List<EnemyModel>();
        foreach (var enemy in All<EnemyHealthy>(roots))
        {
            var pushes = (int)MathF.Ceiling(enemy.maxHealth / damage);
            var dashes = enemy.SceneObject.GetComponent<MovableEnemyMotor>()?.movementDirections.Select(d => (Direction)(int)d).ToList() ?? new List<Direction>();
            if (At(enemy.Transform.Position, enemy.SceneObject.Name) is { } cell)
            {
                enemies.Add(new EnemyModel(enemy.SceneObject.Name, cell, Math.Max(1, pushes), dashes));
            }
        }

        var obstacles = new Dictionary<Cell, ObstacleKind>();
        var hazards = new List<MovingHazard>();
        foreach (var obstacle in All<Obstacle>(roots))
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
                var cell = reach is { Count: 1 } ? reach[0] : At(obj.Transform.Position, obj.Name);
                if (cell is not { } standing || ((!running || grid.GetTileBeneath() == null) && !present.Contains(standing)))
                {
                    continue;
                }

                if (obstacles.ContainsKey(standing))
                {
                    problems.Add($"{name}: {obj.Name} and another obstacle both stand at {standing}");
                }

                obstacles[standing] = kind;
            }
            else
            {
                hazards.Add(new MovingHazard(mover!, obj.GetComponent<SawMotor>() != null ? HazardKind.Saw : HazardKind.Shuttle, reach));
            }
        }

        problems.AddRange(LevelModel.Problems(name, geometry.Width, geometry.Height, playerCell, enemies, obstacles, hazards, missing));
        if (player == null && playerCell == null)
        {
            // The library words it as a layout without a player; the scene lacks the component that makes one.
            problems.Remove($"{name}: there is no player.");
            problems.Insert(0, $"{name}: the scene has no player (no PlayerMotor)");
        }

        return problems.Count > 0
            ? (null, problems)
            : (new LevelModel(name, geometry.Width, geometry.Height, playerCell!.Value, enemies, obstacles, hazards, missing), problems);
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
}
