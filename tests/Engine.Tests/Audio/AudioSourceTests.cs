/*
 * Runs AudioSource and the mixer in a headless host, stepping frame by frame and checking either
 * the source's state or the captured samples. AudioRun fixes a step at 1/60 s and the mix runs at
 * 48,000 frames a second, so one step gives 800 sample frames; the indexes and step counts below
 * come from that. Tests that read samples call StartCapturing, play and step, then call Capture,
 * which closes the file before reading it. xUnit builds a new instance, and so a new run, for each
 * case.
 */
namespace Dohyo.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Tolerance for captured levels: one step of a signed 16-bit sample, about 0.00003.
    /// </summary>
    private const float Quantum = 1f / 32767f;

    private readonly AudioRun run = new();

    public void Dispose() => run.Dispose();

    // Clip length in seconds, its rate, the pitch, and the frames (1/60 s) it plays for.
    public static TheoryData<float, int, float, int> Endings => new()
    {
        { 0.5f, 48_000, 1f, 30 },
        { 0.5f, 48_000, 2f, 15 },
        { 0.5f, 48_000, 0.5f, 60 },
        { 0.5f, 44_100, 1f, 30 },
        { 1f, 22_050, 1.5f, 40 },
    };

    /// <summary>
    /// The frames are seconds / pitch * 60, whatever the clip's own rate: 1 s at pitch 1.5 lasts
    /// 0.667 s, or 40 frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void AClipPlaysForItsLengthOverThePitch(float seconds, int rate, float pitch, int frames)
    {
        run.Start();
        var source = run.Source(AudioRun.Level(0.1f, seconds, rate));
        source.Pitch = pitch;

        source.Play();
        var ran = run.Host.RunUntil(() => !source.IsPlaying, 200, "the clip to end");

        Assert.Equal(frames, ran);
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void ADeviceOutputChangesNothingAboutWhenAClipEnds(float seconds, int rate, float pitch, int frames)
    {
        var output = new RecordingOutput();
        // Attached before the start so that the output receives the mix from its first frame and
        // its count can match MixedFrames.
        run.Mixer.Output = output;
        run.Start();
        var source = run.Source(AudioRun.Level(0.1f, seconds, rate));
        source.Pitch = pitch;

        source.Play();
        var ran = run.Host.RunUntil(() => !source.IsPlaying, 200, "the clip to end");

        Assert.Equal(frames, ran);
        Assert.Equal(run.Mixer.MixedFrames, output.Frames);
        // The mix must keep pace with unscaled time: 30 steps are 0.5 s and so 24,000 frames
        // written.
        Assert.Equal((long)Math.Round(run.Runtime.Time.UnscaledTime * (double)AudioMixer.SampleRate), output.Frames);
    }

    [Fact]
    public void ALoopingClipNeverEndsAndItsTimeWraps()
    {
        run.Start();
        var source = run.Source(AudioRun.Level(0.1f, 0.25f));
        source.Loop = true;

        source.Play();
        // 66 steps are 1.1 s: four passes of the 0.25 s clip and 0.1 s into the fifth.
        run.Host.Step(66);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void TimeCountsSecondsIntoTheClipAndCanJump()
    {
        run.Start();
        var source = run.Source(AudioRun.Level(0.1f, 2f));
        source.Play();
        run.Host.Step(30);
        Assert.Equal(0.5f, source.Time, 3);

        // 1.9f is stored slightly below 1.9, so six more steps (0.1 s) come to just under the 2 s
        // end and the seventh passes it. Time then reads 0 again.
        source.Time = 1.9f;
        run.Host.Step(6);

        Assert.True(source.IsPlaying);
        run.Host.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ASoundIsHeardFromTheMomentItWasPlayed()
    {
        run.StartCapturing();
        var source = run.Source(AudioRun.Level(0.5f, 0.2f));
        run.Host.Step(30);

        source.Play();
        run.Host.Step(30);

        var (left, right) = run.Capture();
        var first = Array.FindIndex(left, s => s != 0);
        var last = Array.FindLastIndex(left, s => s != 0);
        // Thirty silent steps put 30 * 800 = 24,000 zero frames before the sound, and 0.2 s adds
        // 9,600, so the last index heard is 33,599.
        Assert.Equal(24_000, first);
        Assert.Equal(24_000 + 9_600 - 1, last);
        Assert.Equal(0.5f, left[first], Quantum);
        Assert.Equal(left, right);
    }

    [Fact]
    public void ASoundStartedBeforeTheFirstFrameBeginsWithTheRunAtTheGainItHasByThen()
    {
        run.StartCapturing();
        var plain = run.Source(AudioRun.Level(0.25f, 0.5f), "Plain");
        var fading = run.Source(AudioRun.Level(0.5f, 0.5f), "Fading");

        plain.Play();
        fading.Play();
        // Set after Play but before any step, so the source must enter the mix at zero; a ramp
        // down from full volume would lift the first samples above 0.25.
        fading.Volume = 0f;
        run.Host.Step(3);

        var (left, _) = run.Capture();
        Assert.Equal(0.25f, left[0], Quantum);
        Assert.All(left[..2400], s => Assert.Equal(0.25f, s, Quantum));
    }

    // Volume, mute, and the level heard (a clip at 0.5 throughout).
    [Theory]
    [InlineData(1f, false, 0.5f)]
    [InlineData(0.5f, false, 0.25f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 0f)]
    public void VolumeScalesAndMuteSilencesWithoutStopping(float volume, bool mute, float heard)
    {
        run.StartCapturing();
        var source = run.Source(AudioRun.Level(0.5f, 0.5f));
        source.Volume = volume;
        source.Mute = mute;

        source.Play();
        var ran = run.Host.RunUntil(() => !source.IsPlaying, 100, "the clip to end");

        // Volume and mute change only the level: all four cases still take the full 0.5 s, 30
        // frames.
        Assert.Equal(30, ran);
        var (left, _) = run.Capture();
        Assert.Equal(heard, left[12_000], Quantum);
        // Frame 12,000 is the middle of the clip; the maximum also catches a louder start or end.
        Assert.Equal(heard, left.Max(), Quantum);
    }

    [Fact]
    public void MutingWhilePlayingSilencesAtOnceAndUnmutingResumesWhereTheClipIs()
    {
        run.StartCapturing();
        // Sample i holds i / 96,000, so a captured level tells which position of the clip was
        // playing.
        var ramp = AudioClip.Mono(Enumerable.Range(0, 48_000).Select(i => i / 96_000f).ToArray(), 48_000);
        var source = run.Source(ramp);
        source.Play();
        run.Host.Step(12);

        source.Mute = true;
        run.Host.Step(12);
        Assert.True(source.IsPlaying);
        source.Mute = false;
        run.Host.Step(12);

        var (left, _) = run.Capture();

        // Each change is ramped across one frame's stretch (800 frames); around it the clip is where time says.
        Assert.Equal(0f, left[(24 * 800) - 1]);
        // Six steps after unmuting, frame 24,000 must hold 24,000 / 96,000 = 0.25, because the
        // clip moved on during the mute. Resuming from where it was muted would give 14,400 /
        // 96,000 = 0.15.
        Assert.Equal((30 * 800) / 96_000f, left[30 * 800], 3);
    }

    [Fact]
    public void StoppingFadesOutWithinTheFrameInsteadOfClicking()
    {
        run.StartCapturing();
        var source = run.Source(AudioRun.Level(0.5f, 1f));
        source.Play();
        run.Host.Step(10);

        // IsPlaying turns false at once, while the sound stays in the mix for one more step to
        // fade.
        source.Stop();
        Assert.False(source.IsPlaying);
        run.Host.Step(5);

        var (left, _) = run.Capture();
        var stretch = left[(10 * 800)..(11 * 800)];
        Assert.Equal(0.5f, left[(10 * 800) - 1], Quantum);
        // An even fade from 0.5 over 800 frames drops about 0.0006 a sample, well under the 0.002
        // limit, while a hard cut would drop 0.5 in one.
        Assert.All(stretch.Zip(stretch.Skip(1)), pair => Assert.True(pair.Second <= pair.First && pair.First - pair.Second < 0.002f));
        Assert.All(left[(11 * 800)..], s => Assert.Equal(0f, s));
        Assert.Equal(0, run.Mixer.VoiceCount);
    }

    [Fact]
    public void PlayingAgainRestartsFromTheBeginning()
    {
        run.Start();
        var source = run.Source(AudioRun.Level(0.1f, 1f));
        source.Play();
        run.Host.Step(30);

        source.Play();
        run.Host.Step(30);

        Assert.True(source.IsPlaying);
        // Without the restart, the second 30 steps would reach the end of the 1 s clip.
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void StereoClipsKeepTheirSidesAndLoudSoundsTogetherAreLimitedNotClipped()
    {
        run.StartCapturing();
        // 9,600 interleaved values make 4,800 stereo frames, 0.1 s, so this clip is over before
        // the loud ones start at step 12.
        var stereo = new AudioClip(Enumerable.Range(0, 9_600).Select(i => i % 2 == 0 ? 0.5f : -0.25f).ToArray(), 2, 48_000);
        run.Source(stereo, "Stereo").Play();
        run.Host.Step(12);
        run.Source(AudioRun.Level(0.7f, 0.1f), "Loud 1").Play();
        run.Source(AudioRun.Level(0.7f, 0.1f), "Loud 2").Play();
        run.Host.Step(12);

        var (left, right) = run.Capture();
        Assert.Equal(0.5f, left[100], Quantum);
        Assert.Equal(-0.25f, right[100], Quantum);
        var loud = left[(12 * 800) + 100];
        // Two levels of 0.7 add up to 1.4; the mix must hold that near full scale yet below 1.
        Assert.InRange(loud, 0.9f, 0.999f);
    }

    [Theory]
    [InlineData("object deactivated")]
    [InlineData("component disabled")]
    [InlineData("object destroyed")]
    [InlineData("clip changed")]
    public void ASourceThatGoesAwayStopsPlaying(string how)
    {
        run.Start();
        var source = run.Source(AudioRun.Level(0.1f, 1f));
        source.Play();
        // One step first, so that the source is playing in the mix before it goes away.
        run.Host.Step();

        switch (how)
        {
            case "object deactivated":
                source.SceneObject.SetActive(false);
                break;
            case "component disabled":
                source.Enabled = false;
                break;
            case "object destroyed":
                run.Runtime.Destroy(source.SceneObject);
                break;
            default:
                source.Clip = AudioRun.Level(0.2f, 1f);
                break;
        }

        // Two steps leave room for a fade such as Stop's, so that the voice count can reach 0.
        run.Host.Step(2);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, run.Mixer.VoiceCount);
    }

    [Fact]
    public void PlayingWithoutAClipOrWhileDisabledPlaysNothing()
    {
        run.Start();
        var empty = run.Source(null);
        var disabled = run.Source(AudioRun.Level(0.1f, 1f));
        disabled.Enabled = false;

        // Play on a source that cannot sound must do nothing, not throw.
        empty.Play();
        disabled.Play();

        Assert.False(empty.IsPlaying);
        Assert.False(disabled.IsPlaying);
    }

    [Fact]
    public void TheGamesTimeScaleDoesNotSlowSounds()
    {
        run.Start();
        var source = run.Source(AudioRun.Level(0.1f, 0.5f));
        // A time scale of 0 would hold the clip forever if sounds followed game time; it must
        // still take 30 frames.
        run.Runtime.Time.TimeScale = 0f;

        source.Play();

        Assert.Equal(30, run.Host.RunUntil(() => !source.IsPlaying, 100, "the clip to end"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonNumbersAreRefused(float value)
    {
        run.Start();
        var source = run.Source(null);

        // NaN compares false with both ends of a range, so clamping alone could let it through.
        // Infinity is refused too, not clamped to the maximum.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = value);
    }

    [Theory]
    [InlineData(-1f, 0f, 3f, AudioSource.MaximumPitch)]
    [InlineData(1.5f, 1f, -2f, 0f)]
    public void VolumeAndPitchAreClampedToTheirRanges(float volume, float expectedVolume, float pitch, float expectedPitch)
    {
        run.Start();
        var source = run.Source(null);

        source.Volume = volume;
        // Times ten pushes the pitch well out of range: 30 must come back as MaximumPitch and -20
        // as 0.
        source.Pitch = pitch * 10;

        Assert.Equal(expectedVolume, source.Volume);
        Assert.Equal(pitch > 0 ? expectedPitch : 0f, source.Pitch);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public long Frames { get; private set; }

        /// <summary>
        /// Samples arrive as interleaved left and right, so two values count as one frame.
        /// </summary>
        public void Write(ReadOnlySpan<float> frames) => Frames += frames.Length / 2;
    }
}
