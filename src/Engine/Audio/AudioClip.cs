namespace Dohyo.Engine;

/// <summary>
/// Decoded sound: interleaved float samples (-1 to 1) with a channel count and a sample rate. Loaded from a
/// .wav file in the content folder by name ("Sounds/Kick"), or made in code.
/// </summary>
/// <remarks>A clip is shared by every source that plays it and never changes after it was made.</remarks>
public sealed class AudioClip : Asset
{
    private readonly float[] samples;

    /// <summary>Makes a clip from interleaved samples.</summary>
    /// <param name="samples">Interleaved samples, one per channel per frame; the clip keeps this array.</param>
    /// <param name="channels">1 (mono) or 2 (stereo, left first).</param>
    /// <param name="sampleRate">Frames per second, 1 to 384,000.</param>
    /// <param name="name">The clip's name, shown in messages.</param>
    public AudioClip(float[] samples, int channels, int sampleRate, string name = "")
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        }

        if (sampleRate is < 1 or > 384_000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip's sample rate is 1 to 384,000 frames per second.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        }

        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
        AssetName = name;
    }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>The number of frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>The clip's length in seconds at pitch 1.</summary>
    public float Length => (float)LengthAsDouble;

    public double LengthAsDouble => FrameCount / (double)SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    /// <summary>Makes a mono clip from samples.</summary>
    public static AudioClip Mono(float[] samples, int sampleRate, string name = "") => new(samples, 1, sampleRate, name);
}
