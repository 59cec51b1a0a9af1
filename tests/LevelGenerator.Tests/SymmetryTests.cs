namespace Dohyo.LevelGenerator.Tests;

/// <summary>Two arenas are the same puzzle when one is a mirror image or a rotation of the other, and only then.</summary>
public sealed class SymmetryTests
{
    /// <summary>A 5 × 7 arena with one of everything, off every axis of symmetry.</summary>
    private static ArenaDraft Sample(Direction dash = Direction.Right) => new(
        5,
        7,
        new[] { new Cell(0, 6) },
        new Cell(1, 0),
        new[] { new EnemyDraft(new Cell(3, 5), 1, Array.Empty<Direction>()), new EnemyDraft(new Cell(4, 2), 2, new[] { dash, Direction.Forward }) },
        new[] { new Cell(2, 3) },
        new[] { new Cell(0, 4) },
        new[] { new SawDraft(new[] { new Cell(1, 1), new Cell(3, 1) }) },
        Array.Empty<Cell>());

    /// <summary>The same arena under a mapping of cells and directions onto a grid of the given size.</summary>
    private static ArenaDraft Map(ArenaDraft draft, int width, int height, Func<Cell, Cell> cell, Func<Direction, Direction> direction) => draft with
    {
        Width = width,
        Height = height,
        Holes = draft.Holes.Select(cell).ToList(),
        Player = cell(draft.Player),
        Enemies = draft.Enemies.Select(e => e with { At = cell(e.At), Dashes = e.Dashes.Select(direction).ToList() }).ToList(),
        Blocks = draft.Blocks.Select(cell).ToList(),
        Killers = draft.Killers.Select(cell).ToList(),
        Saws = draft.Saws.Select(s => new SawDraft(s.Waypoints.Select(cell).ToList())).ToList(),
    };

    private static Direction MirrorX(Direction d) => d switch { Direction.Right => Direction.Left, Direction.Left => Direction.Right, _ => d };

    private static Direction MirrorZ(Direction d) => d switch { Direction.Forward => Direction.Backward, Direction.Backward => Direction.Forward, _ => d };

    // A quarter turn: +x becomes +z, +z becomes −x.
    private static Direction Quarter(Direction d) => d switch { Direction.Right => Direction.Forward, Direction.Forward => Direction.Left, Direction.Left => Direction.Backward, _ => Direction.Right };

    private static string Key(ArenaDraft draft) => Symmetry.KeyOf(draft.ToModel("Level"));

    [Fact]
    public void MirrorsAndTurnsOfAnArenaAreTheSameArena()
    {
        var draft = Sample();
        var mirroredX = Map(draft, 5, 7, c => new Cell(4 - c.X, c.Z), MirrorX);
        var mirroredZ = Map(draft, 5, 7, c => new Cell(c.X, 6 - c.Z), MirrorZ);
        var halfTurn = Map(draft, 5, 7, c => new Cell(4 - c.X, 6 - c.Z), d => MirrorX(MirrorZ(d)));
        var quarterTurn = Map(draft, 7, 5, c => new Cell(6 - c.Z, c.X), Quarter);

        Assert.All(new[] { mirroredX, mirroredZ, halfTurn, quarterTurn }, other => Assert.Equal(Key(draft), Key(other)));
    }

    [Fact]
    public void AnythingMovedOrChangedMakesAnotherArena()
    {
        var draft = Sample();
        var changes = new[]
        {
            draft with { Player = new Cell(2, 0) },
            draft with { Holes = new[] { new Cell(4, 6) } },
            draft with { Enemies = new[] { draft.Enemies[0] with { Health = 2 }, draft.Enemies[1] } },
            draft with { Blocks = Array.Empty<Cell>(), Killers = new[] { new Cell(0, 4), new Cell(2, 3) } },
            // Mirroring the arena but not the moving enemy's dashes is a different puzzle.
            Map(draft, 5, 7, c => new Cell(4 - c.X, c.Z), d => d),
        };

        Assert.All(changes, other => Assert.NotEqual(Key(draft), Key(other)));
    }
}
