/*
 * Checks how text is broken into lines, placed in a rectangle and shrunk to fit. The first two
 * tests call TextLayout directly and read the list it fills, while the last lays out a real
 * TextElement through the interface. They share one measurer whose widths grow evenly with length
 * and size, so the expected numbers can be worked out by hand.
 */
namespace Dohyo.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Every character a quarter of the size wide (10 units at 40): widths are easy to reckon.
    private sealed class EvenMeasurer : ITextMeasurer
    {
        public float Width(string text, float fontSize, bool bold) => text.Length * fontSize / 4f;
    }

    private static readonly EvenMeasurer Measurer = new();

    /// <summary>
    /// At size 40 a letter or space is 10 units wide. With 70 units "tap to" (60) fits and "tap to
    /// play" (110) does not. A word wider than the line is cut, four letters to 40 units, a newline
    /// breaks at any width, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("tap to play", 200f, new[] { "tap to play" })]
    [InlineData("tap to play", 70f, new[] { "tap to", "play" })]
    [InlineData("tap to play", 40f, new[] { "tap", "to", "play" })]
    [InlineData("replay\nlevel", 1000f, new[] { "replay", "level" })]
    [InlineData("unbreakable", 40f, new[] { "unbr", "eaka", "ble" })]
    [InlineData("", 100f, new[] { "" })]
    public void LinesBreakBetweenWordsToFitTheWidth(string text, float width, string[] expected)
    {
        var lines = new List<string>();

        TextLayout.BreakLines(text, 40f, false, width, Measurer, lines);

        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// Y grows upwards, so the first top is 200 at the upper edge, (200 + 96) / 2 = 148 in the
    /// middle and 96 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 0f, 200f)]
    [InlineData(Alignment.MiddleCenter, 50f, 148f)]
    [InlineData(Alignment.LowerRight, 100f, 96f)]
    public void LinesSitInTheRectangleByTheAlignment(Alignment alignment, float firstX, float firstTop)
    {
        var placed = new List<TextLine>();

        // Two lines of 40 (one 100 wide) in a 200 x 200 box: 96 high in all.
        var size = TextLayout.Place(new[] { "0123456789", "01234" }, 40f, false, 1f, new Rect(0, 0, 200, 200), alignment, Measurer, placed);

        Assert.Equal(firstX, placed[0].TopLeft.X, 3);
        Assert.Equal(firstTop, placed[0].TopLeft.Y, 3);
        Assert.Equal(firstTop - 48f, placed[1].TopLeft.Y, 3);
        Assert.Equal(new System.Numerics.Vector2(100, 96), size);
    }

    [Fact]
    public void ShrinkToFitGoesDownUntilTheTextFitsButNoLowerThanTheMinimum()
    {
        using var ui = new InterfaceFixture();
        ui.Interface.TextMeasurer = Measurer;
        var canvas = ui.Canvas();
        var rect = ui.Element(canvas, "Number", new System.Numerics.Vector2(100, 100));
        var text = rect.SceneObject.AddComponent<TextElement>();
        text.text = "123456";
        text.fontSize = 80;
        text.wrap = false;
        text.shrinkToFit = true;

        ui.Interface.LayoutNow();
        // Six letters fit 100 units up to a size of 66.7.
        Assert.InRange(text.LaidOutFontSize, 60f, 66.7f);
        Assert.True(Measurer.Width("123456", text.LaidOutFontSize, false) <= 100f);

        // At size 76 the text is 6 * 76 / 4 = 114 wide, more than the 100 there is, so the minimum
        // wins over fitting.
        text.minFontSize = 76;
        ui.Interface.LayoutNow();
        Assert.Equal(76f, text.LaidOutFontSize);
    }
}
