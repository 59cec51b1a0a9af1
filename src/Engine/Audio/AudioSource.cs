namespace Dohyo.Engine;

/// <summary>
/// Plays one clip at a time on its scene object, with a volume, a pitch, a loop flag and a mute flag.
/// </summary>
/// <remarks>
/// <see cref="Play"/> starts the clip from its beginning (restarting it if it was playing); a clip that
/// does not loop stops by itself at its end. The run's <see cref="AudioMixer"/> does the playing, on the
/// game's clock, so <see cref="IsPlaying"/> and <see cref="Time"/> mean the same with or without a sound
/// device. Volume, pitch and mute may change at any time and apply from the current frame; muting keeps
/// the clip playing, silently. Disabling the component or its object stops it.
/// </remarks>
public sealed class AudioSource : Component
{
    /// <summary>The highest pitch; a clip plays at most this many times its normal speed.</summary>
    public const float MaximumPitch = 8f;

    [Authored]
    private AudioClip? clip;

    [Authored]
    private float volume = 1f;

    [Authored]
    private float pitch = 1f;

    [Authored]
    private bool loop;

    [Authored]
    private bool mute;

    private AudioVoice? voice;

    /// <summary>The clip to play; changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
            }
        }
    }

    /// <summary>Loudness from 0 (silent) to 1 (the clip as recorded); values outside are clamped.</summary>
    public float Volume
    {
        get => Math.Clamp(volume, 0f, 1f);
        set => volume = float.IsFinite(value)
            ? Math.Clamp(value, 0f, 1f)
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The volume must be a finite number.");
    }

    /// <summary>Playback speed: 2 plays an octave higher and twice as fast; 0 to <see cref="MaximumPitch"/>, clamped.</summary>
    public float Pitch
    {
        get => Math.Clamp(pitch, 0f, MaximumPitch);
        set => pitch = float.IsFinite(value)
            ? Math.Clamp(value, 0f, MaximumPitch)
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The pitch must be a finite number.");
    }

    /// <summary>Start again from the beginning at the end of the clip, forever.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Silences the source without stopping or rewinding it.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>True from <see cref="Play"/> until the clip ends or <see cref="Stop"/>.</summary>
    public bool IsPlaying => voice != null;

    /// <summary>Seconds into the clip while it plays (0 when stopped); setting it jumps there.</summary>
    public float Time
    {
        get => voice == null ? 0f : (float)(voice.Position / voice.Clip.SampleRate);
        set
        {
            if (voice != null && float.IsFinite(value))
            {
                voice.Position = Math.Clamp(value * (double)voice.Clip.SampleRate, 0, voice.Clip.FrameCount);
            }
        }
    }

    internal float EffectiveGain => mute ? 0f : Volume;

    /// <summary>Plays the clip from its beginning; does nothing without a clip or while the source is disabled.</summary>
    public void Play()
    {
        Stop();
        if (clip == null || !IsActiveAndEnabled || SceneObject.Runtime == null)
        {
            return;
        }

        voice = Runtime.Audio.Start(this, clip);
    }

    /// <summary>Stops playing; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        if (voice == null)
        {
            return;
        }

        // The mixer lets the voice fade out within the current stretch, so the stop does not click.
        voice.Owner = null;
        voice = null;
    }

    internal void VoiceEnded(AudioVoice ended)
    {
        if (ReferenceEquals(voice, ended))
        {
            voice = null;
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();
}
