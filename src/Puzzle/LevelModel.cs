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
    /// <exception cref="ArgumentException">The layout is no level (see <see cref="Problems"/>): the first fault is the message.</exception>
    public LevelModel(
        string name,
        int width,
        int height,
        Cell player,
        IReadOnlyList<EnemyModel> enemies,
        IReadOnlyDictionary<Cell, ObstacleKind>? obstacles = null,
        IReadOnlyList<MovingHazard>? hazards = null,
        IEnumerable<Cell>? missing = null)
        : this(name, width, height, player, enemies, obstacles, hazards)
    {
        var problems = Lay(missing);
        if (problems.Count > 0)
        {
            throw new ArgumentException(problems[0]);
        }
    }

    /// <summary>Every reason a layout cannot be a level, or none: the rule the solver and the game's start-up share.</summary>
    /// <remarks>A level needs tiles, a player (null: none) on one of them, at least one enemy, every enemy on a tile of its own with
    /// pushes to take, and every obstacle on a free tile of the arena.</remarks>
    /// <returns>One line per fault, each naming the level and what stands where; empty for a sound layout.</returns>
    public static IReadOnlyList<string> Problems(
        string name,
        int width,
        int height,
        Cell? player,
        IReadOnlyList<EnemyModel> enemies,
        IReadOnlyDictionary<Cell, ObstacleKind>? obstacles = null,
        IReadOnlyList<MovingHazard>? hazards = null,
        IEnumerable<Cell>? missing = null)
    {
        if (width < 1 || height < 1)
        {
            return new[] { $"{name}: an arena of {width} x {height} tiles has no tiles." };
        }

        var level = new LevelModel(name, width, height, player ?? default, enemies, obstacles, hazards);
        return level.Lay(missing, hasPlayer: player != null);
    }

    private LevelModel(string name, int width, int height, Cell player, IReadOnlyList<EnemyModel> enemies, IReadOnlyDictionary<Cell, ObstacleKind>? obstacles, IReadOnlyList<MovingHazard>? hazards)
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
    }

    /// <summary>Takes the missing tiles out, puts everything on its tile and marks the hazards' reach, listing every fault met.</summary>
    private List<string> Lay(IEnumerable<Cell>? missing, bool hasPlayer = true)
    {
        var problems = new List<string>();
        foreach (var cell in missing ?? Enumerable.Empty<Cell>())
        {
            if (Contains(cell))
            {
                tiles[Index(cell)] = false;
            }
            else
            {
                problems.Add($"{Name}: a missing tile at {cell} is outside the {Width} x {Height} arena.");
            }
        }

        if (!tiles.Contains(true))
        {
            problems.Add($"{Name}: the arena has no tiles.");
        }

        if (Enemies.Count == 0)
        {
            problems.Add($"{Name}: there is no enemy to push off.");
        }

        var taken = new Dictionary<Cell, string>();
        bool Take(Cell cell, string what)
        {
            if (!Contains(cell))
            {
                problems.Add($"{Name}: {what} at {cell} is outside the {Width} x {Height} arena.");
                return false;
            }

            if (!HasTile(cell))
            {
                problems.Add($"{Name}: {what} stands at {cell}, where there is no tile.");
                return false;
            }

            if (!taken.TryAdd(cell, what))
            {
                problems.Add($"{Name}: {what} and {taken[cell]} both stand at {cell}.");
                return false;
            }

            return true;
        }

        if (hasPlayer)
        {
            Take(Player, "the player");
        }
        else
        {
            problems.Add($"{Name}: there is no player.");
        }

        foreach (var enemy in Enemies)
        {
            Take(enemy.At, enemy.Name);
            if (enemy.Health < 1)
            {
                problems.Add($"{Name}: {enemy.Name} has no health to lose.");
            }
        }

        foreach (var (cell, kind) in Obstacles)
        {
            if (Take(cell, $"a {kind.ToString().ToLowerInvariant()} obstacle"))
            {
                obstacles[Index(cell)] = kind;
            }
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

        return problems;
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
}
