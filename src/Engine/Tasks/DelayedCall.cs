namespace Dohyo.Engine;

/// <summary>A pending call of one of a component's own operations.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component owner, Action operation, double dueAt, float interval, int scheduledFrame)
    {
        Owner = owner;
        Operation = operation;
        DueAt = dueAt;
        Interval = interval;
        ScheduledFrame = scheduledFrame;
    }

    public Component Owner { get; }

    public Action Operation { get; }

    public double DueAt { get; set; }

    /// <summary>Seconds between repeats; negative for a call made once.</summary>
    public float Interval { get; }

    public int ScheduledFrame { get; }

    public bool Cancelled { get; set; }
}
