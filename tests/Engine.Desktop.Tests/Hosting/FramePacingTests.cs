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
