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
    // Sleeping ends late by up to a scheduler tick or more; the last stretch is spun instead.
    private static readonly long SpinTicks = Stopwatch.Frequency / 500;

    private readonly long period;
    private long next;

    /// <param name="rate">Frames a second; at least 1.</param>
    public FrameSchedule(int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        period = Stopwatch.Frequency / rate;
    }

    /// <summary>Waits until the end of the current frame's slot. A frame more than a slot late starts the schedule again from now.</summary>
    public void WaitForSlot()
    {
        var now = Stopwatch.GetTimestamp();
        if (next == 0 || now - next > period)
        {
            next = now + period;
            return;
        }

        var slotEnd = next;
        next += period;
        while (slotEnd - now > SpinTicks)
        {
            Thread.Sleep(1);
            now = Stopwatch.GetTimestamp();
        }

        while (Stopwatch.GetTimestamp() < slotEnd)
        {
            Thread.SpinWait(32);
        }
    }
}
