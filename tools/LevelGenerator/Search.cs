using System.Diagnostics;

namespace Dohyo.LevelGenerator;

/// <summary>A kept level: the arena, its grid model and difficulty, and what finding it cost.</summary>
internal sealed record KeptLevel(Recipe Recipe, ArenaDraft Draft, LevelModel Model, Difficulty Difficulty, string Key, int Candidates, TimeSpan Time);

/// <summary>
/// The seeded search for one level: candidate after candidate from the recipe, each solved on its grid
/// model, until one falls inside the recipe's band and is no copy of a level already taken.
/// </summary>
/// <remarks>Candidates are tried in batches on all cores, but candidate <c>i</c> always comes from the same
/// seed and the first kept is the lowest-numbered one that fits, so the result does not depend on the
/// machine or on the batch size.</remarks>
internal static class Search
{
    /// <summary>The most states a candidate's map may have; a larger one is given up (no shipped level comes near it).</summary>
    public const int StateLimit = 200_000;

    private const int Batch = 64;

    /// <summary>Searches for one level; null when no candidate fits within the recipe's limit.</summary>
    /// <param name="taken">The symmetry keys of the levels already taken (read, never changed, during the search).</param>
    public static KeptLevel? Run(Recipe recipe, IReadOnlySet<string> taken)
    {
        var clock = Stopwatch.StartNew();
        var found = new KeptLevel?[Batch];
        for (var first = 0; first < recipe.MaxCandidates; first += Batch)
        {
            var count = Math.Min(Batch, recipe.MaxCandidates - first);
            Array.Clear(found);
            Parallel.For(0, count, i => found[i] = Try(recipe, first + i, taken));
            for (var i = 0; i < count; i++)
            {
                if (found[i] is { } kept)
                {
                    return kept with { Candidates = first + i + 1, Time = clock.Elapsed };
                }
            }
        }

        return null;
    }

    /// <summary>The random source of one candidate: from the recipe's seed and the candidate's number alone.</summary>
    public static Random RandomOf(Recipe recipe, int candidate) => new(unchecked((recipe.Seed * 1_000_003) + candidate));

    /// <summary>Proposes and judges one candidate.</summary>
    public static KeptLevel? Try(Recipe recipe, int candidate, IReadOnlySet<string> taken)
    {
        var draft = Proposer.Propose(recipe, RandomOf(recipe, candidate));
        if (draft == null)
        {
            return null;
        }

        LevelModel model;
        try
        {
            model = draft.ToModel(recipe.SceneName);
        }
        catch (ArgumentException)
        {
            return null;
        }

        var map = WinMap.Of(model, StateLimit);
        var par = map.MovesToWin(map.Start);
        var band = recipe.Band;
        if (map.GaveUp || par < 1 || par < band.MinPar || par > band.MaxPar)
        {
            return null;
        }

        var difficulty = Difficulty.Of(map);
        if (band.Breaches(difficulty).Any() || !Readable(draft, model))
        {
            return null;
        }

        var key = Symmetry.KeyOf(model);
        return taken.Contains(key) ? null : new KeptLevel(recipe, draft, model, difficulty, key, candidate + 1, TimeSpan.Zero);
    }

    /// <summary>
    /// What a player needs to read the arena at a glance: every enemy, block and saw can matter (none is
    /// walled in by holes where nothing can reach it), and the player does not start pressed against an enemy.
    /// </summary>
    private static bool Readable(ArenaDraft draft, LevelModel model)
    {
        foreach (var direction in Enum.GetValues<Direction>())
        {
            if (draft.Enemies.Any(e => e.At == draft.Player.Step(direction)))
            {
                return false;
            }
        }

        // A tile with no neighbouring tile is an island nothing can dash onto or off.
        for (var x = 0; x < model.Width; x++)
        {
            for (var z = 0; z < model.Height; z++)
            {
                var cell = new Cell(x, z);
                if (model.HasTile(cell) && Enum.GetValues<Direction>().All(d => !model.HasTile(cell.Step(d))))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
