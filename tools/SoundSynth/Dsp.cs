namespace Dohyo.SoundSynth;

/// <summary>Oscillators, envelopes and helpers on plain sample arrays.</summary>
internal static class Dsp
{
    public const double Tau = Math.PI * 2;

    public static double[] Buffer(double seconds, int rate) => new double[(int)Math.Round(seconds * rate)];

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Parses note names such as "C5", "F#4", "Bb3" into MIDI numbers.</summary>
    public static int Note(string name)
    {
        var letters = "C D EF G A B";
        var semitone = letters.IndexOf(char.ToUpperInvariant(name[0]));
        var i = 1;
        if (name[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (name[i] == 'b')
        {
            semitone--;
            i++;
        }

        return ((int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture) + 1) * 12) + semitone;
    }

    /// <summary>The band-limited correction that takes the alias out of a saw or square edge.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }

    public static double Saw(double phase, double dt) => (2 * phase) - 1 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt, double width = 0.5)
    {
        var value = phase < width ? 1.0 : -1.0;
        value += PolyBlep(phase, dt);
        value -= PolyBlep((phase + 1 - width) % 1, dt);
        return value;
    }

    public static double Triangle(double phase) => 1 - (4 * Math.Abs(phase - 0.5));

    /// <summary>Attack, then an exponential fall with the given time constant.</summary>
    public static double Percussive(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>A linear attack, a hold at 1 for the gate, then an exponential release.</summary>
    public static double Gate(double t, double attack, double gate, double release) =>
        t < 0 ? 0 : t < attack ? t / attack : t < gate ? 1 : Math.Exp(-(t - gate) / release);

    /// <summary>Smooth 0 to 1 to 0 over a span (a raised sine).</summary>
    public static double Swell(double x) => x <= 0 || x >= 1 ? 0 : 0.5 - (0.5 * Math.Cos(Tau * x));

    public static void Add(double[] into, double[] sound, int offset, double gain = 1)
    {
        for (var i = 0; i < sound.Length && offset + i < into.Length; i++)
        {
            if (offset + i >= 0)
            {
                into[offset + i] += sound[i] * gain;
            }
        }
    }

    /// <summary>Short fades at both ends so the sound starts and stops without a click.</summary>
    public static void Edges(double[] samples, int rate, double inSeconds = 0.002, double outSeconds = 0.01)
    {
        var fadeIn = Math.Min(samples.Length, (int)(inSeconds * rate));
        for (var i = 0; i < fadeIn; i++)
        {
            samples[i] *= i / (double)fadeIn;
        }

        var fadeOut = Math.Min(samples.Length, (int)(outSeconds * rate));
        for (var i = 0; i < fadeOut; i++)
        {
            samples[samples.Length - 1 - i] *= i / (double)fadeOut;
        }
    }

    /// <summary>Scales so that the loudest sample of all channels reaches <paramref name="peak"/>.</summary>
    public static void Normalise(double peak, params double[][] channels)
    {
        var max = channels.SelectMany(c => c).Select(Math.Abs).DefaultIfEmpty(0).Max();
        if (max <= 0)
        {
            return;
        }

        foreach (var channel in channels)
        {
            for (var i = 0; i < channel.Length; i++)
            {
                channel[i] *= peak / max;
            }
        }
    }

    /// <summary>Takes out any constant offset (a 20 Hz high-pass); a loop is filtered as if it had been playing already.</summary>
    public static void RemoveDc(double[] samples, int rate, bool loop = false)
    {
        var a = Math.Exp(-Tau * 20 / rate);
        double x1 = 0, y1 = 0;
        for (var pass = loop ? 0 : 1; pass < 2; pass++)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                var y = a * (y1 + samples[i] - x1);
                x1 = samples[i];
                y1 = y;
                if (pass == 1)
                {
                    samples[i] = y;
                }
            }
        }
    }

    /// <summary>A gentle saturation that rounds peaks off.</summary>
    public static double Drive(double x, double amount) => Math.Tanh(x * amount) / Math.Tanh(amount);

    /// <summary>A plucked string (Karplus-Strong): a burst of noise in a tuned, damped delay line.</summary>
    public static double[] Pluck(double frequency, double seconds, int rate, Rng rng, double brightness = 0.5, double sustain = 0.996)
    {
        var output = Buffer(seconds, rate);
        var period = rate / frequency;

        // The averaging adds half a sample of delay; an all-pass supplies the rest of the fraction.
        var length = Math.Max(2, (int)Math.Floor(period - 0.5 - 0.001));
        var fraction = period - length - 0.5;
        var coefficient = (1 - fraction) / (1 + fraction);
        var line = new double[length];
        var lowpass = new OnePole(brightness);
        for (var i = 0; i < line.Length; i++)
        {
            line[i] = lowpass.Process(rng.Bipolar());
        }

        var index = 0;
        var lastIn = 0.0;
        var lastOut = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var current = line[index];
            var averaged = sustain * 0.5 * (current + line[(index + 1) % length]);
            var tuned = (coefficient * averaged) + lastIn - (coefficient * lastOut);
            lastIn = averaged;
            lastOut = tuned;
            line[index] = tuned;
            output[i] = current;
            index = (index + 1) % length;
        }

        return output;
    }
}

/// <summary>A one-pole low-pass: <c>y += a (x - y)</c>.</summary>
internal sealed class OnePole
{
    private readonly double a;
    private double y;

    public OnePole(double a)
    {
        this.a = a;
    }

    public static OnePole At(double frequency, int rate) => new(1 - Math.Exp(-Dsp.Tau * frequency / rate));

    public double Process(double x) => y += a * (x - y);
}

/// <summary>A biquad filter (the usual cookbook forms); coefficients may change every sample for sweeps.</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(double frequency, double q, int rate) => new Biquad().SetLowPass(frequency, q, rate);

    public static Biquad HighPass(double frequency, double q, int rate) => new Biquad().SetHighPass(frequency, q, rate);

    public static Biquad BandPass(double frequency, double q, int rate) => new Biquad().SetBandPass(frequency, q, rate);

    public Biquad SetLowPass(double frequency, double q, int rate)
    {
        var (cos, alpha) = Prepare(frequency, q, rate);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighPass(double frequency, double q, int rate)
    {
        var (cos, alpha) = Prepare(frequency, q, rate);
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A band-pass with 0 dB at its centre.</summary>
    public Biquad SetBandPass(double frequency, double q, int rate)
    {
        var (cos, alpha) = Prepare(frequency, q, rate);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = (b0 * x) + z1;
        z1 = (b1 * x) - (a1 * y) + z2;
        z2 = (b2 * x) - (a2 * y);
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double frequency, double q, int rate)
    {
        var w = Dsp.Tau * Math.Clamp(frequency, 10, (rate / 2.0) * 0.95) / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private Biquad Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
        return this;
    }
}

/// <summary>A small room reverb: parallel damped combs into series all-passes, one set per channel.</summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassTunings = { 556, 441, 341, 225 };

    private readonly double[][] combs;
    private readonly double[] combStore;
    private readonly int[] combIndex;
    private readonly double[][] allpasses;
    private readonly int[] allpassIndex;
    private readonly double feedback;
    private readonly double damp;

    public Reverb(int rate, double roomSize, double damping, int spread = 0)
    {
        var scale = rate / 44100.0;
        combs = CombTunings.Select(t => new double[(int)((t + spread) * scale)]).ToArray();
        combStore = new double[combs.Length];
        combIndex = new int[combs.Length];
        allpasses = AllpassTunings.Select(t => new double[(int)((t + spread) * scale)]).ToArray();
        allpassIndex = new int[allpasses.Length];
        feedback = 0.7 + (roomSize * 0.28);
        damp = damping;
    }

    public double Process(double input)
    {
        var output = 0.0;
        input *= 0.015;
        for (var c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            var value = line[combIndex[c]];
            combStore[c] = (value * (1 - damp)) + (combStore[c] * damp);
            line[combIndex[c]] = input + (combStore[c] * feedback);
            combIndex[c] = (combIndex[c] + 1) % line.Length;
            output += value;
        }

        for (var a = 0; a < allpasses.Length; a++)
        {
            var line = allpasses[a];
            var stored = line[allpassIndex[a]];
            line[allpassIndex[a]] = output + (stored * 0.5);
            output = stored - output;
            allpassIndex[a] = (allpassIndex[a] + 1) % line.Length;
        }

        return output;
    }

    /// <summary>Adds a reverberated copy of a stereo pair to itself.</summary>
    public static void Apply(double[] left, double[] right, int rate, double roomSize, double damping, double wet)
    {
        var l = new Reverb(rate, roomSize, damping);
        var r = new Reverb(rate, roomSize, damping, 23);
        for (var i = 0; i < left.Length; i++)
        {
            var input = (left[i] + right[i]) * 0.5;
            left[i] += l.Process(input) * wet;
            right[i] += r.Process(input) * wet;
        }
    }

    /// <summary>Adds a reverberated copy of a mono sound to itself.</summary>
    public static void Apply(double[] mono, int rate, double roomSize, double damping, double wet)
    {
        var reverb = new Reverb(rate, roomSize, damping);
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] += reverb.Process(mono[i]) * wet;
        }
    }
}
