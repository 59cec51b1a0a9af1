namespace Dohyo.Engine.Desktop;

/// <summary>Pixel density from what the monitor reports.</summary>
internal static class DisplayMetrics
{
    private const float MillimetresPerInch = 25.4f;

    /// <summary>
    /// Pixels per inch of a monitor <paramref name="pixels"/> wide and <paramref name="millimetres"/> wide,
    /// or null when the monitor reports no size or one that gives an implausible density (virtual
    /// screens and some projectors do).
    /// </summary>
    public static float? DotsPerInch(int pixels, int millimetres)
    {
        if (pixels <= 0 || millimetres <= 0)
        {
            return null;
        }

        var dpi = pixels / (millimetres / MillimetresPerInch);
        return dpi is >= 50f and <= 1000f ? dpi : null;
    }
}
