using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Haptics as a gamepad's rumble: each preset is a strength and a length, an emphasis pulse rumbles at its
/// amplitude. Without a gamepad the platform's rumble does nothing (headless runs record the requests).
/// </summary>
public sealed class GamepadHaptics : IHapticsAdapter
{
    /// <summary>How long an emphasis pulse lasts, in seconds: short enough to read as a knock.</summary>
    public const float EmphasisSeconds = 0.12f;

    /// <summary>Presets are always available: each maps to a rumble of its own.</summary>
    public bool SupportsPresets => true;

    /// <summary>The strength (0 to 1) and length in seconds of a preset's rumble.</summary>
    public static (float Strength, float Seconds) Rumble(HapticPreset preset) => preset switch
    {
        HapticPreset.MediumImpact => (0.6f, 0.16f),
        HapticPreset.LightImpact => (0.35f, 0.08f),
        HapticPreset.SoftImpact => (0.2f, 0.1f),
        _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, "There is no such haptic preset."),
    };

    public void PlayPreset(HapticPreset preset)
    {
        var (strength, seconds) = Rumble(preset);
        Runtime.CurrentOrNull?.Rumble.Rumble(strength, seconds);
    }

    public void PlayEmphasis(float amplitude, float frequency) =>
        Runtime.CurrentOrNull?.Rumble.Rumble(Math.Clamp(amplitude, 0f, 1f), EmphasisSeconds);
}
