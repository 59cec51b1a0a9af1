/*
 * Tests the choice of a text font with a fake file check and a fake font matcher, so no installed
 * font matters. The matcher's answer is taken if usable, then the candidate list is tried, and
 * null means the built-in font.
 */
namespace Dohyo.Engine.Desktop.Tests.Rendering;

public sealed class TextFontFinderTests
{
    [Fact]
    public void TheFontMatchersAnswerWinsWhenItIsATrueTypeFileThatExists()
    {
        var found = TextFontFinder.Find(bold: true, path => path == "/fonts/Sans-Bold.ttf", _ => "/fonts/Sans-Bold.ttf\n".Trim());

        Assert.Equal("/fonts/Sans-Bold.ttf", found);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/fonts/Sans.pcf.gz")]
    [InlineData("/fonts/missing.ttf")]
    public void WithoutAUsableMatchTheUsualPlacesAreTried(string? matched)
    {
        var usual = TextFontFinder.RegularCandidates[1];

        // The .pcf.gz file exists here and is still refused. Only the second candidate exists, so
        // the search must get past a missing first one.
        var found = TextFontFinder.Find(bold: false, path => path == usual || path == "/fonts/Sans.pcf.gz", _ => matched);

        Assert.Equal(usual, found);
    }

    [Fact]
    public void NoFontAnywhereLeavesTheBuiltInOne()
    {
        Assert.Null(TextFontFinder.Find(bold: false, _ => false, _ => null));
    }
}
