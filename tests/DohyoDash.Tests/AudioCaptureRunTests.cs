/*
 * Runs the built game headless with --capture-audio and judges the WAV file it leaves. Each test
 * keeps the capture and the saved data in its own temporary folder, checks the exit code first so
 * that a failed start shows its whole output, and then measures stretches of the sound through
 * Decibels. Headless frames count as a sixtieth of a second each, so 240 frames make 4.00 s of
 * sound.
 */
using Dohyo.Engine;
using DohyoDash.Tests.Support;

namespace DohyoDash.Tests;

/// <summary>The built program's sound, captured to a file on a headless run over the real content.</summary>
public sealed class AudioCaptureRunTests
{
    [Fact]
    public void AHeadlessRunIntoTheFirstLevelCapturesTheMusic()
    {
        using var temp = new TempFolder();
        var capture = temp.Combine("mix.wav");

        var run = ProgramRun.Start(["--headless", "--frames", "240", "--capture-audio", capture, "--data-dir", temp.Combine("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Finished 240 frames in scene Level1", run.Output, StringComparison.Ordinal);
        Assert.Contains($"Saved 4.00 s of audio to {capture}", run.Output, StringComparison.Ordinal);
        var mix = WavFile.Read(capture);
        // FrameCount counts one sample per channel as a frame, so four seconds are four times the
        // sample rate, not eight.
        Assert.Equal((2, AudioMixer.SampleRate, 4 * AudioMixer.SampleRate), (mix.Channels, mix.SampleRate, mix.FrameCount));

        // The main theme fades in over the splash and plays on into the level, well above silence.
        Assert.InRange(Decibels(mix, 2.5, 4), -30, -6);
        // 20 dB is a factor of 100 in power, so the first 50 ms must be far quieter than the
        // level's music, not just a little.
        Assert.True(Decibels(mix, 0, 0.05) < Decibels(mix, 2.5, 4) - 20, "the music fades in from silence");
    }

    [Fact]
    public void MuteSilencesOneRunAndTheNextSoundsAgain()
    {
        using var temp = new TempFolder();
        var data = temp.Combine("data");

        var muted = ProgramRun.Start(["--headless", "--mute", "--frames", "240", "--capture-audio", temp.Combine("muted.wav"), "--data-dir", data]);
        // Both runs share one data folder, so a mute that had been saved there would silence this
        // run too.
        var next = ProgramRun.Start(["--headless", "--frames", "240", "--capture-audio", temp.Combine("next.wav"), "--data-dir", data]);

        Assert.True(muted.ExitCode == 0, muted.ToString());
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.True(Decibels(WavFile.Read(temp.Combine("muted.wav")), 0, 4) < -100, "nothing is heard in the muted run");
        Assert.InRange(Decibels(WavFile.Read(temp.Combine("next.wav")), 2.5, 4), -30, -6);
    }

    [Fact]
    public void ACaptureThatCannotBeWrittenStopsTheRunWithAReason()
    {
        using var temp = new TempFolder();
        var blocked = temp.Combine("file");
        File.WriteAllText(blocked, "a file where a folder should be");

        var run = ProgramRun.Start(["--headless", "--frames", "5", "--capture-audio", Path.Combine(blocked, "mix.wav"), "--data-dir", temp.Combine("data")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"--capture-audio {Path.Combine(blocked, "mix.wav")}: its folder {blocked} cannot be used", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Finished", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the mean power of a stretch in dB relative to full scale, with times in seconds.
    /// </summary>
    private static double Decibels(AudioClip clip, double from, double to)
    {
        // The samples of the two channels alternate, hence the factor 2: at rate R, the stretch
        // from 2.5 to 4 s is samples 5R to 8R.
        var samples = clip.Samples[(int)(from * clip.SampleRate * 2)..(int)(to * clip.SampleRate * 2)];
        var sum = 0.0;
        foreach (var sample in samples)
        {
            sum += sample * (double)sample;
        }

        // The 1e-12 keeps the logarithm finite: pure silence gives -120 dB, which passes the muted
        // run's limit of -100.
        return 10 * Math.Log10((sum / samples.Length) + 1e-12);
    }
}
