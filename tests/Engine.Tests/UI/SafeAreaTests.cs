/*
 * Checks the screen's safe area, stored as x, y, width and height in pixels, while a notch is
 * simulated as fractions of the screen height.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

public sealed class SafeAreaTests
{
    [Fact]
    public void ASimulatedNotchNarrowsTheSafeAreaAndFollowsResizes()
    {
        using var ui = new InterfaceFixture(1080, 2340);
        var screen = ui.Runtime.Screen;
        Assert.Equal(new Vector4(0, 0, 1080, 2340), screen.SafeArea);

        ui.Runtime.SimulateNotch(0.05f, 0.02f);
        // 5% of 2340 is 117 and 2% is 46.8, rounded to 47.
        Assert.Equal(new Vector4(0, 117, 1080, 2340 - 117 - 47), screen.SafeArea);

        ui.Host.SetScreenSize(540, 960);
        // The fractions outlive the resize: 48 and 19.2, rounded to 19, of 960.
        Assert.Equal(new Vector4(0, 48, 540, 960 - 48 - 19), screen.SafeArea);

        ui.Runtime.SimulateNotch(0f, 0f);
        Assert.Equal(new Vector4(0, 0, 540, 960), screen.SafeArea);
    }

    [Theory]
    [InlineData(-0.01f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0f, 0.26f)]
    public void ANotchOutsideAQuarterOfTheScreenIsRefused(float top, float bottom)
    {
        using var ui = new InterfaceFixture();

        Assert.Throws<ArgumentOutOfRangeException>(() => ui.Runtime.SimulateNotch(top, bottom));
    }
}
