namespace Dohyo.SoundSynth;

/// <summary>A small seeded random generator (xorshift64*), so every run writes the same files.</summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(ulong seed)
    {
        state = seed * 0x9E3779B97F4A7C15UL | 1UL;
    }

    /// <summary>A value in [0, 1).</summary>
    public double Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return ((state * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>A value in [-1, 1).</summary>
    public double Bipolar() => (Next() * 2) - 1;

    public double Range(double min, double max) => min + ((max - min) * Next());
}
