using Dohyo.Engine;

namespace VeskoKit;

/// <summary>An authored sound effect with several clips: each play picks one at random, and draws its values from the ranges.</summary>
[Serializable]
public class SFXClips : ISFX
{
    /// <summary>The clips to pick from; should not be empty (an empty set plays nothing).</summary>
    public AudioClip[] Clips = Array.Empty<AudioClip>();

    public FloatRange VolumeRange = new(1, 1);

    public FloatRange PitchRange = new(1, 1);

    /// <summary>Seconds of fade-in; absent counts as 0 to 0.</summary>
    public FloatRange? FadeInDurationRange;

    /// <summary>Seconds of delay; absent counts as 0 to 0.</summary>
    public FloatRange? DelayRange;

    public SFXClips()
    {
    }

    public SFXClips(AudioClip[] clips, FloatRange volumeRange, FloatRange pitchRange)
    {
        Clips = clips;
        VolumeRange = volumeRange;
        PitchRange = pitchRange;
    }

    /// <summary>One of the clips, each equally likely; null when there are none.</summary>
    public AudioClip? GetClip() => Clips is { Length: > 0 } clips ? clips[KitRandom.Range(0, clips.Length)] : null;

    public float GetVolume() => VolumeRange?.GetRandomValue() ?? 1f;

    public float GetPitch() => PitchRange?.GetRandomValue() ?? 1f;

    public float GetFadeInDuration() => FadeInDurationRange?.GetRandomValue() ?? 0f;

    public float GetDelay() => DelayRange?.GetRandomValue() ?? 0f;
}
