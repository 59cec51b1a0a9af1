namespace VeskoKit;

/// <summary>Volume and mute defaults of the sound-effect player.</summary>
public class SFXPlayerSettings : SettingsModule
{
    /// <summary>The player works at all.</summary>
    public bool Enabled = true;

    /// <summary>Multiplies every volume, 0 to 1.</summary>
    public float VolumeScale = 1f;

    /// <summary>Mute state on a first run, before the player has stored one.</summary>
    public bool MutedByDefault;

    public override int Order => 3;

    public override string GetName() => "SFX Player";

    public override string GetDescription() => "Play sound effects and control their volume and mute state.";
}
