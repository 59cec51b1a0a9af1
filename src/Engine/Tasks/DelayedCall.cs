namespace Dohyo.Engine;

/// <summary>A pending call of one of a component's own operations; the queue uses it again once it is over.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component owner, Action operation, double dueAt, float interval, int scheduledFrame)
    {
        Set(owner, operation, dueAt, interval, scheduledFrame);
    }

    public Component Owner { get; private set; } = null!;

    public Action Operation { get; private set; } = null!;

    public double DueAt { get; set; }

    /// <summary>Seconds between repeats; negative for a call made once.</summary>
    public float Interval { get; private set; }

    public int ScheduledFrame { get; private set; }

    public bool Cancelled { get; set; }

    /// <summary>Makes this (new, or over and out of every list) the call of an operation.</summary>
    public void Set(Component owner, Action operation, double dueAt, float interval, int scheduledFrame)
    {
        Owner = owner;
        Operation = operation;
        DueAt = dueAt;
        Interval = interval;
        ScheduledFrame = scheduledFrame;
        Cancelled = false;
    }
}
