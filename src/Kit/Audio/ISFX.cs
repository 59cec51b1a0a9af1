using Dohyo.Engine;

namespace VeskoKit;

/// <summary>A sound effect as <see cref="SFXPlayer"/> plays it: a clip and the values of one play, each call possibly drawn anew.</summary>
public interface ISFX
{
    AudioClip? GetClip();

    float GetVolume();

    float GetPitch();

    /// <summary>Seconds to fade in from silence.</summary>
    float GetFadeInDuration();

    /// <summary>Seconds before the sound starts.</summary>
    float GetDelay();
}
