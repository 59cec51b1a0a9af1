using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The kit's sound-effect service: any code fires a sound with one call and gets an id to stop it or ask
/// whether it still plays. Sounds play on pooled managed audio sources that survive scene loads; every
/// volume is scaled by the module's <see cref="SFXPlayerSettings.VolumeScale"/>, and one mute switch,
/// kept in the persistent store, silences them all.
/// </summary>
/// <remarks>
/// Ids start at 0 and grow by one with every play; they are never reused during a run. An id counts as
/// playing from its <c>Play</c> until its source completes or its stop is over (a delayed start and a
/// fading stop count). A muted player still plays: its sounds get ids, occupy sources and finish as usual,
/// silently. Without its module, or with the module disabled, every operation logs an error and does
/// nothing. Main thread only.
/// </remarks>
public static class SFXPlayer
{
    /// <summary>The persistent-store key of the mute switch (1 muted, 0 not).</summary>
    public const string MutedKey = "VESKOKIT_SFXPLAYER_ISMUTED";

    private static readonly AudioPlayerCore core = new(
        "SFX Player", "SFX Player is not enabled, please enable it from Vesko Kit > Settings > SFX Player to be able to ", MutedKey);

    private static SFXPlayerSettings? settings;

    /// <summary>True while the sound of this id plays, waits for its delay or fades out.</summary>
    public static bool IsPlaying(int soundEffectId)
    {
        return core.Ready("check if sound effect is playing.") && core.Playing.ContainsKey(soundEffectId);
    }

    /// <summary>The mute switch; changing it silences or restores every sound at once, and is stored.</summary>
    public static bool IsMuted
    {
        get => core.GetMuted();
        set => core.SetMuted(value);
    }

    /// <summary>True once the player was built: its module is there and enabled.</summary>
    internal static bool IsEnabled => core.Initialized;

    /// <summary>Mutes the sound effects for this run only: the stored switch stays as it was.</summary>
    internal static void MuteWithoutStoring() => core.SetMuted(true, remember: false);

    /// <summary>The sources of the pool, free and busy (for tests and diagnostics).</summary>
    internal static VeskoAudioSourcePool Pool => core.Pool;

    /// <summary>Builds the player when its module is there and enabled, and restores the mute switch.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize()
    {
        settings = VeskoSettings.GetSettings<SFXPlayerSettings>();
        if (settings == null || !settings.Enabled)
        {
            return;
        }

        core.Build("SFXSources", source =>
        {
            source.OnCompleted.AddListener(OnAudioSourceFinished);
            source.OnStopped.AddListener(OnAudioSourceFinished);
        }, settings.MutedByDefault);
    }

    /// <summary>Plays a sound effect, drawing its clip and values from it.</summary>
    /// <returns>The sound's id, or -1 when the player is not enabled.</returns>
    public static int Play(ISFX soundEffect, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(soundEffect);
        if (Begin() is not { } source)
        {
            return -1;
        }

        var clip = soundEffect.GetClip();
        var volume = soundEffect.GetVolume();
        var pitch = soundEffect.GetPitch();
        var fadeIn = soundEffect.GetFadeInDuration();
        var delay = soundEffect.GetDelay();
        return Start(source, clip, volume, pitch, fadeIn, delay, loop);
    }

    /// <summary>Plays a clip with fixed values.</summary>
    /// <returns>The sound's id, or -1 when the player is not enabled.</returns>
    public static int Play(AudioClip? clip, float volume = 1, float pitch = 1, float fadeInDuration = 0, float delay = 0, bool loop = false)
    {
        if (Begin() is not { } source)
        {
            return -1;
        }

        return Start(source, clip, volume, pitch, fadeInDuration, delay, loop);
    }

    /// <summary>Plays a clip with values drawn from ranges (an absent range gives 1 for volume and pitch, 0 for the others).</summary>
    /// <returns>The sound's id, or -1 when the player is not enabled.</returns>
    public static int Play(AudioClip? clip, FloatRange? volumeRange, FloatRange? pitchRange, FloatRange? fadeInDurationRange, FloatRange? delayRange, bool loop = false)
    {
        if (Begin() is not { } source)
        {
            return -1;
        }

        var volume = volumeRange?.GetRandomValue() ?? 1f;
        var pitch = pitchRange?.GetRandomValue() ?? 1f;
        var fadeIn = fadeInDurationRange?.GetRandomValue() ?? 0f;
        var delay = delayRange?.GetRandomValue() ?? 0f;
        return Start(source, clip, volume, pitch, fadeIn, delay, loop);
    }

    /// <summary>Stops one sound, at once or fading out.</summary>
    /// <returns>True when the sound was playing; it counts as playing until its fade-out is over.</returns>
    public static bool Stop(int soundEffectId, float fadeOutDuration = 0)
    {
        if (!core.Ready("stop sound effects."))
        {
            return false;
        }

        if (core.Playing.TryGetValue(soundEffectId, out var source))
        {
            source.Stop(fadeOutDuration);
            return true;
        }

        core.Log("The sound effect you're trying to stop isn't playing.", VeskoDebugger.LogType.Verbose);
        return false;
    }

    /// <summary>Stops every sound that plays, oldest id first, at once or fading out.</summary>
    public static void StopAll(float fadeOutDuration)
    {
        if (core.Ready("stop sound effects."))
        {
            core.StopAll(fadeOutDuration);
        }
    }

    /// <summary>Heard from every source when its sound completed or its stop is over: the source goes back to the pool.</summary>
    public static void OnAudioSourceFinished(int soundEffectId) => core.Release(soundEffectId, out _);

    private static VeskoAudioSource? Begin() => core.Ready("play sound effects.") ? core.Pool.RequestUnit() : null;

    private static int Start(VeskoAudioSource source, AudioClip? clip, float volume, float pitch, float fadeIn, float delay, bool loop)
    {
        var id = core.NextId();
        core.Playing[id] = source;
        source.Play(clip, id, loop, volume * settings!.VolumeScale, pitch, fadeIn, delay);
        return id;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        settings = null;
        core.Reset();
    }
}
