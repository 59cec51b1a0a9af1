namespace Dohyo.Puzzle;

/// <summary>
/// Where everything that can change stands between two swipes: the player's tile, and for each enemy its
/// tile (or dead), the pushes it still takes and how many of its dashes it has used.
/// </summary>
/// <remarks>Packed into bytes so that states compare and hash quickly; arenas have at most 254 tiles.</remarks>
public sealed class GridState : IEquatable<GridState>
{
    /// <summary>The tile value of a dead enemy.</summary>
    public const byte Dead = byte.MaxValue;

    private readonly byte[] data;
    private readonly int hash;

    internal GridState(byte[] data)
    {
        this.data = data;
        var h = new HashCode();
        h.AddBytes(data);
        hash = h.ToHashCode();
    }

    public int EnemyCount => (data.Length - 1) / 3;

    public int PlayerIndex => data[0];

    public bool IsAlive(int enemy) => data[1 + (enemy * 3)] != Dead;

    public int EnemyIndex(int enemy) => data[1 + (enemy * 3)];

    public int Health(int enemy) => data[2 + (enemy * 3)];

    public int DashesUsed(int enemy) => data[3 + (enemy * 3)];

    public int Living
    {
        get
        {
            var count = 0;
            for (var i = 0; i < EnemyCount; i++)
            {
                if (IsAlive(i))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The state a level starts in.</summary>
    public static GridState Start(LevelModel level)
    {
        if (level.CellCount >= Dead)
        {
            throw new ArgumentException($"{level.Name}: an arena of {level.CellCount} tiles is larger than the solver handles ({Dead - 1}).");
        }

        var data = new byte[1 + (level.Enemies.Count * 3)];
        data[0] = (byte)level.Index(level.Player);
        for (var i = 0; i < level.Enemies.Count; i++)
        {
            var enemy = level.Enemies[i];
            data[1 + (i * 3)] = (byte)level.Index(enemy.At);
            data[2 + (i * 3)] = (byte)Math.Min(enemy.Health, byte.MaxValue);
        }

        return new GridState(data);
    }

    /// <summary>A position of a level as the game sees it mid-play: where the player stands, and each enemy's
    /// tile (null once it has fallen), the pushes it still takes and how many of its dashes it has used.</summary>
    /// <param name="level">The level; its enemies and <paramref name="enemies"/> are in the same order.</param>
    /// <param name="player">The player's tile.</param>
    /// <param name="enemies">One entry per enemy of the level.</param>
    /// <exception cref="ArgumentException">The count of enemies differs from the level's, or a tile, health or dash count cannot be the level's.</exception>
    public static GridState Of(LevelModel level, Cell player, IReadOnlyList<EnemyStanding> enemies)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(enemies);
        if (enemies.Count != level.Enemies.Count)
        {
            throw new ArgumentException($"{level.Name}: {enemies.Count} enemies given for a level of {level.Enemies.Count}.", nameof(enemies));
        }

        var start = Start(level);
        if (!level.HasTile(player))
        {
            throw new ArgumentException($"{level.Name}: the player at {player} stands on no tile.", nameof(player));
        }

        var data = start.CopyData();
        data[0] = (byte)level.Index(player);
        for (var i = 0; i < enemies.Count; i++)
        {
            var (at, health, used) = enemies[i];
            var name = level.Enemies[i].Name;
            if (used < 0 || used > level.Enemies[i].Dashes.Count)
            {
                throw new ArgumentException($"{level.Name}: {name} cannot have used {used} of its {level.Enemies[i].Dashes.Count} dashes.", nameof(enemies));
            }

            data[3 + (i * 3)] = (byte)used;
            if (at is not { } cell)
            {
                data[1 + (i * 3)] = Dead;
                data[2 + (i * 3)] = 0;
                continue;
            }

            if (!level.HasTile(cell) || health < 1 || health > byte.MaxValue)
            {
                throw new ArgumentException($"{level.Name}: {name} at {cell} with {health} pushes to take cannot stand in the level.", nameof(enemies));
            }

            data[1 + (i * 3)] = (byte)level.Index(cell);
            data[2 + (i * 3)] = (byte)health;
        }

        return new GridState(data);
    }

    internal byte[] CopyData() => (byte[])data.Clone();

    public bool Equals(GridState? other) => other is not null && hash == other.hash && data.AsSpan().SequenceEqual(other.data);

    public override bool Equals(object? obj) => Equals(obj as GridState);

    public override int GetHashCode() => hash;
}
