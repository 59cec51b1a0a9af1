/*
 * Checks MessageLayout.Wrap with a measuring function passed in, so no font has to be loaded.
 */
namespace Dohyo.Engine.Desktop.Tests;

/// <summary>The message screen's line breaking, measured as ten pixels a character.</summary>
public sealed class MessageLayoutTests
{
    /// <summary>
    /// Width 100 holds ten characters: the 24-character path is cut 10, 10, 4, and "unknown" cannot
    /// join ":20:" (12 characters). Even width 5 puts one character on each line.
    /// </summary>
    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("one two three", 70, new[] { "one two", "three" })]
    [InlineData("Scenes/Level3.json:9:20: unknown key", 100, new[] { "Scenes/Lev", "el3.json:9", ":20:", "unknown", "key" })]
    [InlineData("first\nsecond line", 200, new[] { "first", "second line" })]
    [InlineData("", 50, new[] { "" })]
    [InlineData("wide", 5, new[] { "w", "i", "d", "e" })]
    public void LinesBreakAtSpacesAndInsideWordsTooLongForTheWidth(string text, float width, string[] expected)
    {
        var lines = MessageLayout.Wrap(text, width, line => line.Length * 10f);

        Assert.Equal(expected, lines);
    }
}
