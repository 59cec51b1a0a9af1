/*
 * Synthesises single notes as mono sample arrays at the caller's rate. The methods share no state
 * and don't call one another. A method walks its buffer by index, turning the index into seconds
 * for the envelopes, while oscillator phases and filter memory, where used, carry over from one
 * sample to the next. Music mixes the results on its stereo bus. Noisy instruments draw from the
 * Rng they are given, so changing how many values one draws alters what is rendered later from the
 * same generator.
 */
namespace Dohyo.SoundSynth;

/// <summary>The instruments of the music and the drums shared with the effects; each renders one note.</summary>
internal static class Instruments
{
    /// <summary>A taiko stroke: a tuned membrane that settles low, its overtone, the skin and the stick.</summary>
    /// <param name="size">1 for a mid drum; larger is deeper and longer.</param>
    public static double[] Taiko(int rate, Rng rng, double size = 1)
    {
        var output = Dsp.Buffer(0.5 + (0.6 * size), rate);
        var skin = Biquad.LowPass(900, 0.8, rate);
        var stick = Biquad.HighPass(2500, 0.7, rate);
        var phase = 0.0;
        var overtone = 0.0;
        // The pitch falls with the square root of size: 62 Hz at 1, about 84 Hz at 0.55. Size must
        // be above 0.
        var settle = 62 / Math.Sqrt(size);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            // The pitch starts at 1.9 times its settled value, 118 Hz for size 1, and drops with a
            // 25 ms time constant. Because it moves, the phase is summed sample by sample; a sine
            // of f * t would sweep wrongly.
            var f = settle * (1 + (0.9 * Math.Exp(-t / 0.025)));
            phase += f / rate;
            overtone += f * 1.58 / rate;
            var noise = rng.Bipolar();
            var body = (Math.Sin(Dsp.Tau * phase) * Dsp.Percussive(t, 0.002, 0.28 * size))
                + (Math.Sin(Dsp.Tau * overtone) * 0.3 * Math.Exp(-t / (0.09 * size)));
            output[i] = Dsp.Drive(body + (skin.Process(noise) * 0.9 * Math.Exp(-t / 0.03)) + (stick.Process(noise) * 0.35 * Math.Exp(-t / 0.003)), 1.5);
        }

        return output;
    }

    /// <summary>A hand clap: three quick noise bursts and a short tail.</summary>
    public static double[] Clap(int rate, Rng rng)
    {
        var output = Dsp.Buffer(0.25, rate);
        var band = Biquad.BandPass(1350, 1.1, rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            var envelope = 0.0;
            foreach (var start in new[] { 0.0, 0.009, 0.018 })
            {
                // The test holds a burst back until its start. Without it the exponent would be
                // positive: at t = 0 the third burst would weigh e^3.6, about 37.
                envelope += t >= start ? Math.Exp(-(t - start) / 0.005) : 0;
            }

            envelope += t >= 0.018 ? 0.6 * Math.Exp(-(t - 0.018) / 0.06) : 0;
            output[i] = band.Process(rng.Bipolar()) * envelope;
        }

        return output;
    }

    /// <summary>Wooden clappers: two short, bright partials.</summary>
    public static double[] Clappers(int rate, Rng rng)
    {
        var output = Dsp.Buffer(0.12, rate);
        var click = Biquad.HighPass(3000, 0.7, rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            output[i] = (Math.Sin(Dsp.Tau * 1320 * t) * Math.Exp(-t / 0.025))
                + (Math.Sin(Dsp.Tau * 3050 * t) * 0.5 * Math.Exp(-t / 0.012))
                + (click.Process(rng.Bipolar()) * Math.Exp(-t / 0.002));
        }

        return output;
    }

    /// <summary>A shaker or closed hat: bright noise with a short fall.</summary>
    public static double[] Shaker(int rate, Rng rng, double decay)
    {
        // The length follows the decay: 0.045 gives 0.225 s.
        var output = Dsp.Buffer(decay * 5, rate);
        var high = Biquad.HighPass(6500, 0.7, rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            output[i] = high.Process(rng.Bipolar()) * Dsp.Percussive(t, 0.004, decay);
        }

        return output;
    }

    /// <summary>A round, plucky bass: saw and triangle through a closing low-pass.</summary>
    public static double[] Bass(double frequency, double seconds, int rate)
    {
        var output = Dsp.Buffer(seconds + 0.15, rate);
        var filter = new Biquad();
        var phase = 0.0;
        var dt = frequency / rate;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            phase = (phase + dt) % 1;
            var source = (Dsp.Saw(phase, dt) * 0.6) + Dsp.Triangle(phase);
            // Retuning one filter per sample closes the cutoff from 1660 Hz at the start through
            // about 775 Hz at 60 ms towards 260 Hz, so the note begins bright and turns dull.
            filter.SetLowPass(260 + (1400 * Math.Exp(-t / 0.06)), 1.1, rate);
            output[i] = filter.Process(source) * Dsp.Gate(t, 0.004, seconds, 0.04);
        }

        return output;
    }

    /// <summary>A short chord stab of soft square waves.</summary>
    public static double[] Stab(double[] frequencies, double seconds, int rate)
    {
        var output = Dsp.Buffer(seconds + 0.2, rate);
        var filter = Biquad.LowPass(2400, 0.8, rate);
        var phases = new double[frequencies.Length];
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            var sum = 0.0;
            for (var n = 0; n < frequencies.Length; n++)
            {
                var dt = frequencies[n] / rate;
                phases[n] = (phases[n] + dt) % 1;
                sum += Dsp.Square(phases[n], dt, 0.35);
            }

            // Dividing by the note count stops bigger chords from getting louder. At least one
            // frequency is needed, as 0 / 0 would fill the buffer with NaN.
            output[i] = filter.Process(sum / frequencies.Length) * Dsp.Gate(t, 0.003, seconds * 0.5, 0.07);
        }

        return output;
    }

    /// <summary>A plucked koto-like string with a touch of its octave.</summary>
    public static double[] Koto(double frequency, double seconds, int rate, Rng rng)
    {
        var length = seconds + 0.6;
        var main = Dsp.Pluck(frequency, length, rate, rng, 0.55, 0.9965);
        // Drawn after the main string from the same generator, so swapping the two calls changes
        // both. The equal length lets one index serve both arrays.
        var octave = Dsp.Pluck(frequency * 2, length, rate, rng, 0.35, 0.993);
        for (var i = 0; i < main.Length; i++)
        {
            var t = i / (double)rate;
            main[i] = (main[i] + (0.25 * octave[i])) * Dsp.Gate(t, 0.001, seconds + 0.25, 0.12);
        }

        return main;
    }

    /// <summary>A breathy bamboo flute with vibrato that grows after the attack.</summary>
    public static double[] Flute(double frequency, double seconds, int rate, Rng rng)
    {
        var output = Dsp.Buffer(seconds + 0.25, rate);
        var breath = Biquad.BandPass(frequency * 2, 3, rate);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            // The depth climbs to 0.6% over the first 0.35 s; at 880 Hz that is a swing of about 5
            // Hz either way.
            var vibrato = 1 + (0.006 * Math.Min(1, t / 0.35) * Math.Sin(Dsp.Tau * 5.4 * t));
            phase = (phase + (frequency * vibrato / rate)) % 1;
            // The overtones are whole multiples of the wrapped phase, so the jump from 1 to 0 is a
            // whole number of turns and makes no click.
            var tone = Math.Sin(Dsp.Tau * phase) + (0.18 * Math.Sin(Dsp.Tau * 2 * phase)) + (0.06 * Math.Sin(Dsp.Tau * 3 * phase));
            var envelope = Dsp.Gate(t, 0.06, seconds, 0.09);
            output[i] = ((tone * 0.8) + (breath.Process(rng.Bipolar()) * 0.5)) * envelope;
        }

        return output;
    }

    /// <summary>A small glassy ping for sparkles.</summary>
    public static double[] Ping(double frequency, int rate)
    {
        var output = Dsp.Buffer(0.8, rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)rate;
            // The second partial, at 2.76 times the pitch, is no whole multiple, which gives the
            // glassy colour. It fades about three times faster than the first.
            output[i] = ((Math.Sin(Dsp.Tau * frequency * t) * Math.Exp(-t / 0.25)) + (0.3 * Math.Sin(Dsp.Tau * frequency * 2.76 * t) * Math.Exp(-t / 0.08))) * Dsp.Percussive(t, 0.001, 100);
        }

        return output;
    }
}
