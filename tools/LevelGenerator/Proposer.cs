namespace Dohyo.LevelGenerator;

/// <summary>Proposes random arenas to a recipe: every draw comes from the one seeded random source, so a seed gives the same arena.</summary>
internal static class Proposer
{
    private static readonly Direction[] Directions = Enum.GetValues<Direction>();

    /// <summary>One arena, or null when the draw left no room for something the recipe asks for.</summary>
    public static ArenaDraft? Propose(Recipe recipe, Random random)
    {
        var sizes = recipe.ParsedSizes();
        var (width, height) = sizes[random.Next(sizes.Count)];
        var free = new HashSet<Cell>();
        for (var x = 0; x < width; x++)
        {
            for (var z = 0; z < height; z++)
            {
                free.Add(new Cell(x, z));
            }
        }

        // Nothing may stand where a saw or shuttle can be, and a hole has no tile to stand on.
        var ordered = () => free.OrderBy(c => c.Z).ThenBy(c => c.X).ToList();
        Cell? Take(Func<Cell, bool>? fits = null)
        {
            var choices = ordered().Where(c => fits == null || fits(c)).ToList();
            if (choices.Count == 0)
            {
                return null;
            }

            var cell = choices[random.Next(choices.Count)];
            free.Remove(cell);
            return cell;
        }

        var holes = new List<Cell>();
        for (var i = recipe.Holes.Pick(random); i > 0; i--)
        {
            if (Take() is not { } hole)
            {
                return null;
            }

            holes.Add(hole);
        }

        var draft = new ArenaDraft(width, height, holes, default, Array.Empty<EnemyDraft>(), Array.Empty<Cell>(), Array.Empty<Cell>(), Array.Empty<SawDraft>(), Array.Empty<Cell>());
        var saws = new List<SawDraft>();
        for (var i = recipe.Saws.Pick(random); i > 0; i--)
        {
            var saw = SawAt(random, width, height);
            var reach = draft.ReachOf(saw);
            if (!reach.All(free.Contains))
            {
                return null;
            }

            free.ExceptWith(reach);
            saws.Add(saw);
        }

        var shuttles = new List<Cell>();
        for (var i = recipe.Shuttles.Pick(random); i > 0; i--)
        {
            if (Take(c => free.Contains(c.Step(Direction.Right))) is not { } shuttle)
            {
                return null;
            }

            free.ExceptWith(draft.ReachOf(shuttle));
            shuttles.Add(shuttle);
        }

        if (Take() is not { } player)
        {
            return null;
        }

        var count = recipe.Enemies.Pick(random);
        var tough = Math.Min(count, recipe.Tough.Pick(random));
        var three = Math.Min(tough, recipe.Health3.Pick(random));
        var moving = Math.Min(count, recipe.Moving.Pick(random));
        var enemies = new List<EnemyDraft>();
        for (var i = 0; i < count; i++)
        {
            if (Take() is not { } at)
            {
                return null;
            }

            // Plain enemies first, then tough ones, then the moving ones (which may be tough too).
            var health = i >= count - tough ? (i >= count - three ? 3 : 2) : 1;
            var dashes = new List<Direction>();
            if (i < moving)
            {
                for (var d = random.Next(1, Math.Max(1, recipe.MaxDashes) + 1); d > 0; d--)
                {
                    dashes.Add(Directions[random.Next(Directions.Length)]);
                }
            }

            enemies.Add(new EnemyDraft(at, health, dashes));
        }

        var blocks = new List<Cell>();
        for (var i = recipe.Blocks.Pick(random); i > 0; i--)
        {
            if (Take() is not { } block)
            {
                return null;
            }

            blocks.Add(block);
        }

        var killers = new List<Cell>();
        for (var i = recipe.Killers.Pick(random); i > 0; i--)
        {
            if (Take() is not { } killer)
            {
                return null;
            }

            killers.Add(killer);
        }

        return draft with { Player = player, Enemies = enemies, Blocks = blocks, Killers = killers, Saws = saws, Shuttles = shuttles };
    }

    /// <summary>A saw's loop: a line of two to four tiles it runs back and forth along, or a square of four tiles it circles.</summary>
    private static SawDraft SawAt(Random random, int width, int height)
    {
        if (random.Next(3) == 0)
        {
            var x = random.Next(width - 1);
            var z = random.Next(height - 1);
            return new SawDraft(new[] { new Cell(x, z), new Cell(x + 1, z), new Cell(x + 1, z + 1), new Cell(x, z + 1) });
        }

        var length = random.Next(1, 4);
        if (random.Next(2) == 0)
        {
            var x = random.Next(width - length);
            var z = random.Next(height);
            return new SawDraft(new[] { new Cell(x, z), new Cell(x + length, z) });
        }
        else
        {
            var x = random.Next(width);
            var z = random.Next(height - length);
            return new SawDraft(new[] { new Cell(x, z), new Cell(x, z + length) });
        }
    }
}
