/*
 * Checks that waits are shared objects: one per float duration, the engine's own for the frame
 * waits, and usable by several tasks at once.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Motion;

public sealed class YieldersTests
{
    [Fact]
    public void EachDistinctDurationHasOneSharedWait()
    {
        using var tasks = new TaskRun();

        var half = Yielders.GetWaitForSeconds(0.5f);

        Assert.Same(half, Yielders.GetWaitForSeconds(0.5f));
        // Floats just above 0.5 lie about 0.00000006 apart, so this literal is a different value
        // and gets its own wait.
        Assert.NotSame(half, Yielders.GetWaitForSeconds(0.5000001f));
        Assert.Equal(0.5f, half.Seconds);
    }

    [Fact]
    public void TheFrameWaitsAreTheEnginesSharedOnes()
    {
        Assert.Same(WaitForEndOfFrame.Instance, Yielders.EndOfFrame);
        Assert.Same(WaitForPhysicsStep.Instance, Yielders.PhysicsStep);
    }

    [Fact]
    public void ManyTasksCanPauseOnTheSameWait()
    {
        using var tasks = new TaskRun();
        var resumed = 0;
        IEnumerator<Wait?> Pause()
        {
            yield return Yielders.GetWaitForSeconds(0.3f);
            resumed++;
        }

        for (var i = 0; i < 5; i++)
        {
            tasks.Player.StartTask(Pause());
        }

        tasks.Run.Step(2);
        Assert.Equal(0, resumed);
        // At 0.1 s a step, the third step reaches 0.3 s.
        tasks.Run.Step();
        Assert.Equal(5, resumed);
    }
}
