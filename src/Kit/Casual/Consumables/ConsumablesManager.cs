using System.Globalization;
using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>
/// Keeps the player's consumable currencies in the persistent store by id, shows each on its bar and plays
/// the flying-units animation when one grows. Reached through <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// The first manager created registers; a later one does nothing while the first still exists. Amounts are
/// never cached: every read and write goes to the store under "CONSUMABLE_{id}_UNITS".
/// </remarks>
public class ConsumablesManager : Component
{
    public const string UnitsKeyFormat = "CONSUMABLE_{0}_UNITS";

    /// <summary>
    /// The largest amount, either way, a consumable reads as: seven digits, which a float holds as whole
    /// units and a bar shows on one line without an exponent.
    /// </summary>
    public const float UnitsLimit = 9_999_999f;

    public static ConsumablesManager? Instance { get; private set; }

    public List<Consumable> consumables = new();

    public ShowHideComponent? defaultOutOfUnitsUIEG;

    [NotAuthored]
    public Dictionary<string, Consumable> consumablesDict = new(StringComparer.Ordinal);

    private bool registered;

    [StaticReset]
    internal static void ResetStatics() => Instance = null;

    protected override void OnCreated()
    {
        if (Instance != null && Instance.Exists())
        {
            return;
        }

        Instance = this;
        registered = true;
        foreach (var record in consumables)
        {
            if (record.Data == null)
            {
                continue;
            }

            if (!consumablesDict.TryAdd(record.Data.ID, record))
            {
                // A second record with the same id stays out of the map; the first one serves the id.
                Runtime.Log.Error($"There's already a consumable with the id ({record.Data.ID}); the later one is ignored.");
                continue;
            }

            record.AnimationUnitsPool.Initialize();
            record.Animator.Initialize(this);
            if (record.Bar != null)
            {
                record.Bar.Amount = record.Units;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        if (!registered)
        {
            return;
        }

        foreach (var record in consumablesDict.Values)
        {
            record.Animator.Initialize(this);
        }
    }

    /// <summary>Adds units (capped at the maximum when the consumable is capped) and animates the bar up to the new amount.</summary>
    public void AddUnits(string consumableID, float units, ConsumableIncreaseAnimationData? animation = null, bool disableAnimation = false, bool hidden = false)
    {
        if (Find(consumableID) is not { } record)
        {
            return;
        }

        var total = record.Units + units;
        if (record.Data!.IsCapped && total > record.Data.MaximumAmount)
        {
            units -= total - record.Data.MaximumAmount;
            record.Units = record.Data.MaximumAmount;
        }
        else
        {
            record.Units = total;
        }

        if (hidden)
        {
            return;
        }

        if (disableAnimation)
        {
            if (record.Bar != null)
            {
                record.Bar.Amount = record.Units;
            }

            return;
        }

        record.Animator.PlayIncrease(animation ?? record.DefaultIncreaseAnimationData, record, units, record.ReusePreviousUnits);
    }

    /// <summary>Takes units away when there are enough; otherwise changes nothing and may show the out-of-units panel.</summary>
    /// <returns>True when the units were deducted.</returns>
    public bool DeductUnits(string consumableID, float units, bool displayOutOfUnitsUIEG, bool hidden = false)
    {
        if (Find(consumableID) is not { } record)
        {
            return false;
        }

        var rest = record.Units - units;
        if (rest >= 0f)
        {
            record.Units = rest;
            if (!hidden && record.Bar != null)
            {
                record.Bar.Amount = rest;
            }

            return true;
        }

        if (displayOutOfUnitsUIEG)
        {
            (record.OutOfUnitsUIEGOverride ?? defaultOutOfUnitsUIEG)?.Show();
        }

        return false;
    }

    /// <summary>Stores an amount as it is (no cap) and shows it unless hidden.</summary>
    public void SetConsumableUnits(string consumableID, float units, bool hidden)
    {
        if (Find(consumableID) is not { } record)
        {
            return;
        }

        record.Units = units;
        if (!hidden && record.Bar != null)
        {
            record.Bar.Amount = units;
        }
    }

    /// <returns>The stored amount, or -1 for an id no record has.</returns>
    public float GetConsumableUnits(string consumableID) => Find(consumableID)?.Units ?? -1f;

    private Consumable? Find(string consumableID)
    {
        if (consumableID != null && consumablesDict.TryGetValue(consumableID, out var record))
        {
            return record;
        }

        Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture, "There's no consumable with the given id ({0})", consumableID));
        return null;
    }

    /// <summary>One consumable of the manager: its data, its bar, its animation and its pool of flying units.</summary>
    [Serializable]
    public class Consumable
    {
        public ConsumableData? Data;

        public ConsumableBar? Bar;

        public ConsumableIncreaseAnimationData DefaultIncreaseAnimationData = new();

        public UnitRectPool AnimationUnitsPool = new();

        public bool ReusePreviousUnits;

        public ShowHideComponent? OutOfUnitsUIEGOverride;

        [NotAuthored]
        public ConsumableAnimator Animator = new();

        /// <summary>
        /// The stored amount, or the starting value when nothing was stored yet. A stored amount beyond
        /// ±<see cref="UnitsLimit"/> (a damaged or hand-edited file) reads as the limit, and one that is not a
        /// number as the starting value, so the bar never shows an exponent or "Infinity".
        /// </summary>
        public float Units
        {
            get
            {
                var store = Runtime.Current.Store;
                var key = Key;
                var starting = Data?.StartingValue ?? 0f;
                if (!store.HasKey(key))
                {
                    return starting;
                }

                var stored = store.GetFloat(key, starting);
                return float.IsNaN(stored) ? Math.Clamp(starting, -UnitsLimit, UnitsLimit) : Math.Clamp(stored, -UnitsLimit, UnitsLimit);
            }

            set => Runtime.Current.Store.SetFloat(Key, value);
        }

        private string Key => string.Format(CultureInfo.InvariantCulture, UnitsKeyFormat, Data?.ID);
    }

    /// <summary>A pool of flying unit icons.</summary>
    [Serializable]
    public class UnitRectPool : VeskoKit.DynamicPool<UIRect>
    {
    }
}
