/*
 * Synthesises short sound effects as arrays of samples, with no recorded material. Each builder
 * allocates a buffer of fixed length and fills it sample by sample from phase accumulators, noise
 * and Dsp filters, whose state lives inside that one call, so the builders share nothing but the
 * sample rate. Nearly all of them end in Finish, which conditions the samples in place and wraps
 * them in a Sound; the looping Saw does its own conditioning instead. Control enters through All,
 * which runs the builders one after another.
 */
namespace Dohyo.SoundSynth;

/// <summary>The game's sound effects, each built from oscillators, noise and filters.</summary>
internal static class Effects
{
    /// <summary>
    /// Lengths and envelopes are given in seconds and scale with this value. Half of it must stay
    /// above the highest sine drawn, about 10.2 kHz for the top partial of Bell, or that tone would
    /// fold back to a lower pitch.
    /// </summary>
    private const int Rate = 44_100;

    /// <summary>
    /// The iterator is lazy: a sound is computed only when the caller reaches it, and enumerating a
    /// second time computes everything again. The builders are private, so a new one yields nothing
    /// until it is listed here.
    /// </summary>
    public static IEnumerable<Sound> All()
    {
        yield return DashWhoosh();
        yield return Kick();
        yield return Punch();
        yield return HandSwish();
        yield return Hurt();
        yield return ObstacleImpact();
        yield return Saw();
        yield return Bell();
        yield return CrowdCheering();
        yield return BossIntro();
        yield return TypewriterClick();
        yield return CoinPickup();
        yield return ButtonClick();
    }

    /// <summary>The rush of air as a fighter dashes: noise through a band that sweeps up and back down.</summary>
    private static Sound DashWhoosh()
    {
        var rng = new Rng(1);
        var output = Dsp.Buffer(0.5, Rate);
        var band = new Biquad();
        var body = OnePole.At(500, Rate);
        for (var i = 0; i < output.Length; i++)
        {
            var x = i / (double)output.Length;
            // The power below 1 pulls the peak forward: x to the 0.6 reaches 0.5 at x = 0.315, so
            // the rush is strongest about 0.16 s into the half second.
            var rise = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.6)), 2);
            // A new Biquad has zero coefficients and would output silence, so they are set before
            // Process. Setting them again for each sample keeps the filter's memory, which lets
            // the centre glide from 350 Hz to 2950 Hz and back without clicks.
            band.SetBandPass(350 + (2600 * rise), 1.1, Rate);
            var noise = rng.Bipolar();
            output[i] = (band.Process(noise) * 1.2 * rise) + (body.Process(noise) * 0.9 * rise);
        }

        return Finish("DashWhoosh", output, 0.8);
    }

    /// <summary>A heavy body blow: a falling low thump, a slap of flesh and a short click.</summary>
    private static Sound Kick()
    {
        var rng = new Rng(2);
        var output = Dsp.Buffer(0.45, Rate);
        var slap = Biquad.BandPass(1100, 0.8, Rate);
        var click = Biquad.HighPass(2500, 0.7, Rate);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)Rate;
            // The pitch changes all the time, so each sample adds its own fraction of a cycle;
            // multiplying the current frequency by t would give a wrong pitch. It falls from 172
            // Hz towards 52 Hz and passes about 96 Hz after 35 ms.
            phase += (52 + (120 * Math.Exp(-t / 0.035))) / Rate;
            var thump = Math.Sin(Dsp.Tau * phase) * Dsp.Percussive(t, 0.002, 0.13);
            var noise = rng.Bipolar();
            // The three layers are summed before the saturation so that their common peak is
            // rounded. An input of 1 stays 1, while 2 comes out near 1.08.
            output[i] = Dsp.Drive(thump + (slap.Process(noise) * 1.6 * Math.Exp(-t / 0.035)) + (click.Process(noise) * 0.5 * Math.Exp(-t / 0.004)), 1.6);
        }

        return Finish("Kick", output, 0.85);
    }

    /// <summary>A quick, snappy hit for the boss duel's taps.</summary>
    private static Sound Punch()
    {
        var rng = new Rng(3);
        var output = Dsp.Buffer(0.32, Rate);
        var crack = Biquad.BandPass(2300, 0.7, Rate);
        var thud = Biquad.LowPass(320, 0.7, Rate);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)Rate;
            // The drop is faster than in Kick, from 238 Hz towards 68 Hz with a 20 ms time
            // constant, which makes the hit snappier.
            phase += (68 + (170 * Math.Exp(-t / 0.02))) / Rate;
            var noise = rng.Bipolar();
            var value = (Math.Sin(Dsp.Tau * phase) * Dsp.Percussive(t, 0.001, 0.075))
                + (crack.Process(noise) * 1.4 * Math.Exp(-t / 0.013))
                + (thud.Process(noise) * 1.2 * Math.Exp(-t / 0.05));
            output[i] = Dsp.Drive(value, 2.2);
        }

        return Finish("Punch", output, 0.85);
    }

    /// <summary>A hand cutting the air: a short, bright swish.</summary>
    private static Sound HandSwish()
    {
        var rng = new Rng(4);
        var output = Dsp.Buffer(0.28, Rate);
        var band = new Biquad();
        for (var i = 0; i < output.Length; i++)
        {
            var x = i / (double)output.Length;
            var shape = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.45)), 3);
            // The loudness peaks at about 21% of the length but the centre frequency only at 42%,
            // so the swish goes on brightening, up to 5600 Hz, while it already fades.
            band.SetBandPass(1400 + (4200 * Math.Sin(Math.PI * Math.Pow(x, 0.8))), 1.8, Rate);
            output[i] = band.Process(rng.Bipolar()) * shape;
        }

        return Finish("HandSwish", output, 0.7);
    }

    /// <summary>A cartoon "oof": a falling voiced tone through the formants of an "o" sliding to "u".</summary>
    private static Sound Hurt()
    {
        var rng = new Rng(5);
        var output = Dsp.Buffer(0.42, Rate);
        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        var breath = Biquad.BandPass(1500, 0.6, Rate);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)Rate;
            // 0.42 repeats the buffer length above so that x runs from 0 to 1; the two must change
            // together.
            var x = t / 0.42;
            var pitch = 165 + (120 * Math.Exp(-t / 0.09)) + (6 * Math.Sin(Dsp.Tau * 7 * t));
            var dt = pitch / Rate;
            // Dsp.Saw smooths its edge by comparing the phase with dt and 1 - dt, so the phase has
            // to be wrapped into 0 to 1 here, unlike the phases that only feed Math.Sin.
            phase = (phase + dt) % 1;
            var source = Dsp.Saw(phase, dt) + (0.05 * rng.Bipolar());
            // The lower two formants slide from 560 to 380 Hz and from 980 to 720 Hz while the
            // third stays put, which turns the vowel.
            f1.SetBandPass(560 - (180 * x), 5, Rate);
            f2.SetBandPass(980 - (260 * x), 7, Rate);
            f3.SetBandPass(2450, 9, Rate);
            var voice = (f1.Process(source) * 1.0) + (f2.Process(source) * 0.55) + (f3.Process(source) * 0.12);
            // The gate time counts from the start, not from the end of the attack: the level holds
            // from 18 ms to 120 ms, then falls to about 4% by the end of the buffer.
            var envelope = Dsp.Gate(t, 0.018, 0.12, 0.09);
            output[i] = (voice * envelope) + (breath.Process(rng.Bipolar()) * 0.08 * Math.Exp(-t / 0.05));
        }

        return Finish("Hurt", output, 0.8);
    }

    /// <summary>Something solid struck hard: ringing wooden partials over a low thud.</summary>
    private static Sound ObstacleImpact()
    {
        var rng = new Rng(6);
        var output = Dsp.Buffer(0.65, Rate);
        // The three arrays run in parallel by index and the loop goes by the length of this one,
        // so a partial added here needs a decay and a gain too. Higher partials die sooner, as
        // 2410 Hz does in a tenth of the time of 176 Hz.
        double[] partials = { 176, 409, 688, 1131, 1723, 2410 };
        double[] decays = { 0.2, 0.13, 0.085, 0.055, 0.035, 0.02 };
        double[] gains = { 1, 0.65, 0.45, 0.3, 0.2, 0.12 };
        var click = Biquad.LowPass(3500, 0.7, Rate);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)Rate;
            var value = 0.0;
            for (var p = 0; p < partials.Length; p++)
            {
                value += Math.Sin(Dsp.Tau * partials[p] * t) * gains[p] * Math.Exp(-t / decays[p]);
            }

            phase += (48 + (60 * Math.Exp(-t / 0.03))) / Rate;
            value += Math.Sin(Dsp.Tau * phase) * 1.1 * Dsp.Percussive(t, 0.001, 0.09);
            value += click.Process(rng.Bipolar()) * 1.5 * Math.Exp(-t / 0.006);
            // With a decay of 10 s this envelope barely falls over 0.65 s; its real work is the
            // 0.8 ms ramp that keeps the partials and the click from starting abruptly.
            output[i] = Dsp.Drive(value * Dsp.Percussive(t, 0.0008, 10), 1.4);
        }

        return Finish("ObstacleImpact", output, 0.85);
    }

    /// <summary>A spinning blade, one second that loops seamlessly: motor buzz, tooth rattle and a metal whine.</summary>
    private static Sound Saw()
    {
        var rng = new Rng(7);
        var loop = Rate;
        var fade = Rate / 10;
        // The tenth of a second beyond the loop is the material for the cross-fade below.
        var raw = new double[loop + fade];
        var motor = Biquad.LowPass(1400, 0.9, Rate);
        var grind = Biquad.BandPass(4200, 1.4, Rate);
        var motorPhase = 0.0;
        for (var i = 0; i < raw.Length; i++)
        {
            var t = i / (double)Rate;
            var teeth = 0.65 + (0.35 * Math.Sin(Dsp.Tau * 36 * t));
            var wobble = 1 + (0.004 * Math.Sin(Dsp.Tau * 3 * t));
            var dt = 112 * wobble / Rate;
            motorPhase = (motorPhase + dt) % 1;
            var buzz = motor.Process(Dsp.Saw(motorPhase, dt)) * teeth;
            var whine = (Math.Sin(Dsp.Tau * 1870 * wobble * t) * 0.16) + (Math.Sin(Dsp.Tau * 2805 * wobble * t) * 0.07);
            // Squaring the tooth pulse deepens it for the noise: at its lowest the buzz keeps 0.3
            // of its level, the rattle only 0.09.
            var rattle = grind.Process(rng.Bipolar()) * 0.9 * teeth * teeth;
            raw[i] = Dsp.Drive((buzz * 0.8) + whine + rattle, 1.3);
        }

        // Cross-fade the extra tail into the start, so the end runs straight on into the beginning.
        var output = new double[loop];
        for (var i = 0; i < loop; i++)
        {
            output[i] = raw[i];
            if (i < fade)
            {
                // At i = 0 the weight is 0, so the output starts with raw[loop], the very sample
                // that follows the last one, raw[loop - 1]. Halfway through the fade both parts
                // count equally, and from i = fade on raw stands alone.
                var w = i / (double)fade;
                output[i] = (raw[i] * w) + (raw[loop + i] * (1 - w));
            }
        }

        // Finish is not used because its edge fades would dip the sound to silence at each repeat.
        // The loop flag runs the filter through once beforehand, so its state at the first sample
        // carries on from the last.
        Dsp.RemoveDc(output, Rate, loop: true);
        Dsp.Normalise(0.7, output);
        return new Sound("Saw", Rate, output);
    }

    /// <summary>A ring bell struck twice: inharmonic partials with long, beating decays.</summary>
    private static Sound Bell()
    {
        var output = Dsp.Buffer(2.4, Rate);
        double[] ratios = { 1, 2.01, 2.76, 3.98, 5.41, 6.79, 8.2 };
        double[] decays = { 1.5, 1.0, 0.75, 0.5, 0.32, 0.22, 0.15 };
        double[] gains = { 1, 0.55, 0.5, 0.35, 0.25, 0.16, 0.1 };
        var rng = new Rng(8);
        // The second stroke is added on top of the first, which is still ringing, and gets a fresh
        // click filter of its own.
        foreach (var (start, strength) in new[] { (0.0, 1.0), (0.26, 0.8) })
        {
            var offset = (int)(start * Rate);
            var click = Biquad.HighPass(3000, 0.7, Rate);
            for (var i = offset; i < output.Length; i++)
            {
                var t = (i - offset) / (double)Rate;
                var value = 0.0;
                for (var p = 0; p < ratios.Length; p++)
                {
                    // A slightly detuned twin per partial makes the shimmer of real metal.
                    var f = 1240 * ratios[p];
                    // The twin lies 2.3 Hz above the lowest partial and 8.3 Hz above the highest,
                    // so each beats at its own speed. At 0.6 of the level it never cancels its
                    // partner fully.
                    value += (Math.Sin(Dsp.Tau * f * t) + (0.6 * Math.Sin(Dsp.Tau * (f + 2.3 + p) * t))) * gains[p] * Math.Exp(-t / decays[p]);
                }

                value += click.Process(rng.Bipolar()) * Math.Exp(-t / 0.003) * 0.8;
                output[i] += value * strength * Dsp.Percussive(t, 0.0005, 100);
            }
        }

        // The reverb writes into the same array and cannot lengthen it, so its tail is cut at the
        // end of the buffer; the longer fade-out hides that cut.
        Reverb.Apply(output, Rate, 0.5, 0.3, 0.25);
        return Finish("Bell", output, 0.75, fadeOut: 0.2);
    }

    /// <summary>An arena crowd cheering: many voices calling out over a roar, with claps and a whistle.</summary>
    private static Sound CrowdCheering()
    {
        const double length = 3.2;
        var rng = new Rng(9);
        var left = Dsp.Buffer(length, Rate);
        var right = Dsp.Buffer(length, Rate);

        // The roar: broad noise that swells in and dies away.
        var roarLeft = Biquad.BandPass(900, 0.5, Rate);
        // Separate filters and separate noise draws make the two channels differ, which spreads
        // the roar across the stereo field.
        var roarRight = Biquad.BandPass(1000, 0.5, Rate);
        for (var i = 0; i < left.Length; i++)
        {
            var t = i / (double)Rate;
            // The roar rises over 0.35 s, holds, and falls in a straight line from 1.8 s to the
            // end.
            var envelope = Math.Min(1, t / 0.35) * Math.Min(1, (length - t) / 1.4);
            left[i] += roarLeft.Process(rng.Bipolar()) * 0.28 * envelope;
            right[i] += roarRight.Process(rng.Bipolar()) * 0.28 * envelope;
        }

        // Voices: a buzz gliding up ("yay!", "woo!") through two vowel formants each.
        for (var v = 0; v < 44; v++)
        {
            // All layers draw from one generator in turn, so adding, removing or reordering a draw
            // changes the voices and claps that come after it.
            var start = rng.Range(0, 1.1);
            var duration = rng.Range(0.5, 1.5);
            var basePitch = rng.Range(150, 380);
            var glide = rng.Range(1.15, 1.6);
            var formant1 = new Biquad();
            var formant2 = new Biquad();
            var f1 = rng.Range(550, 850);
            var f2 = rng.Range(1100, 1900);
            var pan = rng.Range(0.15, 0.85);
            var gain = rng.Range(0.45, 1.0);
            var phase = 0.0;
            var first = (int)(start * Rate);
            var count = (int)(duration * Rate);
            for (var i = 0; i < count && first + i < left.Length; i++)
            {
                var x = i / (double)count;
                // The glide follows a quarter sine and is complete at 40% of the voice: 200 Hz
                // with a glide of 1.5 reaches 300 Hz there and stays. x * duration is the time in
                // seconds, so the 2% vibrato runs at 6 Hz whatever the voice's length.
                var pitch = basePitch * (1 + ((glide - 1) * Math.Sin(Math.PI * 0.5 * Math.Min(1, x * 2.5)))) * (1 + (0.02 * Math.Sin(Dsp.Tau * 6 * x * duration)));
                var dt = pitch / Rate;
                phase = (phase + dt) % 1;
                var source = Dsp.Saw(phase, dt) + (0.3 * rng.Bipolar());
                formant1.SetBandPass(f1, 4, Rate);
                formant2.SetBandPass(f2 * (1 + (0.1 * x)), 6, Rate);
                // Halving x uses only the rising half of Swell, and the square root makes it a
                // quarter sine. The fall comes from the last factor, which ramps down over the
                // final quarter.
                var voice = (formant1.Process(source) + (0.6 * formant2.Process(source))) * Math.Pow(Dsp.Swell(x * 0.5 + 0.0001) , 0.5) * Math.Min(1, (1 - x) * 4) * gain;
                left[first + i] += voice * (1 - pan);
                right[first + i] += voice * pan;
            }
        }

        // Claps, thick at first and thinning out.
        for (var c = 0; c < 90; c++)
        {
            // The exponent crowds the claps towards the start: a draw of 0.5 lands at 0.89 s
            // instead of 1.35 s.
            var at = (int)(Math.Pow(rng.Next(), 1.6) * (length - 0.5) * Rate);
            var band = Biquad.BandPass(rng.Range(1000, 2200), 1.2, Rate);
            var pan = rng.Next();
            var gain = rng.Range(0.7, 1.6);
            // A clap is cut after 50 ms, when its 8 ms decay has brought it down to about 0.2%.
            for (var i = 0; i < Rate / 20 && at + i < left.Length; i++)
            {
                var value = band.Process(rng.Bipolar()) * Math.Exp(-i / (Rate * 0.008)) * gain;
                left[at + i] += value * (1 - pan);
                right[at + i] += value * pan;
            }
        }

        // One fan's whistle.
        var whistleStart = (int)(0.7 * Rate);
        // This loop has no bounds check: it relies on the whistle, from 0.7 s to 1.2 s, fitting
        // inside the 3.2 s buffers.
        for (var i = 0; i < (int)(0.5 * Rate); i++)
        {
            var x = i / (0.5 * Rate);
            var f = 2000 + (700 * Math.Sin(Math.PI * x * 0.8)) + (40 * Math.Sin(Dsp.Tau * 9 * x));
            var value = Math.Sin(Dsp.Tau * f * i / Rate) * Dsp.Swell(x * 0.5 + 0.001) * 0.18 * Math.Min(1, (1 - x) * 5);
            left[whistleStart + i] += value * 0.35;
            right[whistleStart + i] += value * 0.65;
        }

        Reverb.Apply(left, right, Rate, 0.6, 0.4, 0.35);
        return Finish("CrowdCheering", left, right, 0.8, fadeOut: 0.3);
    }

    /// <summary>The boss arrives: three taiko strokes, a double, then a huge stroke under a dark brass chord.</summary>
    private static Sound BossIntro()
    {
        var rng = new Rng(10);
        var left = Dsp.Buffer(3.6, Rate);
        var right = Dsp.Buffer(3.6, Rate);
        foreach (var (at, size) in new[] { (0.0, 0.8), (0.42, 0.8), (0.84, 0.85), (1.05, 0.7), (1.5, 1.4) })
        {
            var drum = Instruments.Taiko(Rate, rng, size);
            // Dsp.Add stops at the end of the buffer, so a late stroke may ring past it without an
            // error.
            Dsp.Add(left, drum, (int)(at * Rate), 0.9);
            Dsp.Add(right, drum, (int)(at * Rate), 0.9);
        }

        // The chord: detuned saws in A minor, opening then closing a low-pass.
        var chordStart = (int)(1.5 * Rate);
        // "A1" becomes note 33, which is 55 Hz.
        var notes = new[] { "A1", "A2", "E3", "A3", "C4", "E4" }.Select(n => Dsp.Midi(Dsp.Note(n))).ToArray();
        var filterLeft = new Biquad();
        var filterRight = new Biquad();
        // Each note has two oscillators that keep their phase between samples: even slots feed the
        // left channel, odd slots the right.
        var phases = new double[notes.Length * 2];
        for (var i = chordStart; i < left.Length; i++)
        {
            var t = (i - chordStart) / (double)Rate;
            double sumLeft = 0, sumRight = 0;
            for (var n = 0; n < notes.Length; n++)
            {
                for (var d = 0; d < 2; d++)
                {
                    // The channels sit 0.3% below and above the note, so A3 sounds at 219.34 Hz on
                    // the left and 220.66 Hz on the right.
                    var f = notes[n] * (d == 0 ? 0.997 : 1.003);
                    var dt = f / Rate;
                    var k = (n * 2) + d;
                    phases[k] = (phases[k] + dt) % 1;
                    var s = Dsp.Saw(phases[k], dt);
                    if (d == 0)
                    {
                        sumLeft += s;
                    }
                    else
                    {
                        sumRight += s;
                    }
                }
            }

            // The cutoff follows a bell curve in time: about 1450 Hz at the chord's start, 2450 Hz
            // at 0.35 s, about 1060 Hz at 0.8 s, then down towards 250 Hz.
            var cutoff = 250 + (2200 * Math.Exp(-Math.Pow((t - 0.35) / 0.45, 2)));
            filterLeft.SetLowPass(cutoff, 1.2, Rate);
            filterRight.SetLowPass(cutoff, 1.2, Rate);
            var envelope = Dsp.Gate(t, 0.12, 1.1, 0.45) * 0.12;
            left[i] += filterLeft.Process(sumLeft) * envelope;
            right[i] += filterRight.Process(sumRight) * envelope;
        }

        Reverb.Apply(left, right, Rate, 0.85, 0.35, 0.6);
        return Finish("BossIntro", left, right, 0.85, fadeOut: 0.3);
    }

    /// <summary>One key of a typewriter: a hard, bright tick.</summary>
    private static Sound TypewriterClick()
    {
        var rng = new Rng(11);
        var output = Dsp.Buffer(0.06, Rate);
        var band = Biquad.BandPass(3600, 2, Rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)Rate;
            output[i] = (band.Process(rng.Bipolar()) * 2.5 * Math.Exp(-t / 0.004))
                + (Math.Sin(Dsp.Tau * 1900 * t) * 0.35 * Math.Exp(-t / 0.006))
                + (Math.Sin(Dsp.Tau * 210 * t) * 0.4 * Math.Exp(-t / 0.01));
        }

        // The default fades would eat much of a 60 ms sound whose noise decays in 4 ms, so both
        // are shortened; the fade-in is 13 samples.
        return Finish("TypewriterClick", output, 0.6, fadeIn: 0.0003, fadeOut: 0.005);
    }

    /// <summary>The classic two-note coin chime, with a soft sparkle above.</summary>
    private static Sound CoinPickup()
    {
        var output = Dsp.Buffer(0.42, Rate);
        var tone = Biquad.LowPass(7000, 0.7, Rate);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)Rate;
            // The notes are about 988 Hz and 1319 Hz. Both advance the same phase, so the square
            // wave passes from one to the other without a jump.
            var f = t < 0.075 ? Dsp.Midi(Dsp.Note("B5")) : Dsp.Midi(Dsp.Note("E6"));
            var dt = f / Rate;
            phase = (phase + dt) % 1;
            var envelope = t < 0.075 ? 1 : Math.Exp(-(t - 0.075) / 0.13);
            var sparkle = Math.Sin(Dsp.Tau * f * 2 * t) * 0.25 * Math.Exp(-Math.Max(0, t - 0.075) / 0.08);
            // A square that is high for 30% of its cycle averages -0.4; the offset this leaves is
            // taken out in Finish.
            output[i] = (tone.Process(Dsp.Square(phase, dt, 0.3)) * 0.5 * envelope) + sparkle;
        }

        return Finish("CoinPickup", output, 0.6);
    }

    /// <summary>A soft interface pop.</summary>
    private static Sound ButtonClick()
    {
        var rng = new Rng(12);
        var output = Dsp.Buffer(0.09, Rate);
        var tick = Biquad.BandPass(2500, 1.5, Rate);
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (double)Rate;
            // The pop falls from 1320 Hz towards 620 Hz within a few hundredths of a second.
            phase += (620 + (700 * Math.Exp(-t / 0.01))) / Rate;
            output[i] = (Math.Sin(Dsp.Tau * phase) * Dsp.Percussive(t, 0.001, 0.018))
                + (tick.Process(rng.Bipolar()) * 0.6 * Math.Exp(-t / 0.002));
        }

        return Finish("ButtonClick", output, 0.55, fadeIn: 0.0005, fadeOut: 0.01);
    }

    /// <summary>
    /// Works in place and returns a Sound over the same array. The order matters: the high-pass can
    /// leave the end samples off zero, so the fades follow it, and both alter the peak, so the
    /// scaling comes last. A silent buffer stays silent.
    /// </summary>
    private static Sound Finish(string name, double[] mono, double peak, double fadeIn = 0.001, double fadeOut = 0.02)
    {
        Dsp.RemoveDc(mono, Rate);
        Dsp.Edges(mono, Rate, fadeIn, fadeOut);
        Dsp.Normalise(peak, mono);
        return new Sound(name, Rate, mono);
    }

    private static Sound Finish(string name, double[] left, double[] right, double peak, double fadeIn = 0.001, double fadeOut = 0.02)
    {
        Dsp.RemoveDc(left, Rate);
        Dsp.RemoveDc(right, Rate);
        Dsp.Edges(left, Rate, fadeIn, fadeOut);
        Dsp.Edges(right, Rate, fadeIn, fadeOut);
        // Both channels go into one call and share one factor, which keeps the stereo balance:
        // peaks of 2 and 1 become 0.8 and 0.4 for a target of 0.8.
        Dsp.Normalise(peak, left, right);
        return new Sound(name, Rate, left, right);
    }
}
