using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Shared wait objects, so that frame tasks do not allocate a new wait every time they pause: one timed
/// wait per distinct duration, and one end-of-frame and one physics-step wait for the whole run.
/// </summary>
/// <remarks>Waits carry no per-task state, so any number of tasks may yield the same object.</remarks>
public static class Yielders
{
    private static readonly Dictionary<float, WaitForSeconds> timeInterval = new(100);

    /// <summary>The wait that resumes a task at the end of the current frame.</summary>
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    /// <summary>The wait that resumes a task at the next physics step.</summary>
    public static WaitForPhysicsStep PhysicsStep => WaitForPhysicsStep.Instance;

    /// <summary>The cached timed wait for exactly this many seconds of game time, created on first use.</summary>
    /// <remarks>Durations match exactly: 0.5 and 0.5000001 are two entries. The cache grows by one entry per distinct duration.</remarks>
    public static WaitForSeconds GetWaitForSeconds(float seconds)
    {
        if (!timeInterval.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            timeInterval.Add(seconds, wait);
        }

        return wait;
    }

    [StaticReset]
    internal static void ResetStatics() => timeInterval.Clear();
}
