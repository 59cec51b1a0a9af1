using System.Diagnostics;

namespace Dohyo.Engine.Desktop;

/// <summary>The desktop loop's frame rate and the frame time it hands to the runtime.</summary>
internal static class FramePacing
{
    /// <summary>Frames per second when the monitor does not say its refresh rate (raylib reports 0 then).</summary>
    public const int FallbackRate = 60;

    /// <summary>The longest frame passed on, in seconds: a stall (start-up, a dragged or minimised window) counts as this.</summary>
    public const float LongestFrame = 0.1f;

    /// <summary>The rate to run at for a monitor's refresh rate in hertz.</summary>
    public static int TargetRate(int monitorRefreshRate) => monitorRefreshRate > 0 ? monitorRefreshRate : FallbackRate;

    /// <summary>The seconds to advance the runtime by for a measured frame.</summary>
    /// <remarks>
    /// Before the first frame has been measured raylib reports 0; a zero, negative or undefined measure
    /// becomes one frame at the target rate so the clocks never stand still or run backwards.
    /// </remarks>
    public static float FrameSeconds(float measured, int targetRate)
    {
        if (float.IsNaN(measured) || measured <= 0f)
        {
            return 1f / targetRate;
        }

        return MathF.Min(measured, LongestFrame);
    }
}

/// <summary>
/// Holds the window's frames to a steady rate by a schedule of frame ends: each frame waits for its own
/// slot, so a wait that overruns (a sleep woken late on a busy machine) is made up by the next one instead
/// of being lost, as it is when every frame waits for a fixed time after its own end.
/// </summary>
internal sealed class FrameSchedule
{
    private readonly IFrameClock clock;
    private readonly long period;
    private readonly long spinTicks;
    private long next;

    /// <param name="rate">Frames a second; at least 1.</param>
    public FrameSchedule(int rate)
        : this(rate, SystemFrameClock.Instance)
    {
    }

    /// <param name="rate">Frames a second; at least 1.</param>
    /// <param name="clock">The clock read and waited on.</param>
    internal FrameSchedule(int rate, IFrameClock clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        this.clock = clock;
        period = clock.Frequency / rate;

        // Sleeping ends late by up to a scheduler tick or more; the last stretch is spun instead.
        spinTicks = clock.Frequency / 500;
    }

    /// <summary>
    /// Waits until the end of the current frame's slot. A frame more than a slot late starts the schedule
    /// again from now.
    /// </summary>
    /// <returns>How many clock ticks after the slot's end the wait ended; 0 when there was no wait.</returns>
    public long WaitForSlot()
    {
        var now = clock.Now;
        if (next == 0 || now - next > period)
        {
            next = now + period;
            return 0;
        }

        var slotEnd = next;
        next += period;
        if (now >= slotEnd)
        {
            return 0;
        }

        while (slotEnd - now > spinTicks)
        {
            clock.Sleep();
            now = clock.Now;
        }

        while (now < slotEnd)
        {
            clock.Spin();
            now = clock.Now;
        }

        return now - slotEnd;
    }
}

/// <summary>The clock a <see cref="FrameSchedule"/> reads and waits on.</summary>
internal interface IFrameClock
{
    /// <summary>Ticks a second.</summary>
    long Frequency { get; }

    /// <summary>The time now, in ticks.</summary>
    long Now { get; }

    /// <summary>Gives the processor up for about a millisecond (possibly much longer on a busy machine).</summary>
    void Sleep();

    /// <summary>Waits a moment without giving the processor up.</summary>
    void Spin();
}

/// <summary>The real clock: the stopwatch, the thread's sleep and a spin.</summary>
internal sealed class SystemFrameClock : IFrameClock
{
    public static readonly SystemFrameClock Instance = new();

    public long Frequency => Stopwatch.Frequency;

    public long Now => Stopwatch.GetTimestamp();

    public void Sleep() => Thread.Sleep(1);

    public void Spin() => Thread.SpinWait(32);
}
