namespace Dohyo.Engine;

/// <summary>The base of content assets other than templates: loaded by name, shared, never cloned.</summary>
public abstract class Asset
{
    /// <summary>The asset's name: its path under the content folder without the extension.</summary>
    public string AssetName { get; internal set; } = "";

    /// <summary>The last part of the name (the file name without its extension).</summary>
    public string ShortName => AssetName[(AssetName.LastIndexOf('/') + 1)..];

    public override string ToString() => AssetName;
}
