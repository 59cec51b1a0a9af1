/*
 * Composes two stereo pieces from note names and step numbers. MainTheme walks 16 bars, turning
 * steps into sample offsets with At and text lines into notes with AddLine, while WinJingle places
 * its notes at times in seconds. Both add rendered notes to a StereoBus, whose Render must come
 * after the last Add because it mixes the reverb into the same arrays. Each piece owns one seeded
 * Rng that feeds both the instruments and the timing or panning, so adding, removing or reordering
 * calls changes the notes that follow.
 */
using System.Globalization;

namespace Dohyo.SoundSynth;

/// <summary>The main music loop and the win jingle, written as note lists and rendered with <see cref="Instruments"/>.</summary>
internal static class Music
{
    /// <summary>
    /// Step is counted in samples at this rate, so changing the rate alone changes the tempo. A bar
    /// is 62,000 samples or 1.9375 s, and the loop 992,000 samples or exactly 31 s.
    /// </summary>
    private const int LoopRate = 32_000;

    /// <summary>Samples per sixteenth note: a whole number, so the loop is exactly 16 bars long (about 124 beats a minute).</summary>
    private const int Step = 3_875;

    // One chord a bar, as the bass root and the triad the stabs play.
    private static readonly string[] Chords =
    {
        "C", "G", "Am", "F", "C", "G", "F", "G",
        "Am", "Em", "F", "G", "F", "G", "C", "G",
    };

    // The koto's tune, bar by bar: note and length in sixteenths ("r" rests). Bars 9-12 belong to the flute.
    private static readonly string[] Melody =
    {
        "E5:2 G5:2 A5:2 G5:2 E5:4 D5:2 C5:2",
        "D5:3 E5:1 D5:2 B4:2 G4:4 r:4",
        "C5:2 E5:2 A5:3 G5:1 E5:2 G5:2 A5:4",
        "C6:2 A5:2 G5:2 F5:2 A5:4 r:4",
        "E5:2 G5:2 A5:2 C6:2 D6:3 C6:1 A5:2 G5:2",
        "B5:2 D6:2 B5:2 G5:2 A5:2 G5:2 D5:4",
        "C5:2 F5:2 A5:2 C6:2 A5:2 G5:2 F5:2 A5:2",
        "G5:6 D5:2 G5:2 A5:2 B5:4",
        string.Empty,
        string.Empty,
        string.Empty,
        string.Empty,
        "A5:2 C6:2 A5:2 G5:2 F5:4 A5:4",
        "G5:2 B5:2 D6:2 B5:2 G5:4 D5:4",
        "E5:2 G5:2 C6:2 E6:2 D6:2 C6:2 A5:2 G5:2",
        "A5:2 G5:2 E5:2 D5:2 G5:8",
    };

    /// <summary>
    /// Indexed by bar - 8, so the four lines serve bar indexes 8 to 11, where Melody isn't read. A
    /// line must add up to 16 sixteenths, or AddLine throws.
    /// </summary>
    private static readonly string[] FluteLine =
    {
        "A5:6 G5:2 E5:8",
        "G5:6 E5:2 D5:8",
        "C5:4 D5:4 E5:4 G5:4",
        "A5:4 G5:4 D6:8",
    };

    /// <summary>
    /// An iterator: a piece is rendered only when the caller reaches it, and again on each new
    /// enumeration.
    /// </summary>
    public static IEnumerable<Sound> All()
    {
        yield return MainTheme();
        yield return WinJingle();
    }

    /// <summary>The cheerful main loop: taiko and clap groove, bouncing bass, off-beat stabs, koto tune and a flute bridge.</summary>
    private static Sound MainTheme()
    {
        var rng = new Rng(100);
        const int bars = 16;
        var loop = bars * 16 * Step;
        // Three extra seconds catch notes and reverb that ring past the last bar; the fold below
        // brings them back.
        var bus = new StereoBus(loop + (3 * LoopRate), LoopRate);
        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * 16 * Step;
            var (root, triad) = Chord(Chords[bar]);
            // True for bar indexes 7 and 15, the ends of the two halves.
            var fill = bar % 8 == 7;

            // Drums: taiko on the beats that carry the bar, a clap on 2 and 4, shakers on every eighth.
            foreach (var step in fill ? new[] { 0, 6, 8, 11, 12, 13, 14, 15 } : new[] { 0, 6, 8 })
            {
                // The downbeat gets the deepest drum, and the run of fill strokes from step 11 a
                // small, higher one.
                var size = step == 0 ? 1.0 : step >= 11 ? 0.55 : 0.8;
                // Arguments are evaluated left to right, so the drum's noise is drawn before At
                // draws the timing shift. Moving At into a variable above the call would swap
                // those draws.
                bus.Add(Instruments.Taiko(LoopRate, rng, size), At(barStart, step, rng), step >= 11 ? 0.45 : 0.7, 0.5, 0.08);
            }

            foreach (var step in new[] { 4, 12 })
            {
                bus.Add(Instruments.Clap(LoopRate, rng), At(barStart, step, rng), 0.32, 0.45, 0.3);
            }

            if (bar % 2 == 1)
            {
                bus.Add(Instruments.Clappers(LoopRate, rng), At(barStart, 14, rng), 0.12, 0.3, 0.2);
            }

            for (var step = 0; step < 16; step += 2)
            {
                var accent = step % 4 == 2;
                bus.Add(Instruments.Shaker(LoopRate, rng, accent ? 0.045 : 0.025), At(barStart, step, rng), accent ? 0.13 : 0.07, 0.7, 0.05);
            }

            // Bass: root, a pickup, the octave and the fifth.
            foreach (var (step, interval, length) in new[] { (0, 0, 3), (3, 0, 1), (6, 12, 2), (8, 0, 2), (10, 7, 2), (12, 0, 2), (14, 12, 2) })
            {
                // The interval is in semitones: 12 is the octave and 7 the fifth, which suits
                // major and minor chords alike.
                var f = Dsp.Midi(root + interval);
                bus.Add(Instruments.Bass(f, (length * Step / (double)LoopRate) * 0.9, LoopRate), At(barStart, step, rng), 0.34, 0.5, 0);
            }

            // Off-beat stabs; in the flute bars the koto arpeggiates the chord instead.
            foreach (var step in new[] { 2, 6, 10, 14 })
            {
                bus.Add(Instruments.Stab(triad.Select(n => Dsp.Midi(n)).ToArray(), 1.5 * Step / LoopRate, LoopRate), At(barStart, step, rng), 0.16, 0.3, 0.25);
            }

            if (bar is >= 8 and < 12)
            {
                for (var step = 0; step < 16; step += 2)
                {
                    // Cycles through the three sorted chord notes an octave up: indexes 0, 1, 2,
                    // 0, 1, 2, 0, 1 over the eight eighths.
                    var note = triad[(step / 2) % triad.Length] + 12;
                    bus.Add(Instruments.Koto(Dsp.Midi(note), 2.0 * Step / LoopRate, LoopRate, rng), At(barStart, step, rng), 0.17, 0.68, 0.3);
                }

                AddLine(bus, FluteLine[bar - 8], barStart, rng, (f, s) => Instruments.Flute(f, s, LoopRate, rng), 0.3, 0.35, 0.4);
            }
            else
            {
                AddLine(bus, Melody[bar], barStart, rng, (f, s) => Instruments.Koto(f, s, LoopRate, rng), 0.4, 0.58, 0.3);
            }
        }

        var (left, right) = bus.Render(0.55, 0.4, 0.3);

        // Fold the tail that rang past the end back onto the start, so the loop joins without a seam.
        var loopLeft = left[..loop];
        var loopRight = right[..loop];
        for (var i = loop; i < left.Length; i++)
        {
            // The tail is 96,000 samples, far shorter than the loop, so the index stays in range.
            // Folding comes before Drive, so the tail and the opening notes it overlaps are shaped
            // as one signal.
            loopLeft[i - loop] += left[i];
            loopRight[i - loop] += right[i];
        }

        for (var i = 0; i < loop; i++)
        {
            loopLeft[i] = Dsp.Drive(loopLeft[i], 1.2);
            loopRight[i] = Dsp.Drive(loopRight[i], 1.2);
        }

        Dsp.RemoveDc(loopLeft, LoopRate, loop: true);
        Dsp.RemoveDc(loopRight, LoopRate, loop: true);
        Dsp.Normalise(0.89, loopLeft, loopRight);
        return new Sound("MainTheme", LoopRate, loopLeft, loopRight);
    }

    /// <summary>A short, bright win fanfare in the loop's key: a rising arpeggio, then "ta-da" over a full chord.</summary>
    private static Sound WinJingle()
    {
        const int rate = 44_100;
        var rng = new Rng(200);
        // The longest note starts at 0.68 s and is asked to last 1.8 s, ending near 2.48 s, which
        // leaves about 0.7 s for the reverb.
        var bus = new StereoBus((int)(3.2 * rate), rate);
        var sixteenth = 0.085;
        var arpeggio = new[] { "C5", "E5", "G5", "C6", "E6" };
        for (var i = 0; i < arpeggio.Length; i++)
        {
            // Notes start 85 ms apart, the last at 0.34 s, ahead of the "ta" at 0.5 s. The pan
            // moves from 0.35 to 0.63, so the rise travels left to right.
            bus.Add(Instruments.Koto(Dsp.Midi(Dsp.Note(arpeggio[i])), 0.3, rate, rng), (int)(i * sixteenth * rate), 0.4, 0.35 + (0.07 * i), 0.3);
        }

        bus.Add(Instruments.Taiko(rate, rng, 0.6), 0, 0.5, 0.5, 0.1);
        var ta = (int)(0.5 * rate);
        var da = (int)(0.68 * rate);
        bus.Add(Instruments.Koto(Dsp.Midi(Dsp.Note("G5")), 0.12, rate, rng), ta, 0.45, 0.55, 0.3);
        bus.Add(Instruments.Stab(new[] { "G3", "B3", "D4", "G4" }.Select(n => Dsp.Midi(Dsp.Note(n))).ToArray(), 0.12, rate), ta, 0.3, 0.4, 0.3);
        bus.Add(Instruments.Koto(Dsp.Midi(Dsp.Note("C6")), 1.2, rate, rng), da, 0.5, 0.55, 0.35);
        bus.Add(Instruments.Flute(Dsp.Midi(Dsp.Note("E6")), 1.1, rate, rng), da, 0.22, 0.4, 0.4);
        bus.Add(Instruments.Stab(new[] { "C4", "E4", "G4", "C5" }.Select(n => Dsp.Midi(Dsp.Note(n))).ToArray(), 1.3, rate), da, 0.35, 0.5, 0.35);
        bus.Add(Instruments.Bass(Dsp.Midi(Dsp.Note("C2")), 1.0, rate), da, 0.4, 0.5, 0);
        bus.Add(Instruments.Taiko(rate, rng, 1.2), da, 0.8, 0.5, 0.15);
        bus.Add(Instruments.Clap(rate, rng), da, 0.35, 0.45, 0.3);

        // Sparkles over the held chord.
        var sparkle = new[] { "C7", "G6", "E7", "A6", "C7", "G7" };
        for (var i = 0; i < sparkle.Length; i++)
        {
            // The pings start from 0.09 s to 0.64 s after the chord. Ping takes no random values;
            // the generator only scatters them across the stereo field.
            bus.Add(Instruments.Ping(Dsp.Midi(Dsp.Note(sparkle[i])), rate), da + (int)((0.09 + (i * 0.11)) * rate), 0.1, rng.Range(0.2, 0.8), 0.5);
        }

        var (left, right) = bus.Render(0.5, 0.35, 0.35);
        Dsp.RemoveDc(left, rate);
        Dsp.RemoveDc(right, rate);
        Dsp.Edges(left, rate, 0.001, 0.4);
        Dsp.Edges(right, rate, 0.001, 0.4);
        Dsp.Normalise(0.89, left, right);
        return new Sound("WinJingle", rate, left, right);
    }

    /// <summary>
    /// Shifts a note by up to 64 samples, 2 ms, either way, so the playing sounds less mechanical.
    /// For step 0 of the first bar the result can be negative, which Add copes with.
    /// </summary>
    private static int At(int barStart, int step, Rng rng) =>
        barStart + (step * Step) + (int)(rng.Bipolar() * 0.002 * LoopRate);

    /// <summary>
    /// Reads a bar of "note:length" tokens and places them end to end. A rest only moves the
    /// position and draws nothing from the generator. The length must be a whole number; int.Parse
    /// throws on anything else.
    /// </summary>
    private static void AddLine(StereoBus bus, string line, int barStart, Rng rng, Func<double, double, double[]> instrument, double gain, double pan, double send)
    {
        var step = 0;
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var length = int.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "r")
            {
                var seconds = length * Step / (double)LoopRate;
                var velocity = 0.9 + (0.1 * rng.Next());
                // The note sounds for 92% of its slot, so a length of 2 asks for about 0.223 s out
                // of 0.242 s, which separates repeated notes.
                bus.Add(instrument(Dsp.Midi(Dsp.Note(parts[0])), seconds * 0.92), At(barStart, step, rng), gain * velocity, pan, send);
            }

            step += length;
        }

        // Checked after the notes are on the bus, so a bar of wrong length stops the whole render
        // instead of drifting against the drums.
        if (step != 16)
        {
            throw new InvalidOperationException($"A bar of the tune lasts {step} sixteenths, not 16: \"{line}\"");
        }
    }

    /// <summary>The bass root (octave 2) and the triad (around middle C) of a chord name such as "Am".</summary>
    private static (int Root, int[] Triad) Chord(string name)
    {
        var minor = name.EndsWith('m');
        var root = Dsp.Note(name.TrimEnd('m') + "2");
        var third = minor ? 3 : 4;
        // Builds the triad two octaves above the bass, lowers notes above A4 by an octave and
        // sorts the result. G4 B4 D5 becomes B3 D4 G4, and A4 C5 E5 becomes C4 E4 A4, so chords
        // stay close together and the arpeggio climbs from the lowest note.
        var triad = new[] { root + 24, root + 24 + third, root + 24 + 7 }
            .Select(n => n > Dsp.Note("A4") ? n - 12 : n)
            .OrderBy(n => n)
            .ToArray();
        return (root, triad);
    }

    /// <summary>A stereo mix bus with one reverb send.</summary>
    private sealed class StereoBus
    {
        private readonly double[] left;
        private readonly double[] right;
        /// <summary>
        /// Mono, and taken before panning, so a note's place in the stereo field doesn't affect its
        /// reverb.
        /// </summary>
        private readonly double[] send;
        private readonly int rate;

        public StereoBus(int length, int rate)
        {
            left = new double[length];
            right = new double[length];
            send = new double[length];
            this.rate = rate;
        }

        /// <param name="pan">0 is left, 1 is right (equal power).</param>
        public void Add(double[] sound, int offset, double gain, double pan, double sendLevel)
        {
            // The squares of the two factors add up to gain squared: at pan 0.5 both sides get
            // about 0.71 of the gain.
            var l = Math.Cos(pan * Math.PI / 2) * gain;
            var r = Math.Sin(pan * Math.PI / 2) * gain;
            for (var i = 0; i < sound.Length; i++)
            {
                var at = offset + i;
                // Samples outside the bus are dropped, so a note may start slightly before 0 or
                // ring past the end without an exception.
                if (at < 0 || at >= left.Length)
                {
                    continue;
                }

                left[at] += sound[i] * l;
                right[at] += sound[i] * r;
                send[at] += sound[i] * gain * sendLevel;
            }
        }

        /// <summary>
        /// Adds the reverb to the bus's own arrays and returns those, not copies, so call it once;
        /// a second call would add the reverb again. The reverbs carry state, so samples must go
        /// through in order.
        /// </summary>
        public (double[] Left, double[] Right) Render(double roomSize, double damping, double wet)
        {
            var reverbLeft = new Reverb(rate, roomSize, damping);
            var reverbRight = new Reverb(rate, roomSize, damping, 23);
            for (var i = 0; i < left.Length; i++)
            {
                left[i] += reverbLeft.Process(send[i]) * wet * 4;
                right[i] += reverbRight.Process(send[i]) * wet * 4;
            }

            return (left, right);
        }
    }
}
