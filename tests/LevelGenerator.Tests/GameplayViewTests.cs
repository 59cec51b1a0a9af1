/*
 * Compares the centre and view size from GameplayView.Fit with recorded values for four arena
 * sizes, to within 0.001.
 */
namespace Dohyo.LevelGenerator.Tests;

/// <summary>A generated level is framed exactly as the hand-framed levels of the same size are.</summary>
public sealed class GameplayViewTests
{
    /// <summary>
    /// The 7 and 8 wide rows share height 9, so only the view width differs, 11.0995 against
    /// 12.453.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 0.2012, 0.322, 8.5314, 10.4318)]
    [InlineData(6, 8, 0.1789, 0.2862, 9.8188, 11.5001)]
    [InlineData(7, 9, 0.1568, 0.251, 11.0995, 12.571)]
    [InlineData(8, 9, 0.1568, 0.251, 12.453, 12.571)]
    public void TheViewMatchesTheFramingOfTheShippedLevels(int width, int height, float y, float z, float viewWidth, float viewHeight)
    {
        var (centre, w, h) = GameplayView.Fit(width, height, 58f, 38f);

        Assert.Equal(0f, centre.X, 0.001f);
        Assert.Equal(y, centre.Y, 0.001f);
        Assert.Equal(z, centre.Z, 0.001f);
        Assert.Equal(viewWidth, w, 0.001f);
        Assert.Equal(viewHeight, h, 0.001f);
    }
}
