using System.Numerics;
using Dohyo.Engine;

/// <summary>
/// The arena's authoring parameters. The arena's tiles, frame and floor are objects of the level; at run
/// time the generator only lists the tiles.
/// </summary>
/// <remarks>
/// The arena has <see cref="widthCells"/> × <see cref="heightCells"/> cells of pitch <see cref="cellRadius"/>
/// centred on the world origin at height 0 (<see cref="GetCellCenter"/>).
/// </remarks>
public sealed class GridGenerator : Component
{
    /// <summary>The arena's width in tiles (along x).</summary>
    public int widthCells;

    /// <summary>The arena's depth in tiles (along z).</summary>
    public int heightCells;

    public SceneObject? tileTemplate;

    /// <summary>The tiles' picture.</summary>
    public Asset? tileSprite;

    /// <summary>The object with the sprite that draws the arena's shadow.</summary>
    public SceneObject? arenaShadow;

    public Transform? tilesParent;

    public Transform? framesParent;

    public SceneObject? arenaFloor;

    public ArenaTheme? arenaTheme;

    /// <summary>The tile pitch.</summary>
    [NotAuthored]
    public float cellRadius = 1f;

    /// <summary>Every tile in the loaded scenes, in no particular order.</summary>
    public List<Tile> GetTiles() => Runtime.FindAll<Tile>();

    /// <summary>The centre of cell (<paramref name="x"/>, <paramref name="z"/>), counted from the arena's -x, -z corner.</summary>
    public Vector3 GetCellCenter(int x, int z) => new(
        (cellRadius / 2f) - (cellRadius * widthCells / 2f) + (x * cellRadius),
        0f,
        (cellRadius / 2f) - (cellRadius * heightCells / 2f) + (z * cellRadius));
}
