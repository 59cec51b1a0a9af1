using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Turns a motion value reported again and again (a drag, a slide, a spin) into a sound on its own audio
/// source, whose pitch and volume follow how fast the value rises.
/// </summary>
/// <remarks>
/// Only rises count: a falling value never makes sound. Pitch and volume go up at once but come down only
/// after <see cref="minimumTimeToLowerPitchVolume"/>, and the sound stops once no report has risen enough
/// for <see cref="minimumTimeToStop"/>. The clip is the one authored on the audio source. The operations
/// are meant for event hooks: <see cref="Activate"/>, <see cref="RecordMotion"/>, <see cref="End"/>.
/// </remarks>
public class MotionToSound : Component
{
    /// <summary>The smallest rise of the motion value, since the last report, that makes sound.</summary>
    public float minimumMotionThreshold = 0.01f;

    /// <summary>Seconds since the last sounding report after which the sound stops.</summary>
    public float minimumTimeToStop = 0.1f;

    /// <summary>Pitch from the smallest to the largest rise.</summary>
    public FloatRange pitchRange = new(1f, 1.5f);

    /// <summary>Volume from the smallest to the largest rise.</summary>
    public FloatRange volumeRange = new(0.3f, 1f);

    /// <summary>The rise that gives the highest pitch and volume.</summary>
    public float maximumChangeInMotion = 0.05f;

    /// <summary>Seconds after the last raise of pitch and volume before they may be lowered.</summary>
    public float minimumTimeToLowerPitchVolume = 0.1f;

    /// <summary>Played through the sound-effect player by <see cref="End"/>.</summary>
    public AudioClip? endClip;

    public FloatRange endClipVolume = new(1f, 1f);

    public FloatRange endClipPitch = new(1f, 1f);

    private AudioSource? myAS;
    private bool active;
    private float lastMotionValue;
    private float lastMotionDelta;
    private float lastHighestMotionDelta;
    private float sfxLastPlayTime;
    private float sfxLastIncreaseTime;

    /// <summary>True between <see cref="Activate"/> and <see cref="End"/>.</summary>
    public bool IsActive => active;

    /// <summary>The rise at the last report.</summary>
    public float LastMotionDelta => lastMotionDelta;

    /// <summary>Makes reports count.</summary>
    public void Activate() => active = true;

    /// <summary>Reports the motion value; ignored until <see cref="Activate"/>.</summary>
    /// <param name="motion">The current value; only its rise since the last report matters.</param>
    /// <param name="suddenChange">Restart the sound from its beginning instead of letting it run on.</param>
    public void RecordMotion(float motion, bool suddenChange = false)
    {
        if (!active)
        {
            return;
        }

        var now = Runtime.Time.Time;
        var rise = motion - lastMotionValue;
        var source = myAS ??= GetComponent<AudioSource>();
        if (rise > minimumMotionThreshold)
        {
            if (suddenChange)
            {
                source?.Stop();
                source?.Play();
            }
            else if (source is { IsPlaying: false })
            {
                source.Play();
            }

            var p = maximumChangeInMotion > 0 ? Math.Clamp(rise / maximumChangeInMotion, 0f, 1f) : 1f;
            if (rise > lastHighestMotionDelta)
            {
                SetPitchAndVolume(source, p);
                sfxLastIncreaseTime = now;
                lastHighestMotionDelta = rise;
            }
            else if (now > sfxLastIncreaseTime + minimumTimeToLowerPitchVolume)
            {
                SetPitchAndVolume(source, p);
                lastHighestMotionDelta = 0;
            }

            sfxLastPlayTime = now;
        }
        else if (now > sfxLastPlayTime + minimumTimeToStop && source is { IsPlaying: true })
        {
            source.Stop();
        }

        lastMotionValue = motion;
        lastMotionDelta = rise;
    }

    /// <summary>Stops the sound, plays the end clip unless <paramref name="silent"/>, and stops taking reports.</summary>
    public void End(bool silent = false)
    {
        var source = myAS ??= GetComponent<AudioSource>();
        if (source is { IsPlaying: true })
        {
            source.Stop();
        }

        if (!silent && endClip != null)
        {
            SFXPlayer.Play(endClip, endClipVolume.GetRandomValue(), endClipPitch.GetRandomValue(), 0, 0, false);
        }

        lastMotionValue = 0;
        lastMotionDelta = 0;
        lastHighestMotionDelta = 0;
        active = false;
    }

    protected override void OnFirstFrame() => myAS ??= GetComponent<AudioSource>();

    private void SetPitchAndVolume(AudioSource? source, float p)
    {
        if (source != null)
        {
            source.Pitch = pitchRange.Evaluate(p);
            source.Volume = volumeRange.Evaluate(p);
        }
    }
}
