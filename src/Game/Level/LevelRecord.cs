using System.Globalization;
using Dohyo.Engine;

/// <summary>
/// A level's best win, kept in the persistent store under the level's number: the fewest moves it was won
/// in and the level's par at its latest win (0 when the par is not known).
/// </summary>
/// <remarks>
/// The moves are stored under "DOHYO_LEVEL_{n}_BEST_MOVES" and the par under "DOHYO_LEVEL_{n}_PAR"; a level
/// without the first has never been won.
/// </remarks>
public readonly record struct LevelRecord(int Moves, int Par)
{
    /// <summary>The start every key of a level's record shares.</summary>
    public const string KeyPrefix = "DOHYO_LEVEL_";

    /// <summary>True when the par is known and the best win is within it.</summary>
    public bool IsPerfect => Par > 0 && Moves <= Par;

    // Level numbers whose keys are kept once built: far beyond the shipped levels; others are built each time.
    private const int CachedLevels = 4096;

    // The keys built so far, by level number; read without a lock (a slot is written once, with the same text
    // whichever thread builds it), grown under one.
    private static string?[] movesKeys = new string?[128];
    private static string?[] parKeys = new string?[128];
    private static readonly object GrowLock = new();

    public static string MovesKey(int levelNumber) => Key(ref movesKeys, levelNumber, "_BEST_MOVES");

    public static string ParKey(int levelNumber) => Key(ref parKeys, levelNumber, "_PAR");

    /// <summary>A level's key, built once per level number: the completion frame asks for it and allocates nothing.</summary>
    private static string Key(ref string?[] cache, int levelNumber, string suffix)
    {
        var keys = Volatile.Read(ref cache);
        if ((uint)levelNumber < (uint)keys.Length && keys[levelNumber] is { } cached)
        {
            return cached;
        }

        var key = string.Create(CultureInfo.InvariantCulture, $"{KeyPrefix}{levelNumber}{suffix}");
        if ((uint)levelNumber >= CachedLevels)
        {
            return key;
        }

        lock (GrowLock)
        {
            keys = cache;
            if (levelNumber >= keys.Length)
            {
                var grown = new string?[Math.Min(CachedLevels, Math.Max(keys.Length * 2, levelNumber + 1))];
                Array.Copy(keys, grown, keys.Length);
                keys = grown;
            }

            keys[levelNumber] ??= key;
            Volatile.Write(ref cache, keys);
            return keys[levelNumber]!;
        }
    }

    /// <summary>The stored best win of a level, or null when it has never been won.</summary>
    public static LevelRecord? Load(PersistentStore store, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(store);
        var movesKey = MovesKey(levelNumber);
        if (!store.HasKey(movesKey))
        {
            return null;
        }

        // A damaged negative value reads as the least that can be stored.
        return new LevelRecord(Math.Max(0, store.GetInt(movesKey)), Math.Max(0, store.GetInt(ParKey(levelNumber))));
    }

    /// <summary>
    /// Records a win of a level in <paramref name="moves"/> against <paramref name="par"/>: the moves replace the
    /// stored ones when they are fewer (or none were stored), and the par is always brought up to date.
    /// </summary>
    /// <returns>The level's record after the win.</returns>
    public static LevelRecord Record(PersistentStore store, int levelNumber, int moves, int par)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentOutOfRangeException.ThrowIfNegative(moves);
        var best = Load(store, levelNumber) is { } stored && stored.Moves <= moves ? stored.Moves : moves;
        par = Math.Max(0, par);
        store.SetInt(ParKey(levelNumber), par);
        store.SetInt(MovesKey(levelNumber), best);
        return new LevelRecord(best, par);
    }
}
