namespace Dohyo.Engine.Desktop;

/// <summary>
/// Interleaved stereo frames waiting for the sound device. When more arrives than fits, the oldest frames
/// are dropped, so the delay between the game and what is heard stays bounded.
/// </summary>
internal sealed class AudioRing
{
    private readonly float[] samples;
    private int start;
    private int count;

    /// <param name="capacityFrames">The most frames held; older ones give way to newer.</param>
    public AudioRing(int capacityFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        samples = new float[capacityFrames * 2];
    }

    /// <summary>Frames waiting.</summary>
    public int Frames => count / 2;

    /// <summary>Frames dropped so far because the device did not keep up.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Appends interleaved stereo frames.</summary>
    public void Write(ReadOnlySpan<float> frames)
    {
        if (frames.Length > samples.Length)
        {
            DroppedFrames += (frames.Length - samples.Length) / 2;
            frames = frames[^samples.Length..];
        }

        var overflow = count + frames.Length - samples.Length;
        if (overflow > 0)
        {
            start = (start + overflow) % samples.Length;
            count -= overflow;
            DroppedFrames += overflow / 2;
        }

        var end = (start + count) % samples.Length;
        var first = Math.Min(frames.Length, samples.Length - end);
        frames[..first].CopyTo(samples.AsSpan(end));
        frames[first..].CopyTo(samples);
        count += frames.Length;
    }

    /// <summary>Takes the oldest frames to fill <paramref name="into"/>; returns false (taking nothing) when fewer are waiting.</summary>
    public bool Read(Span<float> into)
    {
        if (into.Length > count)
        {
            return false;
        }

        var first = Math.Min(into.Length, samples.Length - start);
        samples.AsSpan(start, first).CopyTo(into);
        samples.AsSpan(0, into.Length - first).CopyTo(into[first..]);
        start = (start + into.Length) % samples.Length;
        count -= into.Length;
        return true;
    }
}
