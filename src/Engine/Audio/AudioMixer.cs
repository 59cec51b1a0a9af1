namespace Dohyo.Engine;

/// <summary>
/// Plays the run's audio sources: a software mixer that follows the run's own clock, resamples each clip
/// for its pitch, applies volume and mute, loops, and hands the result to the output and the capture file.
/// </summary>
/// <remarks>
/// <para>
/// At the end of every frame the mixer mixes the stretch of time that the frame's (unscaled) time step
/// covered, so the sound follows the game's clock and not a device's: with or without a sound device, and
/// in the headless host, a clip plays, counts as playing and ends at the same frame. A source that starts
/// during a frame is heard from the end of that frame's stretch on, that is from the moment the game's
/// clock read when it started. Volume changes are ramped across a stretch, and a stopped or restarted
/// source fades out over the rest of its last stretch, so neither clicks.
/// </para>
/// <para>
/// The mix is stereo at <see cref="SampleRate"/> frames a second; levels above 0.8 are compressed
/// smoothly so that many loud sounds together never clip harshly. Main thread only.
/// </para>
/// </remarks>
[EngineSystem(900)]
public sealed class AudioMixer : IRuntimeSystem, IDisposable
{
    /// <summary>Frames a second of the mix.</summary>
    public const int SampleRate = 48_000;

    /// <summary>The mix is stereo.</summary>
    public const int Channels = 2;

    private const float KneeStart = 0.8f;

    private readonly Runtime runtime;
    private readonly List<AudioVoice> voices = new();
    private readonly Stack<AudioVoice> spareVoices = new();
    private float[] buffer = new float[8192];
    private double clock;
    private WavWriter? capture;
    private long captureStart;

    public AudioMixer(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Assets.RegisterLoader(".wav", (path, name) => runtime.Options.ShareWithLaterRuns ? WavFile.ReadShared(path) : WavFile.Read(path));
    }

    /// <summary>The device output, or null to mix without one (headless runs, no sound device).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Frames mixed since the run started.</summary>
    public long MixedFrames { get; private set; }

    /// <summary>Seconds mixed since the run started.</summary>
    public double MixedSeconds => MixedFrames / (double)SampleRate;

    /// <summary>The number of clips sounding, including those fading out after a stop.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>The file the mix is being written to, or null.</summary>
    public string? CapturePath => capture?.Path;

    /// <summary>Frames written to the capture file so far.</summary>
    public long CapturedFrames => capture == null ? 0 : MixedFrames - captureStart;

    /// <summary>
    /// Starts writing the mix, from the next frame on, to a 16-bit stereo WAV file (replacing it). The file
    /// is playable at any moment; <see cref="StopCapture"/> or the end of the run closes it.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public void StartCapture(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        StopCapture();
        capture = new WavWriter(path, Channels, SampleRate);
        captureStart = MixedFrames;
    }

    /// <summary>Closes the capture file, if one is open.</summary>
    public void StopCapture()
    {
        capture?.Dispose();
        capture = null;
    }

    void IRuntimeSystem.EndOfFrame()
    {
        clock += runtime.Time.UnscaledDeltaTime;
        var target = (long)Math.Round(clock * SampleRate);
        Mix((int)Math.Max(0, target - MixedFrames));
    }

    public void Dispose() => StopCapture();

    /// <summary>Mixes the next <paramref name="frames"/> frames and hands them to the output and the capture.</summary>
    internal void Mix(int frames)
    {
        var heard = Output != null || capture != null;
        if (heard)
        {
            if (buffer.Length < frames * Channels)
            {
                buffer = new float[frames * Channels];
            }

            Array.Clear(buffer, 0, frames * Channels);
        }

        var frame = runtime.Time.FrameCount;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            var owner = voice.Owner;
            if (voice.Fresh)
            {
                // A new voice starts at the gain its source has now, not the one it had when it was started.
                voice.Fresh = false;
                if (owner == null)
                {
                    Recycle(i);
                    continue;
                }

                voice.Gain = owner.EffectiveGain;

                // Started during this frame: it is heard from the end of this stretch on. (Started before
                // the first frame, it began with the run's clock, at the start of the first stretch.)
                if (voice.StartFrame == frame && frames > 0)
                {
                    continue;
                }
            }

            var endGain = 0f;
            if (owner != null)
            {
                endGain = owner.EffectiveGain;
                voice.Step = StepOf(owner.Pitch, voice.Clip);
                voice.Loop = owner.Loop;
            }

            var silent = voice.Gain == 0f && endGain == 0f;
            var ended = Render(voice, frames, endGain, heard && !silent ? buffer : null);
            voice.Gain = endGain;
            if (owner == null)
            {
                Recycle(i);
            }
            else if (ended)
            {
                owner.VoiceEnded(voice);
                Recycle(i);
            }
        }

        MixedFrames += frames;
        if (!heard || frames == 0)
        {
            return;
        }

        var mixed = buffer.AsSpan(0, frames * Channels);
        SoftLimit(mixed);
        Output?.Write(mixed);
        capture?.Write(mixed);
    }

    /// <summary>Starts a voice for a source; it is heard from the end of this frame's stretch.</summary>
    internal AudioVoice Start(AudioSource source, AudioClip clip)
    {
        var voice = spareVoices.Count > 0 ? spareVoices.Pop() : new AudioVoice();
        voice.Owner = source;
        voice.Clip = clip;
        voice.Position = 0;
        voice.Step = StepOf(source.Pitch, clip);
        voice.Loop = source.Loop;
        voice.Gain = source.EffectiveGain;
        voice.Fresh = true;
        voice.StartFrame = runtime.Time.FrameCount;
        voices.Add(voice);
        return voice;
    }

    private static double StepOf(float pitch, AudioClip clip) => (double)pitch * clip.SampleRate / SampleRate;

    private static void SoftLimit(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var value = samples[i];
            var size = MathF.Abs(value);
            if (size > KneeStart)
            {
                // Continues the straight line smoothly and never reaches 1.
                var over = (size - KneeStart) / (1f - KneeStart);
                samples[i] = MathF.CopySign(KneeStart + ((1f - KneeStart) * MathF.Tanh(over)), value);
            }
        }
    }

    /// <summary>Advances a voice by a stretch, adding it to the mix when one is given; true when a clip that does not loop has ended.</summary>
    private static bool Render(AudioVoice voice, int frames, float endGain, float[]? mix)
    {
        var clip = voice.Clip;
        var length = clip.FrameCount;
        var step = voice.Step;
        var position = voice.Position;
        var done = 0;
        while (true)
        {
            if (position >= length)
            {
                if (!voice.Loop || length == 0)
                {
                    voice.Position = length;
                    return true;
                }

                position %= length;
            }

            if (done >= frames || step <= 0)
            {
                break;
            }

            // Frames until the clip's end at this step: every frame of the run reads a position inside the clip.
            // (The tolerance keeps rounding of the step from adding a frame past the end.)
            var untilEnd = Math.Ceiling(((length - position) / step) - 1e-7);
            if (untilEnd < 1)
            {
                position = length;
                continue;
            }

            var count = (int)Math.Min(frames - done, untilEnd);
            if (mix != null)
            {
                AddSegment(mix, voice, position, done, count, frames, endGain);
            }

            position += count * step;
            done += count;
        }

        voice.Position = position;
        return false;
    }

    private static void AddSegment(float[] mix, AudioVoice voice, double start, int offset, int count, int frames, float endGain)
    {
        var clip = voice.Clip;
        var data = clip.Data;
        var last = clip.FrameCount - 1;
        var step = voice.Step;
        var startGain = voice.Gain;
        var gainStep = (endGain - startGain) / frames;
        var loop = voice.Loop;
        if (clip.Channels == 1)
        {
            for (var j = 0; j < count; j++)
            {
                var position = start + (j * step);
                var index = Math.Min((int)position, last);
                var next = index < last ? index + 1 : (loop ? 0 : last);
                var fraction = (float)(position - index);
                var sample = data[index] + ((data[next] - data[index]) * fraction);
                var gain = startGain + (gainStep * (offset + j + 1));
                var at = (offset + j) * 2;
                mix[at] += sample * gain;
                mix[at + 1] += sample * gain;
            }

            return;
        }

        for (var j = 0; j < count; j++)
        {
            var position = start + (j * step);
            var index = Math.Min((int)position, last);
            var next = index < last ? index + 1 : (loop ? 0 : last);
            var fraction = (float)(position - index);
            var gain = startGain + (gainStep * (offset + j + 1));
            var left = data[index * 2] + ((data[next * 2] - data[index * 2]) * fraction);
            var right = data[(index * 2) + 1] + ((data[(next * 2) + 1] - data[(index * 2) + 1]) * fraction);
            var at = (offset + j) * 2;
            mix[at] += left * gain;
            mix[at + 1] += right * gain;
        }
    }

    private void Recycle(int index)
    {
        var voice = voices[index];
        voices[index] = voices[^1];
        voices.RemoveAt(voices.Count - 1);
        voice.Owner = null;
        voice.Clip = null!;
        spareVoices.Push(voice);
    }
}
