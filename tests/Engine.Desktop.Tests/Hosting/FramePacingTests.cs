namespace Dohyo.Engine.Desktop.Tests;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(60, 60)]
    [InlineData(75, 75)]
    [InlineData(144, 144)]
    public void RunsAtTheMonitorRateOrSixtyWhenItIsUnknown(int refreshRate, int expected)
    {
        Assert.Equal(expected, FramePacing.TargetRate(refreshRate));
    }

    [Theory]
    [InlineData(1f / 60f, 60, 1f / 60f)]
    [InlineData(0.05f, 60, 0.05f)]
    [InlineData(0.1f, 60, 0.1f)]

    // A stall: start-up, a window being dragged or coming back from minimised.
    [InlineData(2.5f, 60, 0.1f)]
    [InlineData(float.PositiveInfinity, 60, 0.1f)]

    // Not measured yet (the first frame) or nonsense: one frame at the target rate.
    [InlineData(0f, 60, 1f / 60f)]
    [InlineData(0f, 144, 1f / 144f)]
    [InlineData(-0.01f, 60, 1f / 60f)]
    [InlineData(float.NaN, 60, 1f / 60f)]
    public void MeasuredFramesAreClampedBeforeTheRuntimeSeesThem(float measured, int targetRate, float expected)
    {
        Assert.Equal(expected, FramePacing.FrameSeconds(measured, targetRate), 6);
    }
}

public sealed class FrameScheduleTests
{
    private const int Rate = 200;

    [Fact]
    public void FramesNeverEndFasterThanTheRate()
    {
        var schedule = new FrameSchedule(Rate);
        schedule.WaitForSlot();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 20; i++)
        {
            schedule.WaitForSlot();
        }

        Assert.True(watch.Elapsed.TotalSeconds >= 19.0 / Rate, $"20 slots at {Rate} a second ended after {watch.Elapsed.TotalMilliseconds:0.0} ms");
    }

    [Fact]
    public void AFrameLateByMoreThanASlotStartsTheScheduleAgainInsteadOfRushingTheNextFrames()
    {
        var schedule = new FrameSchedule(Rate);
        schedule.WaitForSlot();
        Thread.Sleep(4 * 1000 / Rate);
        schedule.WaitForSlot();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 5; i++)
        {
            schedule.WaitForSlot();
        }

        Assert.True(watch.Elapsed.TotalSeconds >= 4.0 / Rate, $"5 slots after a stall ended after {watch.Elapsed.TotalMilliseconds:0.0} ms");
    }

    [Fact]
    public void ARateBelowOneIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameSchedule(0));
    }
}
