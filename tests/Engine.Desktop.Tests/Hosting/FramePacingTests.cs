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

    // A clock that moves only when waited on: a sleep takes as long as it is set to, a spin one microsecond.
    private sealed class FakeClock : IFrameClock
    {
        public long Frequency => 1_000_000;

        public long Now { get; set; } = 1_000_000;

        public long SleepTicks { get; set; } = 1_000;

        public void Sleep() => Now += SleepTicks;

        public void Spin() => Now++;
    }

    // A schedule of 50 frames a second (20 ms slots) on the fake clock, its first frame ended.
    private static (FakeClock Clock, FrameSchedule Schedule, long Start) Started(long sleepTicks = 1_000)
    {
        var clock = new FakeClock { SleepTicks = sleepTicks };
        var schedule = new FrameSchedule(50, clock);
        schedule.WaitForSlot();
        return (clock, schedule, clock.Now);
    }

    [Fact]
    public void FramesOnTimeEndExactlyAtTheirSlots()
    {
        var (clock, schedule, start) = Started();
        for (var i = 1; i <= 5; i++)
        {
            clock.Now += 3_000;
            Assert.Equal(0, schedule.WaitForSlot());
            Assert.Equal(start + (i * 20_000), clock.Now);
        }
    }

    [Fact]
    public void ALateFrameDoesNotWaitAndTheFramesAfterItKeepTheirSlots()
    {
        var (clock, schedule, start) = Started();

        // 12 ms past its slot (less than a slot late): it ends at once...
        clock.Now += 32_000;
        Assert.Equal(0, schedule.WaitForSlot());
        Assert.Equal(start + 32_000, clock.Now);

        // ...and the next frame ends at its own slot, not a whole slot after the late one.
        clock.Now += 3_000;
        schedule.WaitForSlot();
        Assert.Equal(start + 40_000, clock.Now);
        clock.Now += 3_000;
        schedule.WaitForSlot();
        Assert.Equal(start + 60_000, clock.Now);
    }

    [Fact]
    public void AFrameMoreThanASlotLateStartsTheScheduleFromItsEnd()
    {
        var (clock, schedule, start) = Started();
        clock.Now += 75_000;
        Assert.Equal(0, schedule.WaitForSlot());

        // Catching up on the stall would hurry the next frames through without a wait: they wait a whole slot each instead.
        clock.Now += 3_000;
        schedule.WaitForSlot();
        Assert.Equal(start + 95_000, clock.Now);
    }

    [Fact]
    public void ASleepWokenLateIsReportedAndTheNextSlotMakesItUp()
    {
        var (clock, schedule, start) = Started(sleepTicks: 9_000);

        // 17 ms to wait: one sleep that lasts 9 ms, then another that ends 1 ms past the slot.
        clock.Now += 3_000;
        Assert.Equal(1_000, schedule.WaitForSlot());
        Assert.Equal(start + 21_000, clock.Now);

        clock.Now += 3_000;
        schedule.WaitForSlot();
        Assert.Equal(start + 40_000 + 2_000, clock.Now);
    }

    [Fact]
    public void ARateBelowOneIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameSchedule(0));
    }
}
