namespace Dohyo.Puzzle;

/// <summary>
/// A level reduced to its grid: which tiles exist, where the player and the enemies start, the obstacles
/// that stand still and the tiles moving hazards can reach.
/// </summary>
public sealed class LevelModel
{
    private readonly bool[] tiles;
    private readonly ObstacleKind?[] obstacles;
    private readonly bool[] danger;

    /// <param name="name">The level's name, for reports.</param>
    /// <param name="width">Columns of the arena.</param>
    /// <param name="height">Rows of the arena.</param>
    /// <param name="player">The player's starting tile.</param>
    /// <param name="enemies">The enemies, in scene order.</param>
    /// <param name="obstacles">Obstacles that never move, by tile.</param>
    /// <param name="hazards">Moving hazards.</param>
    /// <param name="missing">Cells of the rectangle that have no tile (none for a full arena).</param>
    /// <exception cref="ArgumentException">Two things share a tile, or something stands off the arena.</exception>
    public LevelModel(
        string name,
        int width,
        int height,
        Cell player,
        IReadOnlyList<EnemyModel> enemies,
        IReadOnlyDictionary<Cell, ObstacleKind>? obstacles = null,
        IReadOnlyList<MovingHazard>? hazards = null,
        IEnumerable<Cell>? missing = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        Player = player;
        Enemies = enemies;
        Obstacles = obstacles ?? new Dictionary<Cell, ObstacleKind>();
        Hazards = hazards ?? Array.Empty<MovingHazard>();
        tiles = Enumerable.Repeat(true, width * height).ToArray();
        this.obstacles = new ObstacleKind?[width * height];
        danger = new bool[width * height];
        foreach (var cell in missing ?? Enumerable.Empty<Cell>())
        {
            tiles[IndexOf(cell, "a missing tile")] = false;
        }

        var taken = new Dictionary<Cell, string>();
        void Take(Cell cell, string what)
        {
            if (!HasTile(cell))
            {
                throw new ArgumentException($"{Name}: {what} stands at {cell}, where there is no tile.");
            }

            if (!taken.TryAdd(cell, what))
            {
                throw new ArgumentException($"{Name}: {what} and {taken[cell]} both stand at {cell}.");
            }
        }

        Take(player, "the player");
        foreach (var enemy in enemies)
        {
            Take(enemy.At, enemy.Name);
            if (enemy.Health < 1)
            {
                throw new ArgumentException($"{Name}: {enemy.Name} has no health to lose.");
            }
        }

        foreach (var (cell, kind) in Obstacles)
        {
            Take(cell, $"a {kind.ToString().ToLowerInvariant()} obstacle");
            this.obstacles[IndexOf(cell, "an obstacle")] = kind;
        }

        foreach (var hazard in Hazards)
        {
            foreach (var cell in hazard.Reach)
            {
                if (Contains(cell))
                {
                    danger[Index(cell)] = true;
                }
            }
        }
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public Cell Player { get; }

    public IReadOnlyList<EnemyModel> Enemies { get; }

    public IReadOnlyDictionary<Cell, ObstacleKind> Obstacles { get; }

    public IReadOnlyList<MovingHazard> Hazards { get; }

    /// <summary>Static killer obstacles and moving hazards together: what the report counts as hazards.</summary>
    public int HazardCount => Hazards.Count + Obstacles.Count(o => o.Value == ObstacleKind.Killer);

    public int CellCount => Width * Height;

    public bool Contains(Cell cell) => cell.X >= 0 && cell.Z >= 0 && cell.X < Width && cell.Z < Height;

    public bool HasTile(Cell cell) => Contains(cell) && tiles[Index(cell)];

    /// <summary>The obstacle standing still on a tile, if any.</summary>
    public ObstacleKind? ObstacleAt(Cell cell) => Contains(cell) ? obstacles[Index(cell)] : null;

    /// <summary>True when a moving hazard can be on this tile at some moment.</summary>
    public bool IsDangerous(Cell cell) => Contains(cell) && danger[Index(cell)];

    public int Index(Cell cell) => cell.X + (cell.Z * Width);

    public Cell CellOf(int index) => new(index % Width, index / Width);

    private int IndexOf(Cell cell, string what) =>
        Contains(cell) ? Index(cell) : throw new ArgumentException($"{Name}: {what} at {cell} is outside the {Width} x {Height} arena.");
}
