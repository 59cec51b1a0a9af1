namespace Dohyo.SoundSynth;

/// <summary>A finished sound: mono (<see cref="Right"/> null) or stereo, at a sample rate.</summary>
internal sealed record Sound(string Name, int Rate, double[] Left, double[]? Right = null)
{
    public int Channels => Right == null ? 1 : 2;

    public double Seconds => Left.Length / (double)Rate;

    /// <summary>The samples interleaved, as the WAV writer takes them.</summary>
    public float[] Interleaved()
    {
        if (Right == null)
        {
            return Left.Select(s => (float)s).ToArray();
        }

        var samples = new float[Left.Length * 2];
        for (var i = 0; i < Left.Length; i++)
        {
            samples[i * 2] = (float)Left[i];
            samples[(i * 2) + 1] = (float)Right[i];
        }

        return samples;
    }
}
