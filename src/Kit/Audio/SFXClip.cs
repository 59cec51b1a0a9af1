using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An authored sound effect: one clip, with ranges from which each play draws its volume, pitch, fade-in and delay.</summary>
[Serializable]
public class SFXClip : ISFX
{
    public AudioClip? Clip;

    public FloatRange VolumeRange = new(1, 1);

    public FloatRange PitchRange = new(1, 1);

    /// <summary>Seconds of fade-in; absent counts as 0 to 0.</summary>
    public FloatRange? FadeInDurationRange;

    /// <summary>Seconds of delay; absent counts as 0 to 0.</summary>
    public FloatRange? DelayRange;

    public SFXClip()
    {
    }

    public SFXClip(AudioClip? clip, FloatRange volumeRange, FloatRange pitchRange)
    {
        Clip = clip;
        VolumeRange = volumeRange;
        PitchRange = pitchRange;
    }

    public AudioClip? GetClip() => Clip;

    public float GetVolume() => VolumeRange?.GetRandomValue() ?? 1f;

    public float GetPitch() => PitchRange?.GetRandomValue() ?? 1f;

    public float GetFadeInDuration() => FadeInDurationRange?.GetRandomValue() ?? 0f;

    public float GetDelay() => DelayRange?.GetRandomValue() ?? 0f;
}
