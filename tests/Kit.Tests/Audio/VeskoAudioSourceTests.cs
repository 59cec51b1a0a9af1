/*
 * Drives one VeskoAudioSource directly, without SFXPlayer or its pool, to pin down when it starts,
 * fades, stops and completes. AudioKit.Source hands back the source with a list in which its
 * callbacks are noted as text: the kind, the id and the game time after the @. The constructor
 * starts the run, so time is 0 at the first play, and the host advances in steps of 1/60 s. Tests
 * step time and then compare that list and the state of the underlying platform source.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Audio;

public sealed class VeskoAudioSourceTests : IDisposable
{
    private readonly AudioKit kit = new();
    private readonly KitRun run;

    public VeskoAudioSourceTests()
    {
        // Started here because sources are created and stepped within a run; each test case gets a
        // fresh one whose clock begins at 0.
        run = kit.Start();
    }

    public void Dispose()
    {
        // The run goes first because it was started from the kit.
        run.Dispose();
        kit.Dispose();
    }

    private float Now => run.Runtime.Time.Time;

    [Fact]
    public void ADelayedPlayCompletesNoEarlierThanItsDelayPlusTheClipsLength()
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(3f), 7, delay: 2f);
        // 2 s of delay plus 3 s of clip make 300 frames, so the limit of 400 leaves room and still
        // ends a play that never completes.
        run.Host.RunUntil(() => events.Count > 0, 400, "the play to complete");

        Assert.StartsWith("completed 7", Assert.Single(events));
        // Completion may be noticed up to two frames late, but not early.
        Assert.InRange(Now, 5f, 5f + (2f / 60f));
        Assert.False(source.PlatformSource!.IsPlaying);
        // A completed play also lets go of its clip.
        Assert.Null(source.PlatformSource.Clip);
    }

    [Fact]
    public void ADelayedStartIsSilentUntilTheDelayHasPassed()
    {
        var (source, _) = AudioKit.Source();

        source.Play(AudioKit.Clip(1f), 1, delay: 0.5f);
        var waited = run.Host.RunUntil(() => source.PlatformSource!.IsPlaying, 60, "the delayed start");

        // RunUntil answers the number of frames it stepped: 0.5 s × 60 = 30.
        Assert.Equal(30, waited);
    }

    [Fact]
    public void ALowPitchCompletesOnlyWhenTheSourceHasReallyStopped()
    {
        var (source, events) = AudioKit.Source();

        source.Play(AudioKit.Clip(1f), 1, pitch: 0.5f);
        // At half pitch the 1 s clip takes 2 s. Checking at 1.5 s catches a completion worked out
        // from the clip's length alone.
        run.Host.StepSeconds(1.5f);
        Assert.Empty(events);
        Assert.True(source.PlatformSource!.IsPlaying);

        run.Host.RunUntil(() => events.Count > 0, 60, "the play to complete");
        Assert.InRange(Now, 2f, 2.05f);
    }

    [Fact]
    public void ALoopingPlayNeverCompletesAndStopsWithItsId()
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(0.5f), 3, loop: true);
        // Six rounds of the 0.5 s clip pass without a completion being reported.
        run.Host.StepSeconds(3f);
        Assert.Empty(events);

        source.Stop();

        Assert.Equal(new[] { "stopped 3 @3.00" }, events);
        Assert.False(source.PlatformSource!.IsPlaying);
    }

    // The fade of a stop, and what fires within the call.
    [Theory]
    [InlineData(0f, "stopped 4 @0.00")]
    [InlineData(0.0005f, "stopped 4 @0.00")]
    [InlineData(1f, "stopping 4 1 @0.00")]
    public void AStopIsImmediateAtOrBelowTheThresholdAndFadesAboveIt(float fade, string withinTheCall)
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(5f), 4, loop: true);

        // 0.0005 s counts as no fade, so the stop is reported within the call. With 1 s only
        // "stopping" is reported here, with the id and the fade's length; "stopped" comes when the
        // fade ends.
        source.Stop(fade);

        Assert.Equal(new[] { withinTheCall }, events);
    }

    [Fact]
    public void AFadingStopEndsInTheStopWhenTheVolumeReachesZero()
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(5f), 4, loop: true, volume: 0.8f);
        var volumes = new List<float>();

        source.Stop(1f);
        // Each volume is noted before its step, so index 0 is the volume at the stop and index 30
        // is half a second later: half of 0.8 is 0.4. The second event, "stopped", ends the loop.
        while (events.Count < 2)
        {
            volumes.Add(source.PlatformSource!.Volume);
            run.Step();
        }

        Assert.Equal(new[] { "stopping 4 1 @0.00", "stopped 4 @1.00" }, events);
        Assert.Equal(0.8f, volumes[0]);
        Assert.Equal(0.4f, volumes[30], 2);
        // Pairs each volume with the next one to show that the fade never rises.
        Assert.True(volumes.Zip(volumes.Skip(1)).All(pair => pair.Second <= pair.First));
        Assert.Equal(0f, source.PlatformSource!.Volume);
        Assert.False(source.PlatformSource.IsPlaying);
    }

    [Fact]
    public void StoppingDuringTheDelayCancelsTheStart()
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(1f), 5, delay: 1f);
        run.Host.StepSeconds(0.5f);

        source.Stop();
        // Steps well past the moment the delay would have ended. A position of 0 then shows that
        // the clip never started.
        run.Host.StepSeconds(2f);

        Assert.Equal(new[] { "stopped 5 @0.50" }, events);
        Assert.False(source.PlatformSource!.IsPlaying);
        Assert.Equal(0f, source.PlatformSource.Time);
    }

    [Fact]
    public void VolumeFadesKeepTheSoundPlaying()
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(5f), 6, volume: 0.6f);
        run.Step();

        // A volume fade to zero differs from a stop: the source plays on silently and no event is
        // reported.
        source.FadeOutVolume(0);
        Assert.Equal(0f, source.PlatformSource!.Volume);
        run.Host.StepSeconds(0.25f);
        Assert.True(source.PlatformSource.IsPlaying);

        // The fade-in returns to the play's own volume, 0.6, so half-way through its 0.5 s the
        // volume is 0.3.
        source.FadeInVolume(0.5f);
        run.Host.StepSeconds(0.25f);
        Assert.Equal(0.3f, source.PlatformSource.Volume, 2);
        run.Host.StepSeconds(0.3f);
        Assert.Equal(0.6f, source.PlatformSource.Volume);
        Assert.Empty(events);
    }

    [Fact]
    public void AVolumeFadeWithADelayHoldsTheVolumeUntilItBegins()
    {
        var (source, _) = AudioKit.Source();
        source.Play(AudioKit.Clip(5f), 6, volume: 1f);

        // The first argument is the fade, the second its delay. The volume holds until 1 s, is
        // about half at 1.25 s and is zero from 1.5 s.
        source.FadeOutVolume(0.5f, 1f);
        run.Host.StepSeconds(0.9f);
        Assert.Equal(1f, source.PlatformSource!.Volume);
        run.Host.StepSeconds(0.35f);
        Assert.Equal(0.5f, source.PlatformSource.Volume, 1);
        run.Host.StepSeconds(0.3f);
        Assert.Equal(0f, source.PlatformSource.Volume);
    }

    [Fact]
    public void ASecondPlayReportsNothingForTheFirst()
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(1f), 1);
        run.Host.StepSeconds(0.5f);

        // Replaces the first play half-way through. Only the second one completes, 1 s later plus
        // one frame, which gives 1.52, and the first gets neither a "stopped" nor a "completed".
        source.Play(AudioKit.Clip(1f), 2);
        run.Host.StepSeconds(1.2f);

        Assert.Equal(new[] { "completed 2 @1.52" }, events);
        Assert.Equal(2, source.GetAudioID());
    }

    // Fade-in duration, and the volume at the start and half-way through it.
    [Theory]
    [InlineData(0.0005f, 0.8f, 0.8f)]
    [InlineData(1f, 0f, 0.4f)]
    public void AFadeInRisesFromSilenceUnlessItIsBelowTheThreshold(float fadeIn, float atStart, float halfWay)
    {
        var (source, _) = AudioKit.Source();

        source.Play(AudioKit.Clip(3f), 1, volume: 0.8f, fadeInDuration: fadeIn);
        // Read before any frame has passed: a real fade-in must already be silent on return from
        // Play, while one below the threshold starts at full volume.
        Assert.Equal(atStart, source.PlatformSource!.Volume);
        run.Host.StepSeconds(0.5f);

        Assert.Equal(halfWay, source.PlatformSource.Volume, 2);
    }

    [Fact]
    public void AFadeInWithADelayStartsSilentWhenTheClipStarts()
    {
        var (source, _) = AudioKit.Source();

        source.Play(AudioKit.Clip(3f), 1, volume: 1f, fadeInDuration: 1f, delay: 0.5f);
        run.Host.RunUntil(() => source.PlatformSource!.IsPlaying, 60, "the delayed start");

        // The fade counts from the start of the clip. Had it counted from the call to Play, the
        // volume would already be 0.5 here.
        Assert.Equal(0f, source.PlatformSource!.Volume);
        run.Host.StepSeconds(0.5f);
        Assert.Equal(0.5f, source.PlatformSource.Volume, 2);
    }

    [Fact]
    public void MutingNeitherStopsNorRewinds()
    {
        var (source, events) = AudioKit.Source();
        source.Play(AudioKit.Clip(1f), 1);
        run.Host.StepSeconds(0.5f);

        source.IsMuted = true;
        run.Host.StepSeconds(0.25f);

        Assert.True(source.IsMuted);
        Assert.True(source.PlatformSource!.IsPlaying);
        // 0.5 s before and 0.25 s after muting: the position keeps advancing while the source is
        // muted.
        Assert.Equal(0.75f, source.PlatformSource.Time, 2);
        Assert.Empty(events);
    }

    [Fact]
    public void APlayWithoutAClipCompletesAfterItsDelay()
    {
        var (source, events) = AudioKit.Source();

        // Without a clip there is nothing to sound, yet the play keeps its delay and reports its
        // completion, so whoever waits for the id still gets an answer.
        source.Play(null, 9, delay: 0.5f);
        run.Host.StepSeconds(0.6f);

        Assert.Equal(new[] { "completed 9 @0.50" }, events);
    }
}
