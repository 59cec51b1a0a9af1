/*
 * Holds the icon painter and the PNG codec to each other: the shipped icon must decode to the
 * pixels the painter makes now, the painted tile must have clear corners and a solid middle, and a
 * tiny picture must survive encoding and decoding.
 */
namespace Dohyo.IconArt.Tests;

public sealed class IconTests
{
    private static string ShippedIcon => Path.Combine(IconPainter.RepositoryRoot(AppContext.BaseDirectory), IconPainter.ShippedIconPath);

    [Fact]
    public void TheShippedIconIsWhatThePainterPaints()
    {
        var (width, height, rgba) = PngFile.Decode(File.ReadAllBytes(ShippedIcon));

        Assert.Equal((IconPainter.Size, IconPainter.Size), (width, height));

        // Compared by pixels, not bytes: another compressor may pack the same picture differently.
        Assert.True(
            rgba.AsSpan().SequenceEqual(IconPainter.Paint(IconPainter.Size)),
            $"{IconPainter.ShippedIconPath} is out of date: run `dotnet run --project tools/IconArt` and commit it.");
    }

    [Theory]
    [InlineData(256)]
    [InlineData(48)]
    public void TheTilesCornersAreSeeThroughAndItsMiddleIsSolid(int size)
    {
        var rgba = IconPainter.Paint(size);

        // Four bytes a pixel, row by row, alpha last: at size 48, pixel (47, 0) has its alpha at
        // byte 191.
        byte Alpha(int x, int y) => rgba[(((y * size) + x) * 4) + 3];
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
        {
            Assert.Equal(0, Alpha(x, y));
        }

        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 2, size / 20));
    }

    [Fact]
    public void APngFileReadsBackAsThePixelsWritten()
    {
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // 37 is odd, so all 24 bytes differ (byte 7 wraps from 259 to 3) and swapped channels
            // would show.
            rgba[i] = (byte)(i * 37);
        }

        var png = PngFile.Encode(3, 2, rgba);
        var (width, height, back) = PngFile.Decode(png);

        Assert.Equal((3, 2), (width, height));
        Assert.Equal(rgba, back);

        png[^20] ^= 0xff;
        Assert.Throws<InvalidDataException>(() => PngFile.Decode(png));
    }
}
