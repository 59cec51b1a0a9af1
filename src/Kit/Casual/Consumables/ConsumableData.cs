using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>A countable currency of the player, authored as a settings asset.</summary>
public class ConsumableData : SettingsAsset
{
    /// <summary>Unique id; part of the stored key.</summary>
    public string ID = string.Empty;

    public string DisplayName = string.Empty;

    public Texture? Icon;

    /// <summary>The amount a player has the first time.</summary>
    public float StartingValue;

    public bool IsRechargeable;

    /// <summary>Minutes between two charges.</summary>
    public float ChargingDuration;

    public float ChargeAmount;

    public bool IsCapped;

    public float MaximumAmount;
}
