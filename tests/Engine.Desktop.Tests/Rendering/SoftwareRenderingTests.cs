/*
 * Checks two decisions that need no window: whether a renderer name means drawing on the
 * processor, and how far the world's drawing size shrinks to fit a pixel budget.
 */
namespace Dohyo.Engine.Desktop.Tests;

public sealed class SoftwareRenderingTests
{
    /// <summary>
    /// The Radeon name also contains "LLVM", so that word alone must not mark a renderer as
    /// software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Apple M1", false)]

    // Unreadable: treated as a graphics card, so nothing is given up where it is not known to cost.
    [InlineData("", false)]
    public void SoftwareRasterisersAreToldFromGraphicsCards(string renderer, bool software)
    {
        Assert.Equal(software, OpenGlRenderer.IsSoftware(renderer));
    }

    [Theory]
    [InlineData(540, 960, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 1080, 1920)]
    [InlineData(540, 960, 540 * 960, 540, 960)]
    [InlineData(400, 700, 540 * 960, 400, 700)]
    [InlineData(1080, 1920, 540 * 960, 540, 960)]
    [InlineData(1920, 1080, 540 * 960, 960, 540)]
    [InlineData(2160, 3840, 540 * 960, 540, 960)]
    [InlineData(800, 1000, 540 * 960, 643, 804)]
    public void TheWorldIsDrawnWithinThePixelBudgetAtTheWindowsShape(int width, int height, int budget, int expectedWidth, int expectedHeight)
    {
        // A budget of 0 sets no limit, and sizes already within it stay unchanged. For 800 × 1000
        // the scale is √(518400 / 800000) ≈ 0.805, giving 643.99 × 804.98, cut down to 643 × 804
        // so rounding cannot exceed the budget.
        var (w, h) = DesktopRenderer.WorldSize(width, height, budget);
        Assert.Equal((expectedWidth, expectedHeight), (w, h));
        Assert.True(budget == 0 || (long)w * h <= budget);
    }
}
