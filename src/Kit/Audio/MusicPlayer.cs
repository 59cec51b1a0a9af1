using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The kit's music service: at most one main track and one overlay track at a time. A new main track
/// replaces the old one (after its fade-out, or crossfading with it); an overlay (a jingle, a short theme)
/// silences the main track while it plays and hands back to it, fading it in again, when it ends. The
/// default track of the module can start by itself once, at the first matching scene.
/// </summary>
/// <remarks>
/// <para>
/// Track ids start at 0, one per started track, never reused during a run; -1 means nothing started.
/// A slot (main or overlay) empties as soon as its track begins a fading stop, completes, or is stopped
/// at once; a fading track stays in use until its fade ends. Whenever the overlay slot empties while a
/// main track plays, the main track fades back to its start volume over 0.5 s, after the overlay's fade.
/// </para>
/// <para>
/// Volumes are scaled by <see cref="MusicPlayerSettings.VolumeScale"/>; the mute switch is kept in the
/// persistent store. The sources survive scene loads, so music goes on across scene switches. Without
/// its module, or with the module disabled, every operation but the three queries logs an error and does
/// nothing. Main thread only.
/// </para>
/// </remarks>
public static class MusicPlayer
{
    /// <summary>The persistent-store key of the mute switch (1 muted, 0 not).</summary>
    public const string MutedKey = "VESKOKIT_MUSICPLAYER_ISMUTED";

    // The kit's wording for every operation but the mute switch, music included.
    private const string ToPlay = "play sound effects.";

    /// <summary>Seconds the main track takes to come back after an overlay.</summary>
    private const float MainTrackReturnDuration = 0.5f;

    private static readonly AudioPlayerCore core = new(
        "Music Player", "Music Player is not enabled, please enable it from Vesko Kit > Settings > Music Player to be able to ", MutedKey);

    private static MusicPlayerSettings? settings;
    private static VeskoAudioSource? mainTrackAudioSource;
    private static VeskoAudioSource? overlayTrackAudioSource;
    private static bool autoPlayDefaultTrack;
    private static Dohyo.Engine.SceneManagement? subscribedTo;

    /// <summary>The mute switch; changing it silences or restores all music at once, and is stored.</summary>
    public static bool IsMuted
    {
        get => core.GetMuted();
        set => core.SetMuted(value);
    }

    /// <summary>True once the player was built: its module is there and enabled.</summary>
    internal static bool IsEnabled => core.Initialized;

    /// <summary>Mutes the music for this run only: the stored switch stays as it was.</summary>
    internal static void MuteWithoutStoring() => core.SetMuted(true, remember: false);

    /// <summary>The source of the current main track (for tests and diagnostics).</summary>
    internal static VeskoAudioSource? MainTrackSource => mainTrackAudioSource;

    /// <summary>The source of the current overlay track (for tests and diagnostics).</summary>
    internal static VeskoAudioSource? OverlayTrackSource => overlayTrackAudioSource;

    /// <summary>True while the track of this id is the main or the overlay track.</summary>
    public static bool IsPlaying(int trackId) => IsPlayingMain(trackId) || IsPlayingOverlay(trackId);

    public static bool IsPlayingMain(int trackId) => mainTrackAudioSource != null && mainTrackAudioSource.GetAudioID() == trackId;

    public static bool IsPlayingOverlay(int trackId) => overlayTrackAudioSource != null && overlayTrackAudioSource.GetAudioID() == trackId;

    /// <summary>Builds the player when its module is there and enabled, restores the mute switch and arms the default track.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize()
    {
        settings = VeskoSettings.GetSettings<MusicPlayerSettings>();
        if (settings == null || !settings.Enabled)
        {
            return;
        }

        core.Build("MusicSources", source =>
        {
            source.OnCompleted.AddListener(OnAudioSourceFinished);
            source.OnStopped.AddListener(OnAudioSourceFinished);
            source.OnStartedStopping.AddListener(OnAudioSourceStartedStopping);
        }, settings.MutedByDefault);

        if (subscribedTo != null)
        {
            subscribedTo.SceneLoaded -= OnSceneLoaded;
        }

        subscribedTo = Runtime.Current.Scenes;
        subscribedTo.SceneLoaded += OnSceneLoaded;

        autoPlayDefaultTrack = settings.DefaultTrack != null && settings.DefaultTrackCenterScene >= -1;
    }

    /// <summary>Starts a main track, replacing the current one.</summary>
    /// <param name="track">The clip.</param>
    /// <param name="volume">Its volume before <see cref="MusicPlayerSettings.VolumeScale"/>.</param>
    /// <param name="fadeInDuration">Seconds to rise from silence.</param>
    /// <param name="previousTrackFadeOutDuration">Seconds for the current main track to fade out (0 stops it at once).</param>
    /// <param name="waitPreviousTrackFade">Start after the old track's fade-out; otherwise both play during it.</param>
    /// <param name="loop">Loop the track.</param>
    /// <returns>The track's id, or -1 when the player is not enabled.</returns>
    public static int Play(AudioClip? track, float volume = 1, float fadeInDuration = 0, float previousTrackFadeOutDuration = 0, bool waitPreviousTrackFade = true, bool loop = true)
    {
        if (!core.Ready(ToPlay))
        {
            return -1;
        }

        var delay = waitPreviousTrackFade && mainTrackAudioSource != null ? previousTrackFadeOutDuration : 0f;
        if (mainTrackAudioSource != null)
        {
            Stop(previousTrackFadeOutDuration);
        }

        if (core.Pool.RequestUnit() is not { } source)
        {
            return -1;
        }

        var id = core.NextId();
        source.Play(track, id, loop, volume * settings!.VolumeScale, 1, fadeInDuration, delay);

        // Under an overlay the new main track starts silent and waits for the overlay to hand back.
        if (overlayTrackAudioSource != null)
        {
            source.FadeOutVolume(0, 0);
        }

        core.Playing[id] = source;
        mainTrackAudioSource = source;
        return id;
    }

    /// <summary>Starts the module's default track as the main track; a negative override stands for the module's value.</summary>
    /// <returns>The track's id, or -1 when the player is not enabled or there is no default track.</returns>
    public static int PlayDefault(float previousTrackFadeOutDuration = 0, bool waitPreviousTrackFade = true, float defaultVolumeOverride = -1, float defaultFadeInDurationOverride = -1, bool loop = true)
    {
        if (!core.Ready(ToPlay))
        {
            return -1;
        }

        if (settings!.DefaultTrack == null)
        {
            Log("There's no default music track, you can assign one by going to Vesko Kit > Settings > Music Player.", VeskoDebugger.LogType.Info);
            return -1;
        }

        var volume = defaultVolumeOverride >= 0 ? defaultVolumeOverride : settings.DefaultTrackStartVolume;
        var fadeIn = defaultFadeInDurationOverride >= 0 ? defaultFadeInDurationOverride : settings.DefaultTrackFadeInDuration;
        return Play(settings.DefaultTrack, volume, fadeIn, previousTrackFadeOutDuration, waitPreviousTrackFade, loop);
    }

    /// <summary>Starts an overlay track over the main one, which goes silent until the overlay ends.</summary>
    /// <param name="previousTrackFadeOutDuration">Seconds for the current overlay to fade out and the main track to fade down.</param>
    /// <returns>The track's id, or -1 when the player is not enabled.</returns>
    public static int PlayOverlay(AudioClip? track, float volume = 1, float fadeInDuration = 0, float previousTrackFadeOutDuration = 0, bool waitPreviousTrackFade = true, bool loop = true)
    {
        if (!core.Ready(ToPlay))
        {
            return -1;
        }

        var delay = waitPreviousTrackFade && (overlayTrackAudioSource != null || mainTrackAudioSource != null) ? previousTrackFadeOutDuration : 0f;
        if (overlayTrackAudioSource != null)
        {
            StopOverlay(previousTrackFadeOutDuration);
        }

        // After the stop above, so that this overrides the fade-in the stopping overlay hands to the main track.
        if (mainTrackAudioSource != null)
        {
            FadeOutVolume(previousTrackFadeOutDuration, 0);
        }

        if (core.Pool.RequestUnit() is not { } source)
        {
            return -1;
        }

        var id = core.NextId();
        source.Play(track, id, loop, volume * settings!.VolumeScale, 1, fadeInDuration, delay);
        core.Playing[id] = source;
        overlayTrackAudioSource = source;
        return id;
    }

    /// <summary>Stops the main track, at once or fading out.</summary>
    public static void Stop(float fadeOutDuration = 0) =>
        StopSlot(mainTrackAudioSource, fadeOutDuration, "There's no playing main track to stop.");

    /// <summary>Stops the overlay track, at once or fading out; the main track then comes back.</summary>
    public static void StopOverlay(float fadeOutDuration = 0) =>
        StopSlot(overlayTrackAudioSource, fadeOutDuration, "There's no overlay playing track to stop.");

    /// <summary>Stops the main or overlay track that has this id; a track already fading out is neither any more.</summary>
    /// <returns>True when a track was stopped.</returns>
    public static bool StopTrack(int trackId, float fadeOutDuration)
    {
        if (!core.Ready(ToPlay))
        {
            return false;
        }

        if (mainTrackAudioSource != null && mainTrackAudioSource.GetAudioID() == trackId)
        {
            Stop(fadeOutDuration);
            return true;
        }

        if (overlayTrackAudioSource != null && overlayTrackAudioSource.GetAudioID() == trackId)
        {
            StopOverlay(fadeOutDuration);
            return true;
        }

        Log("The track you're trying to stop isn't playing.", VeskoDebugger.LogType.Verbose);
        return false;
    }

    /// <summary>Stops every track, fading ones included, oldest id first.</summary>
    public static void StopAll(float fadeOutDuration)
    {
        if (!core.Ready(ToPlay))
        {
            return;
        }

        core.StopAll(fadeOutDuration);
    }

    /// <summary>Fades the main track to silence; it keeps playing.</summary>
    public static void FadeOutVolume(float duration, float delay = 0) =>
        Fade(mainTrackAudioSource, false, duration, delay, "There's no main track playing to fade out its volume.");

    /// <summary>Fades the main track back to the volume it was started with.</summary>
    public static void FadeInVolume(float duration, float delay = 0) =>
        Fade(mainTrackAudioSource, true, duration, delay, "There's no main track playing to fade in its volume.");

    public static void FadeOutVolumeOverlay(float duration, float delay = 0) =>
        Fade(overlayTrackAudioSource, false, duration, delay, "There's no overlay track playing to fade out its volume.");

    public static void FadeInVolumeOverlay(float duration, float delay = 0) =>
        Fade(overlayTrackAudioSource, true, duration, delay, "There's no overlay track playing to fade in its volume.");

    /// <summary>Heard when a fading stop begins: the track leaves its slot, and the main track comes back after an overlay.</summary>
    public static void OnAudioSourceStartedStopping(int trackId, float fadeOutDuration)
    {
        if (!core.Playing.TryGetValue(trackId, out var source))
        {
            return;
        }

        if (source == mainTrackAudioSource)
        {
            mainTrackAudioSource = null;
        }
        else if (source == overlayTrackAudioSource)
        {
            overlayTrackAudioSource = null;
            mainTrackAudioSource?.FadeInVolume(MainTrackReturnDuration, fadeOutDuration);
        }
    }

    /// <summary>Heard when a track completed or its stop is over: the source goes back to the pool and the slot empties.</summary>
    public static void OnAudioSourceFinished(int trackId)
    {
        if (!core.Release(trackId, out var source))
        {
            return;
        }

        if (source == mainTrackAudioSource)
        {
            mainTrackAudioSource = null;
        }
        else if (source == overlayTrackAudioSource)
        {
            overlayTrackAudioSource = null;
            mainTrackAudioSource?.FadeInVolume(MainTrackReturnDuration, 0);
        }
    }

    /// <summary>Heard after every scene load: starts the default track once, at the first scene that matches the module.</summary>
    public static void OnSceneLoaded(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!autoPlayDefaultTrack || settings?.DefaultTrack == null)
        {
            return;
        }

        if (!StartsDefaultTrack(settings.DefaultTrackCenterScene, scene.BuildIndex, settings.DefaultTackPlayPointAroundScene))
        {
            return;
        }

        Play(settings.DefaultTrack, settings.DefaultTrackStartVolume, settings.DefaultTrackFadeInDuration, 0, true, true);
        autoPlayDefaultTrack = false;
    }

    /// <summary>Whether the scene at a build index starts the default track, for a centre scene and a play point.</summary>
    internal static bool StartsDefaultTrack(int center, int buildIndex, MusicPlayerSettings.PlayPoint point)
    {
        if (center == -1)
        {
            return true;
        }

        if (center < -1)
        {
            return false;
        }

        return buildIndex == center
            ? point is MusicPlayerSettings.PlayPoint.BeforeOrAt or MusicPlayerSettings.PlayPoint.At or MusicPlayerSettings.PlayPoint.AtOrAfter
            : buildIndex > center
                ? point is MusicPlayerSettings.PlayPoint.AtOrAfter or MusicPlayerSettings.PlayPoint.After
                : point is MusicPlayerSettings.PlayPoint.Before or MusicPlayerSettings.PlayPoint.BeforeOrAt;
    }

    private static void StopSlot(VeskoAudioSource? source, float fadeOutDuration, string missing)
    {
        if (!core.Ready(ToPlay))
        {
            return;
        }

        if (source != null)
        {
            source.Stop(fadeOutDuration);
        }
        else
        {
            Log(missing, VeskoDebugger.LogType.Verbose);
        }
    }

    private static void Fade(VeskoAudioSource? source, bool fadeIn, float duration, float delay, string missing)
    {
        if (!core.Ready(ToPlay))
        {
            return;
        }

        if (source == null)
        {
            Log(missing, VeskoDebugger.LogType.Verbose);
            return;
        }

        if (fadeIn)
        {
            source.FadeInVolume(duration, delay);
        }
        else
        {
            source.FadeOutVolume(duration, delay);
        }
    }

    private static void Log(string message, VeskoDebugger.LogType type) => core.Log(message, type);

    [StaticReset]
    internal static void ResetStatics()
    {
        settings = null;
        core.Reset();
        mainTrackAudioSource = null;
        overlayTrackAudioSource = null;
        autoPlayDefaultTrack = false;
        if (subscribedTo != null)
        {
            subscribedTo.SceneLoaded -= OnSceneLoaded;
        }

        subscribedTo = null;
    }
}
