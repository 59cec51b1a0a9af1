namespace Dohyo.Puzzle;

/// <summary>
/// The puzzle of one calendar day: an arena of <see cref="Width"/> × <see cref="Height"/> tiles with holes,
/// blocks, killer blocks and two to four enemies, drawn from a seed made of the date alone, so every player
/// gets the same level on the same day. Only a candidate the win map proves winnable, within a band of
/// length and bite, is kept.
/// </summary>
/// <param name="Date">The day.</param>
/// <param name="Level">The level's grid.</param>
/// <param name="Solution">A shortest win, from the start.</param>
/// <param name="Difficulty">The level's measure.</param>
/// <param name="Candidates">How many arenas were drawn until one was kept.</param>
public sealed record DailyLevel(DateOnly Date, LevelModel Level, IReadOnlyList<Direction> Solution, Difficulty Difficulty, int Candidates)
{
    /// <summary>The arena's columns: the daily scene's frame is laid out for this size.</summary>
    public const int Width = 6;

    /// <summary>The arena's rows.</summary>
    public const int Height = 7;

    /// <summary>The fewest and most swipes a kept level's shortest win takes.</summary>
    public const int MinPar = 4;

    public const int MaxPar = 9;

    /// <summary>The draws tried before the best one seen so far is taken as it is.</summary>
    public const int MaxCandidates = 400;

    /// <summary>A kept level punishes: this share of its states are dead ends, or its first swipe can already lose it.</summary>
    public const double MinDeadEndShare = 0.15;

    /// <summary>At most this share of blind swipe sequences may win a kept level.</summary>
    public const double MaxRandomWinShare = 0.35;

    private const int StateLimit = 50_000;
    private const int RandomSamples = 200;

    /// <summary>The name the day's level goes by in reports and logs: "Daily 2027-01-31".</summary>
    public static string NameOf(DateOnly date) => "Daily " + date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Draws the day's level. The same date always gives the same level, on every machine.</summary>
    /// <exception cref="InvalidOperationException">No winnable arena turned up in <see cref="MaxCandidates"/> draws (never seen: the
    /// draws are made so most are winnable).</exception>
    public static DailyLevel For(DateOnly date)
    {
        var random = new SplitMix((ulong)date.DayNumber * 0x9E3779B97F4A7C15UL ^ 0xD1B54A32D192ED03UL);
        var name = NameOf(date);
        DailyLevel? best = null;
        for (var candidate = 1; candidate <= MaxCandidates; candidate++)
        {
            var level = Draw(name, random);
            if (level == null)
            {
                continue;
            }

            var map = WinMap.Of(level, StateLimit);
            var par = map.MovesToWin(map.Start);
            if (par < MinPar || par > MaxPar || map.GaveUp)
            {
                continue;
            }

            var difficulty = Difficulty.Of(map, RandomSamples, date.DayNumber);
            var kept = new DailyLevel(date, level, map.WinFrom(map.Start), difficulty, candidate);
            if ((difficulty.DeadEndShare >= MinDeadEndShare || difficulty.TrapFirstMoves > 0) && difficulty.RandomWinShare <= MaxRandomWinShare)
            {
                return kept;
            }

            if (best == null || difficulty.Score > best.Difficulty.Score)
            {
                best = kept;
            }
        }

        return best ?? throw new InvalidOperationException($"{name}: no winnable arena in {MaxCandidates} draws.");
    }

    /// <summary>One arena: up to three holes, the player on one of the two near rows, two to four enemies (one of
    /// them perhaps tough or moving), two to five blocks and up to two killer blocks, all on tiles of their own.</summary>
    private static LevelModel? Draw(string name, SplitMix random)
    {
        var free = new List<Cell>();
        for (var z = 0; z < Height; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                free.Add(new Cell(x, z));
            }
        }

        Cell Take(Func<Cell, bool> allowed)
        {
            var choices = free.Where(allowed).ToList();
            var cell = choices[random.Next(choices.Count)];
            free.Remove(cell);
            return cell;
        }

        var missing = new List<Cell>();
        for (var i = random.Next(4); i > 0; i--)
        {
            // Holes stay off the near rows, so the player always has room to start.
            missing.Add(Take(c => c.Z >= 2));
        }

        var player = Take(c => c.Z <= 1);
        var enemies = new List<EnemyModel>();
        var count = 2 + random.Next(3);
        var moverAt = random.Next(10) < 4 ? random.Next(count) : -1;
        for (var i = 0; i < count; i++)
        {
            var at = Take(c => c.Z >= 1);
            var enemyName = $"Enemy {i + 1}";
            if (i == moverAt)
            {
                var dashes = Enumerable.Range(0, 1 + random.Next(2)).Select(_ => (Direction)random.Next(4)).ToList();
                enemies.Add(new EnemyModel(enemyName, at, 2, dashes));
            }
            else
            {
                enemies.Add(new EnemyModel(enemyName, at, random.Next(10) < 2 ? 2 : 1));
            }
        }

        var obstacles = new Dictionary<Cell, ObstacleKind>();
        for (var i = 2 + random.Next(4); i > 0; i--)
        {
            obstacles[Take(_ => true)] = ObstacleKind.Block;
        }

        for (var i = random.Next(3); i > 0; i--)
        {
            obstacles[Take(c => c.Z >= 1)] = ObstacleKind.Killer;
        }

        return LevelModel.Problems(name, Width, Height, player, enemies, obstacles, null, missing).Count == 0
            ? new LevelModel(name, Width, Height, player, enemies, obstacles, null, missing)
            : null;
    }

    /// <summary>A small, fast generator whose sequence is fixed by its seed on every runtime (System.Random's is not promised).</summary>
    private sealed class SplitMix(ulong seed)
    {
        private ulong state = seed;

        /// <summary>A whole number from 0 to <paramref name="bound"/> − 1.</summary>
        public int Next(int bound)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (int)(z % (ulong)bound);
        }
    }
}
