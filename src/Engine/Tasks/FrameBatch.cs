namespace Dohyo.Engine;

/// <summary>
/// Steps many hand-written routines once a frame from one dense list, as a single frame task: for work that
/// runs in thousands of tasks at once (tweens), where a task's own trip through the scheduler costs more than
/// its work.
/// </summary>
/// <remarks>
/// A <see cref="FrameRoutine"/> joins by waiting on the batch (set <c>NextWait</c> to it). From the next frame
/// on the batch steps it once a frame, among the frame's tasks at the batch's own place, in the order the
/// routines joined, until the routine finishes or waits on anything else (null, or the batch again, keeps it
/// in). Each routine keeps its own task: it can be stopped by its handle, waited on, and ends with its
/// component like any task. The batch runs on <see cref="Owner"/>: while that object is inactive or destroyed,
/// joining routines are stepped by the scheduler one by one instead, and a batch whose owner stops its tasks
/// hands the routines still in it back to the scheduler.
/// </remarks>
public sealed class FrameBatch : Wait
{
    internal FrameRoutine?[] members = new FrameRoutine?[16];
    internal int count;

    // The routines that joined in frame joinFrame sit from firstJoined on: they wait for the next frame.
    internal int joinFrame = -1;
    internal int firstJoined;

    // The task that gives the batch its place among the frame's tasks; null until a routine joins.
    internal FrameTask? stepper;

    public FrameBatch(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
    }

    /// <summary>The component the batch's own task runs on.</summary>
    public Component Owner { get; }

    /// <summary>The number of routines in the batch, counting those that ended since its last step.</summary>
    public int Count => count;

    /// <summary>The batch's own task: its routine is never stepped (the scheduler runs the batch in its place); its end hands the members back.</summary>
    internal sealed class Stepper : FrameRoutine
    {
        private readonly FrameBatch runs;
        private readonly FrameTaskScheduler scheduler;

        public Stepper(FrameBatch runs, FrameTaskScheduler scheduler)
        {
            this.runs = runs;
            this.scheduler = scheduler;
        }

        protected override bool Step() => true;

        protected override void Ended() => scheduler.ReleaseMembers(runs);
    }
}
