using Dohyo.Engine;

namespace DohyoDash.Game.Stress;

/// <summary>
/// The arena's bookkeeping that must hold after every frame: a tile marked not walkable has the object
/// that marked it, no two living enemies are registered on one tile, and every living fighter stands
/// registered on a tile. The player may share a tile with an enemy that ended its dash on it.
/// </summary>
public sealed class GridInvariants
{
    private readonly List<Tile> tiles = new();
    private readonly List<EnemyMotor> enemies = new();
    private readonly HashSet<Tile> taken = new();

    /// <summary>Checks the current scene; returns what is broken, or null.</summary>
    public string? Check(Runtime runtime)
    {
        tiles.Clear();
        tiles.AddRange(runtime.FindAll<Tile>());
        foreach (var tile in tiles)
        {
            if (tile.GetTitleType() == Tile.TileType.NotWalkable && (tile.GetAttachedObj() is not { } holder || holder.SceneObject.IsDestroyed))
            {
                return $"tile {tile.GetIndexInGrid()} is not walkable but has no object";
            }
        }

        if (tiles.Count == 0)
        {
            return null;
        }

        taken.Clear();
        enemies.Clear();
        enemies.AddRange(runtime.FindAll<EnemyMotor>());
        foreach (var enemy in enemies)
        {
            if (!IsLiving(enemy))
            {
                continue;
            }

            var tile = enemy.SceneObject.GetComponent<GridObject>()?.GetTileBeneath();
            if (tile == null)
            {
                return $"the living enemy \"{enemy.Name}\" is on no tile";
            }

            if (!taken.Add(tile))
            {
                return $"two living enemies are registered on tile {tile.GetIndexInGrid()}";
            }
        }

        if (runtime.FindFirst<PlayerMotor>() is { } player && IsLiving(player) && player.SceneObject.GetComponent<GridObject>()?.GetTileBeneath() == null)
        {
            return "the living player is on no tile";
        }

        return null;
    }

    private static bool IsLiving(ZivuMotorBase motor) =>
        motor.SceneObject.ActiveInHierarchy && motor.SceneObject.GetComponent<Healthy>() is not { IsDead: true };
}
