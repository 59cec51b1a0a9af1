using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Tasks;

public sealed class DelayedCallTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;
    private readonly Runner runner;

    public DelayedCallTests()
    {
        content.Scene("Main", """[ { "name": "R", "components": [ { "type": "Runner" } ] } ]""");
        host = content.Start();
        host.FrameTime = 0.1f;
        runner = host.Runtime.FindObject("R")!.GetComponent<Runner>()!;
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Frame 3 ends at 0.3 s, the first to reach 0.25, and a call due exactly at 0.3 runs there
    /// too. A zero delay still waits for the next frame. Six steps leave room for an unwanted
    /// second run to show.
    /// </summary>
    [Theory]
    [InlineData(0f, "tick@1")]
    [InlineData(0.25f, "tick@3")]
    [InlineData(0.3f, "tick@3")]
    public void ACallOnceHappensInTheFirstFrameItIsDue(float delay, string expected)
    {
        runner.CallLater(runner.Tick, delay);
        Assert.True(runner.IsCallPending(runner.Tick));

        host.Step(6);

        Assert.Equal(new[] { expected }, runner.log);
        Assert.False(runner.IsCallPending(runner.Tick));
    }

    [Fact]
    public void RepeatingCallsKeepTheirRhythmAndCancelByOperation()
    {
        // Ticks fall due at 0.1, 0.3 and 0.5 s. Other is due at 0.45, so it shares frame 5 with
        // the third tick but runs before it.
        runner.CallRepeating(runner.Tick, 0.1f, 0.2f);
        runner.CallLater(runner.Other, 0.45f);
        host.Step(5);

        // Calls due in the same frame run in the order they fell due.
        Assert.Equal(new[] { "tick@1", "tick@3", "other", "tick@5" }, runner.log);

        runner.CancelCall(runner.Tick);
        Assert.False(runner.IsCallPending(runner.Tick));
        host.Step(5);
        Assert.Equal(3, runner.ticks);
    }

    [Fact]
    public void CancellingOneOperationLeavesTheOthersPending()
    {
        runner.CallLater(runner.Tick, 1);
        runner.CallLater(runner.Other, 1);

        runner.CancelCall(runner.Tick);

        Assert.False(runner.IsCallPending(runner.Tick));
        Assert.True(runner.IsCallPending(runner.Other));
        Assert.True(runner.IsAnyCallPending());
    }

    [Fact]
    public void ARepeatingCallMakesUpForALongFrame()
    {
        runner.CallRepeating(runner.Tick, 0.01f, 0.02f);
        host.Step();

        // One 0.1 s frame owes five runs at 0.01, 0.03, 0.05, 0.07 and 0.09.
        Assert.Equal(5, runner.ticks);
    }

    [Fact]
    public void ACallCancelledAsOthersRunIsNotTheOneScheduledNext()
    {
        // Both due in the same frame: the first cancels the second and schedules it anew. The new call waits for
        // the next frame, as any call scheduled during the calls does, and does not run as the cancelled one
        // would have; over rounds the calls that are over are used again.
        var rescheduler = host.Runtime.FindObject("R")!.AddComponent<Rescheduler>();
        for (var round = 0; round < 3; round++)
        {
            rescheduler.log.Clear();
            rescheduler.CallLater(rescheduler.First, 0.1f);
            rescheduler.CallLater(rescheduler.Second, 0.1f);
            host.Step(6);

            Assert.Equal(new[] { $"first@{(round * 6) + 1}", $"second@{(round * 6) + 2}" }, rescheduler.log);
            Assert.False(rescheduler.IsAnyCallPending());
        }
    }

    [Fact]
    public void OnlyTheComponentsOwnOperationsCanBeScheduled()
    {
        var other = new Runner();
        // The same method on another instance, so the check must look at the delegate's target.
        Assert.Throws<ArgumentException>(() => runner.CallLater(other.Tick, 1));
        // Since missed runs are made up, a zero interval would owe runs without end.
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.CallRepeating(runner.Tick, 1, 0));
    }
}

public sealed class Rescheduler : Component
{
    public readonly List<string> log = new();

    public void First()
    {
        log.Add($"first@{Runtime.Time.FrameCount}");
        CancelCall(Second);
        CallLater(Second, 0f);
    }

    public void Second() => log.Add($"second@{Runtime.Time.FrameCount}");
}
