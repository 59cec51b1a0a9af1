using System.Numerics;
using Dohyo.Engine;

/// <summary>
/// Anything that occupies a tile: fighters, obstacles and hazards. It finds the tile under it with a downward
/// ray and registers there; a non-player object also marks the tile blocked.
/// </summary>
/// <remarks>
/// A static object registers once, when it is created; a moving one (authored non-static) registers again
/// every physics step, so its mark follows it. The tile it leaves is freed. It cannot take over a tile
/// another object blocks: it stays registered on its previous tile until it reaches a free one. Leaving a
/// tile that another (non-player) object has taken over since leaves that object's mark in place.
/// </remarks>
public sealed class GridObject : Component
{
    /// <summary>The layer mask of the tiles: layer 6.</summary>
    public const int TilesLayerMask = 64;

    /// <summary>The player's fighter registers on tiles without blocking them.</summary>
    public bool isPlayer;

    /// <summary>An object that never moves registers once, when created.</summary>
    public bool isStatic = true;

    /// <summary>Fired when the object leaves the grid for good.</summary>
    public EventHook OnRemovedFromGrid = new();

    [NotAuthored]
    public LayerMask tileLayerMask;

    /// <summary>The tile the object is registered on.</summary>
    [NotAuthored]
    public Tile? currentTileBeneath;

    /// <summary>Finds the tile under the object and registers on it; off the arena, frees the last one.</summary>
    public void CheckTileBeneath()
    {
        var origin = Transform.Position + Vector3.UnitY;
        if (!Runtime.Physics.Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, tileLayerMask))
        {
            if (currentTileBeneath != null)
            {
                ReleaseIfOwn(currentTileBeneath);
                currentTileBeneath = null;
            }

            return;
        }

        var tile = hit.SceneObject.GetComponentInParent<Tile>();
        if (tile == null || tile.GetTitleType() == Tile.TileType.NotWalkable || tile == currentTileBeneath)
        {
            return;
        }

        if (!isPlayer)
        {
            tile.SwitchTileType(Tile.TileType.NotWalkable);
        }

        tile.SetAttachedObj(this);

        // The tile left behind is freed, unless another object has taken it over since: the player shares
        // its tile with an enemy or hazard that moved onto it, and leaving must not unmark the one that stays.
        if (currentTileBeneath != null)
        {
            ReleaseIfOwn(currentTileBeneath);
        }

        currentTileBeneath = tile;
    }

    /// <summary>
    /// Leaves the grid when the object's fighter dies: the tile beneath becomes walkable again, though it
    /// keeps the object as its attached object and the object keeps its tile.
    /// </summary>
    public void RemoveObjFromGrid()
    {
        currentTileBeneath?.SwitchTileType(Tile.TileType.Walkable);
        OnRemovedFromGrid.Invoke();
    }

    public Tile? GetTileBeneath() => currentTileBeneath;

    protected override void OnCreated()
    {
        tileLayerMask = TilesLayerMask;
        CheckTileBeneath();
    }

    protected override void OnPhysicsStep()
    {
        if (!isStatic)
        {
            CheckTileBeneath();
        }
    }

    private void ReleaseIfOwn(Tile tile)
    {
        var holder = tile.GetAttachedObj();
        if (holder != null && holder != this && !holder.IsDestroyed && !holder.isPlayer)
        {
            return;
        }

        tile.SetAttachedObj(null);
        tile.SwitchTileType(Tile.TileType.Walkable);
    }
}
