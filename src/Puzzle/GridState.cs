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

    internal byte[] CopyData() => (byte[])data.Clone();

    public bool Equals(GridState? other) => other is not null && hash == other.hash && data.AsSpan().SequenceEqual(other.data);

    public override bool Equals(object? obj) => Equals(obj as GridState);

    public override int GetHashCode() => hash;
}
