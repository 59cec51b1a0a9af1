using System.Globalization;
using Dohyo.Engine;
using VAzezuzGameKit;
using VeskoKit;

/// <summary>
/// Starts the player over: forgets the level reached with the levels' best wins, every currency of the
/// content and the skins bought and worn, so the next start is level 1 with the starting coins and the free
/// skins. The sound switches, the analytics and the other services' records stay.
/// </summary>
public static class ProgressReset
{
    /// <summary>The most levels whose records are cleared: a damaged level number must not mean billions of keys.</summary>
    private const int MostLevels = 100_000;

    /// <summary>The stored keys that hold the player's progress with this content, whether they are set or not.</summary>
    /// <remarks>Call before the run starts: the progression reads the level at its start.</remarks>
    public static IReadOnlyList<string> ProgressKeys(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var keys = new List<string> { ProgressManager.LevelNumberKey };

        // A level is won only once it is reached, so no best win lies past the current level.
        var reached = Math.Clamp(runtime.Store.GetInt(ProgressManager.LevelNumberKey, 1), 1, MostLevels);
        for (var level = 1; level <= reached; level++)
        {
            keys.Add(LevelRecord.MovesKey(level));
            keys.Add(LevelRecord.ParKey(level));
        }

        foreach (var consumable in runtime.Assets.LoadAll<ConsumableData>("Consumables"))
        {
            keys.Add(string.Format(CultureInfo.InvariantCulture, ConsumablesManager.UnitsKeyFormat, consumable.ID));
        }

        // A skinnable object's skins are the templates of its folder under "Skins" (what the dressing room sells).
        var skins = Path.Combine(runtime.Options.ContentRoot, "Skins");
        if (Directory.Exists(skins))
        {
            foreach (var folder in Directory.EnumerateDirectories(skins).Order(StringComparer.Ordinal))
            {
                var objectID = Path.GetFileName(folder);
                keys.Add(objectID + ObjectSkinner.SkinKeySuffix);
                foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
                {
                    keys.Add(DressingRoom.OwnedKey(objectID, Path.GetFileNameWithoutExtension(file)));
                }
            }
        }

        return keys;
    }

    /// <summary>Deletes the progress keys from the run's store and logs what was reset; returns how many were set.</summary>
    public static int Reset(Runtime runtime)
    {
        var cleared = 0;
        foreach (var key in ProgressKeys(runtime))
        {
            if (runtime.Store.HasKey(key))
            {
                runtime.Store.DeleteKey(key);
                cleared++;
            }
        }

        runtime.Log.Info($"Progress reset: back to level 1, no coins and no bought skins ({cleared} saved {(cleared == 1 ? "value" : "values")} cleared)");
        return cleared;
    }
}
