namespace Dohyo.Puzzle;

/// <summary>A tile of the arena by column (<see cref="X"/>, from the −x edge) and row (<see cref="Z"/>, from the −z edge).</summary>
public readonly record struct Cell(int X, int Z)
{
    /// <summary>The neighbouring cell one tile along a direction.</summary>
    public Cell Step(Direction direction) => direction switch
    {
        Direction.Forward => new Cell(X, Z + 1),
        Direction.Backward => new Cell(X, Z - 1),
        Direction.Right => new Cell(X + 1, Z),
        _ => new Cell(X - 1, Z),
    };

    public override string ToString() => $"({X}, {Z})";
}
