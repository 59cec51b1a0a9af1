using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Drives the audio source on its scene object for the music and sound-effect players: an id per play,
/// a delayed start, a fade-in, volume fades that keep the sound going, and a fade-out that ends in a stop,
/// with events that report by id when a sound finished by itself, was stopped, or began a fading stop.
/// </summary>
/// <remarks>
/// <para>
/// Every wait runs on scaled game time. The delayed start, the volume fade, the fading stop and the
/// completion watch are the source's four timed routines: each begins within the call that starts it and
/// then advances once a frame, from the component's every-frame call, so playing allocates nothing. A
/// new <see cref="Play"/> ends all four without any event: a play cut short that way reports nothing.
/// </para>
/// <para>
/// A play ends exactly once, with <see cref="OnCompleted"/> (a clip that does not loop, no earlier than
/// its delay plus its length and not before the audio source has stopped) or <see cref="OnStopped"/>.
/// Main thread only.
/// </para>
/// </remarks>
public class VeskoAudioSource : Component
{
    /// <summary>Delays and durations at or below this many seconds count as zero.</summary>
    public const float ZeroThreshold = 0.001f;

    /// <summary>A play that does not loop has ended by itself (argument: the play's id).</summary>
    public IntEvent OnCompleted = new();

    /// <summary>A play has been stopped, at once or at the end of a fading stop (argument: the play's id).</summary>
    public IntEvent OnStopped = new();

    /// <summary>A fading stop has begun (arguments: the play's id and the fade-out's duration).</summary>
    public IntFloatEvent OnStartedStopping = new();

    private AudioSource? myAS;
    private int curAudioId;
    private float curTargetVolume;

    // The delayed start.
    private bool startPending;
    private Due startAt;

    // The volume fade (fade-in, FadeOutVolume, FadeInVolume).
    private FadePhase fadePhase;
    private Due fadeAt;
    private int fadeStepFrame;
    private double fadeStart;
    private float fadeDuration;
    private float fadeFrom;
    private float fadeTo;

    // The fading stop.
    private bool stopFading;
    private int stopFrame;
    private double stopStart;
    private float stopDuration;
    private float stopFrom;

    // The completion watch.
    private WatchPhase watchPhase;
    private Due watchAt;

    private enum FadePhase
    {
        None,
        Delayed,
        Running,
    }

    private enum WatchPhase
    {
        None,
        Waiting,
        Polling,
    }

    /// <summary>The audio source's mute flag; muting neither stops, pauses nor rewinds anything.</summary>
    public bool IsMuted
    {
        get => Source?.Mute ?? false;
        set
        {
            if (Source is { } source)
            {
                source.Mute = value;
            }
        }
    }

    /// <summary>The audio source this component drives.</summary>
    public AudioSource? PlatformSource => Source;

    private AudioSource? Source => myAS ??= GetComponent<AudioSource>();

    private double Now => Runtime.Time.TimeAsDouble;

    private int Frame => Runtime.Time.FrameCount;

    /// <summary>Plays a clip under a caller's id, after a delay, fading in if asked.</summary>
    /// <param name="clip">The clip; without one nothing is heard, and a play that does not loop completes after the delay.</param>
    /// <param name="id">The caller's id for this play, carried by every event.</param>
    /// <param name="loop">Loop the clip; a looping play never completes by itself.</param>
    /// <param name="volume">The play's volume, also the target of <see cref="FadeInVolume"/>.</param>
    /// <param name="pitch">The playback speed.</param>
    /// <param name="fadeInDuration">Seconds to rise from silence to <paramref name="volume"/>, from the start.</param>
    /// <param name="delay">Seconds before the clip starts.</param>
    public void Play(AudioClip? clip, int id, bool loop = false, float volume = 1, float pitch = 1, float fadeInDuration = 0, float delay = 0)
    {
        StopRoutines();
        var source = Source;
        if (source == null)
        {
            return;
        }

        source.Stop();
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        curTargetVolume = volume;
        curAudioId = id;

        if (delay < ZeroThreshold)
        {
            source.Play();
        }
        else
        {
            startPending = true;
            startAt = Wait(delay);
        }

        if (fadeInDuration > ZeroThreshold)
        {
            StartVolumeFade(0f, volume, fadeInDuration, delay);
        }

        if (!loop)
        {
            watchPhase = WatchPhase.Waiting;
            watchAt = Wait(delay + (clip?.Length ?? 0f));
        }
    }

    /// <summary>Stops the play: at once (firing <see cref="OnStopped"/>), or fading out first.</summary>
    /// <param name="fadeOutDuration">Seconds of fade before the stop; at or below 0.001 the stop is immediate.</param>
    public void Stop(float fadeOutDuration = 0)
    {
        StopRoutines();
        if (fadeOutDuration < ZeroThreshold)
        {
            if (Source is { } source)
            {
                source.Stop();
                source.Clip = null;
            }

            OnStopped.Invoke(curAudioId);
            return;
        }

        stopFading = true;
        stopStart = Now;
        stopFrame = Frame;
        stopDuration = fadeOutDuration;
        stopFrom = Source?.Volume ?? 0f;
        StepFadingStop();
        OnStartedStopping.Invoke(curAudioId, fadeOutDuration);
    }

    /// <summary>Fades the volume to silence, after a delay; the sound keeps playing.</summary>
    public void FadeOutVolume(float duration, float delay = 0)
    {
        fadePhase = FadePhase.None;
        StartVolumeFade(Source?.Volume ?? 0f, 0f, duration, delay);
    }

    /// <summary>Fades the volume back to the volume of the last <see cref="Play"/>, after a delay.</summary>
    public void FadeInVolume(float duration, float delay = 0)
    {
        fadePhase = FadePhase.None;
        StartVolumeFade(Source?.Volume ?? 0f, curTargetVolume, duration, delay);
    }

    /// <summary>The id passed to the last <see cref="Play"/>.</summary>
    public int GetAudioID() => curAudioId;

    protected override void OnCreated() => myAS ??= GetComponent<AudioSource>();

    protected override void OnEveryFrame()
    {
        if (startPending && IsDue(startAt))
        {
            startPending = false;
            Source?.Play();
        }

        if (fadePhase == FadePhase.Delayed && IsDue(fadeAt))
        {
            fadePhase = FadePhase.Running;
            fadeStart = Now;
            StepVolumeFade();
        }
        else if (fadePhase == FadePhase.Running && fadeStepFrame < Frame)
        {
            StepVolumeFade();
        }

        // The end of a fading stop fires its event; a listener may start a new play, so nothing below may run.
        if (stopFading && stopFrame < Frame && StepFadingStop())
        {
            return;
        }

        if (watchPhase == WatchPhase.Waiting && IsDue(watchAt))
        {
            watchPhase = WatchPhase.Polling;
        }

        // A pitch below 1 makes a clip last longer than its length: wait until the source has really stopped.
        if (watchPhase == WatchPhase.Polling && Source is { IsPlaying: false } finished)
        {
            watchPhase = WatchPhase.None;
            finished.Clip = null;
            OnCompleted.Invoke(curAudioId);
        }
    }

    // Timed routines end with the object, as frame tasks would.
    protected override void OnDisabled() => StopRoutines();

    private static float Eased(float from, float to, double elapsed, float duration)
    {
        var t = (float)Math.Clamp(elapsed / duration, 0, 1);
        return from + ((to - from) * MotionEquations.EaseInOut(t, 2));
    }

    private Due Wait(float seconds) => new(Now + seconds, Frame);

    // As a frame task's timed wait: never in the frame it began, then once game time reaches the end.
    private bool IsDue(Due due) => due.Frame < Frame && Now + GameTime.DueTolerance >= due.At;

    private void StopRoutines()
    {
        startPending = false;
        fadePhase = FadePhase.None;
        stopFading = false;
        watchPhase = WatchPhase.None;
    }

    private void StartVolumeFade(float from, float to, float duration, float delay)
    {
        fadeFrom = from;
        fadeTo = to;
        fadeDuration = duration;
        if (delay > ZeroThreshold)
        {
            fadePhase = FadePhase.Delayed;
            fadeAt = Wait(delay);
            return;
        }

        fadePhase = FadePhase.Running;
        fadeStart = Now;
        StepVolumeFade();
    }

    private void StepVolumeFade()
    {
        fadeStepFrame = Frame;
        var source = Source;
        var elapsed = Now - fadeStart;
        if (elapsed + GameTime.DueTolerance >= fadeDuration)
        {
            fadePhase = FadePhase.None;
            if (source != null)
            {
                source.Volume = fadeTo;
            }

            return;
        }

        if (source != null)
        {
            source.Volume = Eased(fadeFrom, fadeTo, elapsed, fadeDuration);
        }
    }

    /// <summary>One step of the fading stop; true when it has ended in the stop.</summary>
    private bool StepFadingStop()
    {
        var elapsed = Now - stopStart;
        if (elapsed + GameTime.DueTolerance >= stopDuration)
        {
            if (Source is { } source)
            {
                source.Volume = 0f;
            }

            Stop(0f);
            return true;
        }

        if (Source is { } fading)
        {
            fading.Volume = Eased(stopFrom, 0f, elapsed, stopDuration);
        }

        return false;
    }

    private readonly record struct Due(double At, int Frame);
}
