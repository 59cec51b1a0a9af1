namespace Dohyo.Engine;

/// <summary>
/// A data asset of authored values loaded by name at run time. Derive from it; the public fields (and
/// fields marked <see cref="AuthoredAttribute"/>) are what the asset's file sets. A new asset holds the
/// values the class's field initialisers give.
/// </summary>
public abstract class SettingsAsset : Asset
{
}
