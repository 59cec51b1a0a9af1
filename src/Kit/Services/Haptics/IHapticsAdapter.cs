namespace VeskoKit;

/// <summary>The device's haptics: short preset pulses, or an emphasis pulse of a given amplitude and frequency.</summary>
public interface IHapticsAdapter
{
    /// <summary>True when the device plays the presets; otherwise callers fall back to <see cref="PlayEmphasis"/>.</summary>
    bool SupportsPresets { get; }

    void PlayPreset(HapticPreset preset);

    /// <summary>An emphasis pulse; <paramref name="amplitude"/> and <paramref name="frequency"/> run from 0 to 1.</summary>
    void PlayEmphasis(float amplitude, float frequency);
}
