using System.Text;

namespace Dohyo.LevelGenerator;

/// <summary>
/// A level's shape written the same way whichever way it is turned or mirrored: two arenas are the same
/// puzzle when one is a mirror image or a rotation of the other.
/// </summary>
internal static class Symmetry
{
    /// <summary>The least of the level's descriptions over every mirror and rotation that keeps it on a W × H (or H × W) grid.</summary>
    public static string KeyOf(LevelModel level)
    {
        string? best = null;
        for (var turn = 0; turn < 8; turn++)
        {
            var text = Describe(level, turn);
            if (best == null || string.CompareOrdinal(text, best) < 0)
            {
                best = text;
            }
        }

        return best!;
    }

    /// <summary>The level under one of the eight symmetries of the square: bit 0 mirrors x, bit 1 mirrors z, bit 2 swaps the axes.</summary>
    private static string Describe(LevelModel level, int turn)
    {
        var swap = (turn & 4) != 0;
        var (w, h) = swap ? (level.Height, level.Width) : (level.Width, level.Height);
        Cell Map(Cell c)
        {
            var x = (turn & 1) != 0 ? level.Width - 1 - c.X : c.X;
            var z = (turn & 2) != 0 ? level.Height - 1 - c.Z : c.Z;
            return swap ? new Cell(z, x) : new Cell(x, z);
        }

        Direction Turn(Direction d)
        {
            var (dx, dz) = d switch { Direction.Forward => (0, 1), Direction.Backward => (0, -1), Direction.Right => (1, 0), _ => (-1, 0) };
            dx = (turn & 1) != 0 ? -dx : dx;
            dz = (turn & 2) != 0 ? -dz : dz;
            if (swap)
            {
                (dx, dz) = (dz, dx);
            }

            return (dx, dz) switch { (0, 1) => Direction.Forward, (0, -1) => Direction.Backward, (1, 0) => Direction.Right, _ => Direction.Left };
        }

        string Spot(Cell c) => $"{c.X},{c.Z}";
        var text = new StringBuilder();
        text.Append($"{w}x{h}|p{Spot(Map(level.Player))}|");
        var holes = new List<string>();
        for (var x = 0; x < level.Width; x++)
        {
            for (var z = 0; z < level.Height; z++)
            {
                if (!level.HasTile(new Cell(x, z)))
                {
                    holes.Add(Spot(Map(new Cell(x, z))));
                }
            }
        }

        text.Append("h").AppendJoin(";", holes.Order(StringComparer.Ordinal)).Append('|');
        text.Append("e").AppendJoin(";", level.Enemies.Select(e => $"{Spot(Map(e.At))}:{e.Health}:{string.Concat(e.Dashes.Select(d => (int)Turn(d)))}").Order(StringComparer.Ordinal)).Append('|');
        text.Append("o").AppendJoin(";", level.Obstacles.Select(o => $"{Spot(Map(o.Key))}:{(int)o.Value}").Order(StringComparer.Ordinal)).Append('|');
        text.Append("m").AppendJoin(";", level.Hazards.Select(m => $"{(int)m.Kind}:" + string.Join("/", m.Reach.Select(c => Spot(Map(c))).Order(StringComparer.Ordinal))).Order(StringComparer.Ordinal));
        return text.ToString();
    }
}
