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
