using System.Globalization;

namespace Dohyo.Store.Stress;

/// <summary>One write of the game's saved state: a key, its kind (1 whole number, 3 text) and the value.</summary>
internal readonly record struct StoreWrite(string Key, int Kind, string Value)
{
    public const string LevelNumberKey = "VESKOKIT_PROGRESSION_CUR_LEVEL_NUMBER";
    public const string MusicMutedKey = "VESKOKIT_MUSICPLAYER_ISMUTED";
    public const string SoundsMutedKey = "VESKOKIT_SFXPLAYER_ISMUTED";
    public const string TotalsKey = "Analytics_Totals";

    /// <summary>
    /// The writes a writer makes from a seed, in order, as the game makes them: the current level's number,
    /// the counters over the install and of one level (comma-separated name:count pairs), and the two mutes.
    /// </summary>
    public static IEnumerable<StoreWrite> Sequence(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; ; i++)
        {
            var n = (seed * 100_000) + i;
            yield return random.Next(5) switch
            {
                0 => new StoreWrite(LevelNumberKey, 1, (1 + (n % 3000)).ToString(CultureInfo.InvariantCulture)),
                1 => new StoreWrite(TotalsKey, 3, string.Create(CultureInfo.InvariantCulture, $"rv_shop:{n},notification_daily:{n / 3},rv_hint:{n % 97}")),
                2 => new StoreWrite(string.Create(CultureInfo.InvariantCulture, $"Analytics_Lvl{1 + random.Next(30)}_totals"), 3, string.Create(CultureInfo.InvariantCulture, $"rv_skip:{n}")),
                3 => new StoreWrite(MusicMutedKey, 1, random.Next(2).ToString(CultureInfo.InvariantCulture)),
                _ => new StoreWrite(SoundsMutedKey, 1, random.Next(2).ToString(CultureInfo.InvariantCulture)),
            };
        }
    }
}
