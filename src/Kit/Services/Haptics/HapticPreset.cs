namespace VeskoKit;

/// <summary>The haptic presets the game plays.</summary>
public enum HapticPreset
{
    MediumImpact,
    LightImpact,
    SoftImpact,
}
