namespace Dohyo.LevelGenerator.Tests;

/// <summary>Two arenas are the same puzzle when one is a mirror image or a rotation of the other, and only then.</summary>
public sealed class SymmetryTests
{
    /// <summary>A 5 × 7 arena with one of everything, off every axis of symmetry.</summary>
    private static ArenaSpec Sample(Direction dash = Direction.Right) => new(
        5,
        7,
        new[] { new Cell(0, 6) },
        new Cell(1, 0),
        new[] { new EnemySpec(new Cell(3, 5), 1, Array.Empty<Direction>()), new EnemySpec(new Cell(4, 2), 2, new[] { dash, Direction.Forward }) },
        new[] { new Cell(2, 3) },
        new[] { new Cell(0, 4) },
        new[] { new SawSpec(new[] { new Cell(1, 1), new Cell(3, 1) }) },
        Array.Empty<Cell>());

    /// <summary>The same arena under a mapping of cells and directions onto a grid of the given size.</summary>
    private static ArenaSpec Map(ArenaSpec spec, int width, int height, Func<Cell, Cell> cell, Func<Direction, Direction> direction) => spec with
    {
        Width = width,
        Height = height,
        Holes = spec.Holes.Select(cell).ToList(),
        Player = cell(spec.Player),
        Enemies = spec.Enemies.Select(e => e with { At = cell(e.At), Dashes = e.Dashes.Select(direction).ToList() }).ToList(),
        Blocks = spec.Blocks.Select(cell).ToList(),
        Killers = spec.Killers.Select(cell).ToList(),
        Saws = spec.Saws.Select(s => new SawSpec(s.Waypoints.Select(cell).ToList())).ToList(),
    };

    private static Direction MirrorX(Direction d) => d switch { Direction.Right => Direction.Left, Direction.Left => Direction.Right, _ => d };

    private static Direction MirrorZ(Direction d) => d switch { Direction.Forward => Direction.Backward, Direction.Backward => Direction.Forward, _ => d };

    // A quarter turn: +x becomes +z, +z becomes −x.
    private static Direction Quarter(Direction d) => d switch { Direction.Right => Direction.Forward, Direction.Forward => Direction.Left, Direction.Left => Direction.Backward, _ => Direction.Right };

    private static string Key(ArenaSpec spec) => Symmetry.KeyOf(spec.ToModel("Level"));

    [Fact]
    public void MirrorsAndTurnsOfAnArenaAreTheSameArena()
    {
        var spec = Sample();
        var mirroredX = Map(spec, 5, 7, c => new Cell(4 - c.X, c.Z), MirrorX);
        var mirroredZ = Map(spec, 5, 7, c => new Cell(c.X, 6 - c.Z), MirrorZ);
        var halfTurn = Map(spec, 5, 7, c => new Cell(4 - c.X, 6 - c.Z), d => MirrorX(MirrorZ(d)));
        var quarterTurn = Map(spec, 7, 5, c => new Cell(6 - c.Z, c.X), Quarter);

        Assert.All(new[] { mirroredX, mirroredZ, halfTurn, quarterTurn }, other => Assert.Equal(Key(spec), Key(other)));
    }

    [Fact]
    public void AnythingMovedOrChangedMakesAnotherArena()
    {
        var spec = Sample();
        var changes = new[]
        {
            spec with { Player = new Cell(2, 0) },
            spec with { Holes = new[] { new Cell(4, 6) } },
            spec with { Enemies = new[] { spec.Enemies[0] with { Health = 2 }, spec.Enemies[1] } },
            spec with { Blocks = Array.Empty<Cell>(), Killers = new[] { new Cell(0, 4), new Cell(2, 3) } },
            // Mirroring the arena but not the moving enemy's dashes is a different puzzle.
            Map(spec, 5, 7, c => new Cell(4 - c.X, c.Z), d => d),
        };

        Assert.All(changes, other => Assert.NotEqual(Key(spec), Key(other)));
    }
}
