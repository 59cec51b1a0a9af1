/*
 * Pins how pixels across and millimetres across become dots per inch: 1920 / 527 * 25.4 is about
 * 92.5.
 */
namespace Dohyo.Engine.Desktop.Tests;

public sealed class DisplayMetricsTests
{
    [Theory]
    [InlineData(1920, 527, 92.5f)]
    [InlineData(2560, 344, 189.0f)]
    public void DensityComesFromTheMonitorsPixelsAndMillimetres(int pixels, int millimetres, float expected)
    {
        Assert.Equal(expected, DisplayMetrics.DotsPerInch(pixels, millimetres)!.Value, 1);
    }

    /// <summary>
    /// Sizes that are present but absurd count as unknown too: 1280 pixels over 5 mm would be about
    /// 6500 dots per inch.
    /// </summary>
    [Theory]
    [InlineData(1920, 0)]
    [InlineData(0, 300)]
    [InlineData(1280, 5)]
    [InlineData(1280, 10000)]
    public void DensityIsUnknownWhenTheMonitorReportsNoPlausibleSize(int pixels, int millimetres)
    {
        Assert.Null(DisplayMetrics.DotsPerInch(pixels, millimetres));
    }
}
