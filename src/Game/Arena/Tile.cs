using Dohyo.Engine;

/// <summary>
/// One square of the arena. Its collider sits on the tiles' physics layer (6); the grid objects standing on
/// it mark it blocked and register themselves as its attached object.
/// </summary>
public sealed class Tile : Component
{
    /// <summary>Fired when the player's fighter ends a move on this tile.</summary>
    public EventHook OnPlayerStepped = new();

    /// <summary>The tile's place among its parent's children, taken when it is created; level data names tiles by it.</summary>
    [NotAuthored]
    public int indexInGrid;

    /// <summary>The grid object registered on this tile, if any.</summary>
    [NotAuthored]
    public GridObject? attachedObj;

    /// <summary>Every tile starts walkable; only grid objects change it.</summary>
    [NotAuthored]
    public TileType tileType = TileType.Walkable;

    public enum TileType
    {
        Walkable = 0,
        NotWalkable = 1,
    }

    /// <summary>Reports that the player's fighter ended a move here.</summary>
    public void OnCharacterStep() => OnPlayerStepped.Invoke();

    public void SetAttachedObj(GridObject? obj) => attachedObj = obj;

    public GridObject? GetAttachedObj() => attachedObj;

    public void SwitchTileType(TileType type) => tileType = type;

    public TileType GetTitleType() => tileType;

    public int GetIndexInGrid() => indexInGrid;

    protected override void OnCreated() => indexInGrid = Transform.SiblingIndex;
}
