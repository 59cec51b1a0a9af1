/*
 * Drives a MotionToSound component with reported values and checks when its looping source plays,
 * and at what pitch and volume. The constructor starts a run, builds the object, steps one frame
 * and activates the component, so each test begins active with 0 as the last value. Tests either
 * report once and look at once, or use Rise to report one value a frame so that the component's
 * pauses can elapse.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Audio;

public sealed class MotionToSoundTests : IDisposable
{
    private readonly AudioKit kit = new();
    private readonly KitRun run;
    private readonly MotionToSound motion;
    private readonly AudioSource source;

    public MotionToSoundTests()
    {
        run = kit.Sfx().Start();
        var obj = new SceneObject("Slider");
        source = obj.AddComponent<AudioSource>();
        source.Clip = AudioKit.Clip(5f);
        source.Loop = true;
        motion = obj.AddComponent<MotionToSound>();
        run.Step();
        motion.Activate();
    }

    public void Dispose()
    {
        run.Dispose();
        kit.Dispose();
    }

    /// <summary>Reports values rising by a step each, one a frame.</summary>
    private void Rise(float step, int reports, ref float value)
    {
        // The caller keeps the running value, so successive calls continue from where the last one
        // ended.
        for (var i = 0; i < reports; i++)
        {
            value += step;
            motion.RecordMotion(value);
            run.Step();
        }
    }

    [Fact]
    public void RisesBelowTheThresholdNeverSound()
    {
        var value = 0f;

        // The rises add up to 0.15, far above one that sounds, so the threshold applies to each
        // report and not to their sum.
        Rise(0.005f, 30, ref value);

        Assert.False(source.IsPlaying);
    }

    // The rise, and the pitch and volume it plays at with the default ranges.
    [Theory]
    [InlineData(0.05f, 1.5f, 1f)]
    [InlineData(0.2f, 1.5f, 1f)]
    [InlineData(0.025f, 1.25f, 0.65f)]
    public void ARisePlaysWithPitchAndVolumeInProportion(float rise, float pitch, float volume)
    {
        // Pitch follows 1 + 10 × rise up to 1.5: 0.025 gives 1.25, while 0.05 and 0.2 both give
        // 1.5.
        motion.RecordMotion(rise);

        Assert.True(source.IsPlaying);
        Assert.Equal(pitch, source.Pitch, 3);
        Assert.Equal(volume, source.Volume, 3);
    }

    [Fact]
    public void PitchGoesUpAtOnceButComesDownOnlyAfterAWhile()
    {
        var value = 0f;
        Rise(0.05f, 1, ref value);

        // A rise of 0.02 calls for pitch 1.2, but 1.5 holds through five such frames and has given
        // way by the eighth.
        Rise(0.02f, 5, ref value);
        Assert.Equal(1.5f, source.Pitch, 3);

        Rise(0.02f, 3, ref value);
        Assert.Equal(1.2f, source.Pitch, 3);
    }

    [Fact]
    public void FallingOrStillValuesStopTheSoundAfterAPause()
    {
        var value = 0f;
        Rise(0.05f, 1, ref value);

        // Three falling frames are too short a pause to stop the sound; five still ones more are
        // enough.
        Rise(-0.05f, 3, ref value);
        Assert.True(source.IsPlaying);
        Rise(0f, 5, ref value);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ReportsCountOnlyWhileActive()
    {
        motion.End(silent: true);

        motion.RecordMotion(1f);

        Assert.False(source.IsPlaying);
        Assert.False(motion.IsActive);
    }

    [Fact]
    public void EndStopsResetsAndPlaysTheEndClipThroughThePlayer()
    {
        motion.endClip = AudioKit.Clip(0.3f);
        // Equal ends leave the range a single value, so the volume can be checked exactly.
        motion.endClipVolume = new FloatRange(0.7f, 0.7f);
        var value = 0f;
        Rise(0.05f, 2, ref value);

        motion.End();

        Assert.False(source.IsPlaying);
        Assert.True(SFXPlayer.IsPlaying(0));
        Assert.Equal(0.7f, SFXPlayer.Pool.TakenUnits.Single().PlatformSource!.Volume);

        // Reset: the next rise is measured from 0 again.
        motion.Activate();
        motion.RecordMotion(0.05f);
        Assert.Equal(0.05f, motion.LastMotionDelta, 4);
    }

    [Fact]
    public void ASuddenChangeRestartsTheSound()
    {
        var value = 0f;
        Rise(0.05f, 20, ref value);
        // Twenty frames at 60 a second put the source near 0.33 s, well short of looping its 5 s
        // clip.
        Assert.True(source.Time > 0.2f);

        motion.RecordMotion(value + 0.05f, suddenChange: true);

        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);
    }
}
