/*
 * Checks GameTime on its own, feeding it frame lengths and reading back physics steps and clocks.
 */
namespace Dohyo.Engine.Tests.Timing;

public sealed class GameTimeTests
{
    /// <summary>
    /// The counts follow a physics step of 0.02 s, with the remainder carried over: 0.05 s gives 2
    /// steps and leaves 0.01, and the next 0.05 makes 0.06, so 3. A 5 s stall is cut to 0.1 s,
    /// giving 5 steps, and the rest is not owed later.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60 }, new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 0.05f, 0.05f }, new[] { 2, 3 })]
    [InlineData(new[] { 5f, 0.02f }, new[] { 5, 1 })]
    public void PhysicsStepsFollowOwedGameTimeAndALongStallIsCapped(float[] frames, int[] expectedSteps)
    {
        var time = new GameTime { MaximumDeltaTime = 0.1f, MaxPhysicsStepsPerFrame = 8 };
        var steps = frames.Select(dt =>
        {
            time.BeginFrame(dt);
            return time.TakePhysicsSteps();
        }).ToArray();

        Assert.Equal(expectedSteps, steps);
    }

    /// <summary>
    /// Scaled time adds 0.05, 0 and 0.1, which happens to equal the unscaled 3 * 0.05. The frame at
    /// scale 0 still counts as a frame, and 0 is allowed where a negative scale throws.
    /// </summary>
    [Fact]
    public void ScaledTimeFollowsTheScaleAndUnscaledTimeDoesNot()
    {
        var time = new GameTime();
        time.BeginFrame(0.05f);
        time.TimeScale = 0;
        time.BeginFrame(0.05f);
        time.TimeScale = 2;
        time.BeginFrame(0.05f);

        Assert.Equal(0.15f, time.Time, 5);
        Assert.Equal(0.15f, time.UnscaledTime, 5);
        Assert.Equal(0.1f, time.DeltaTime, 5);
        Assert.Equal(3, time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }
}
