using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The base of the kit's settings modules: one authored asset per service, kept in the content folder
/// "Vesko Settings" and looked up by type through <see cref="VeskoSettings.GetSettings{T}"/>.
/// </summary>
/// <remarks>
/// <see cref="Order"/>, <see cref="GetName"/> and <see cref="GetDescription"/> describe the module for the
/// settings window of the tools; the game never reads them.
/// </remarks>
public abstract class SettingsModule : SettingsAsset
{
    /// <summary>The module's place in the settings window, lower first.</summary>
    public virtual int Order => 0;

    /// <summary>The module's title.</summary>
    public virtual string GetName() => GetType().Name;

    /// <summary>A one-line help text.</summary>
    public virtual string GetDescription() => string.Empty;
}
