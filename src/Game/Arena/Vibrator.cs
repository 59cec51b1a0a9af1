using Dohyo.Engine;
using VeskoKit;

/// <summary>Short haptic pulses when the player pushes an enemy or lands a punch.</summary>
public sealed class Vibrator : Component
{
    /// <summary>The emphasis pulse played where the device has no presets.</summary>
    public const float EmphasisAmplitude = 1f;

    public const float EmphasisFrequency = 0.2f;

    [NotAuthored]
    public PlayerAttacker? playerAttacker;

    /// <summary>The player pushed an enemy: a medium impact.</summary>
    public void OnPush()
    {
        var haptics = Haptics.Adapter;
        if (haptics.SupportsPresets)
        {
            haptics.PlayPreset(HapticPreset.MediumImpact);
        }
        else
        {
            haptics.PlayEmphasis(EmphasisAmplitude, EmphasisFrequency);
        }
    }

    /// <summary>A punch landed: a light or a soft impact, at even odds.</summary>
    public void OnPunch()
    {
        var haptics = Haptics.Adapter;
        if (haptics.SupportsPresets)
        {
            haptics.PlayPreset(Runtime.Random.NextDouble() < 0.5 ? HapticPreset.LightImpact : HapticPreset.SoftImpact);
        }
        else
        {
            haptics.PlayEmphasis(EmphasisAmplitude, EmphasisFrequency);
        }
    }

    protected override void OnCreated() => playerAttacker = GetComponent<PlayerAttacker>();

    protected override void OnEnabled()
    {
        playerAttacker?.OnPushed.AddListener(OnPush);
        playerAttacker?.onAttacked.AddListener(OnPunch);
    }

    protected override void OnDisabled()
    {
        playerAttacker?.OnPushed.RemoveListener(OnPush);
        playerAttacker?.onAttacked.RemoveListener(OnPunch);
    }
}
