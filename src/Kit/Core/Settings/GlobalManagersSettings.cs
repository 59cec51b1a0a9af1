namespace VeskoKit;

/// <summary>Whether the "GlobalManagers" template is cloned at start-up and kept for the whole run.</summary>
public class GlobalManagersSettings : SettingsModule
{
    /// <summary>Spawn the global managers at all.</summary>
    public bool Enabled;

    public override int Order => 0;

    public override string GetName() => "Global Managers";

    public override string GetDescription() =>
        "\"GlobalManagers\" is an object holding, as its children, all the extra managers that the kit does not handle. "
        + "It is created automatically whenever the game runs and is never destroyed by scene switches.";
}
