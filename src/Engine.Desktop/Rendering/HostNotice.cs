using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// A short line the host shows across the window's upper part for a moment ("Screenshot saved"), over the
/// game, fading out at the end. Window thread only.
/// </summary>
internal sealed class HostNotice
{
    /// <summary>How long a notice stays, its fade included.</summary>
    public const double ShowSeconds = 2.5;

    private const double FadeSeconds = 0.5;
    private const int FontSize = 20;
    private const int Padding = 10;

    private static readonly Raylib_cs.Color box = new(12, 12, 16, 190);
    private static readonly Raylib_cs.Color ink = new(240, 240, 232, 255);

    private string text = string.Empty;
    private double shownAt = double.NegativeInfinity;

    /// <summary>Shows <paramref name="line"/> from now on, in place of a notice still up.</summary>
    public void Show(string line, double now)
    {
        text = line;
        shownAt = now;
    }

    /// <summary>How opaque the notice is at <paramref name="now"/>: 1 while it shows, down to 0 over its last half second.</summary>
    public double Opacity(double now)
    {
        var age = now - shownAt;
        if (age < 0 || age >= ShowSeconds)
        {
            return 0;
        }

        return Math.Min(1, (ShowSeconds - age) / FadeSeconds);
    }

    public void Draw(int screenWidth, int screenHeight, double now)
    {
        var opacity = Opacity(now);
        if (opacity <= 0)
        {
            return;
        }

        // The built-in font is crisp at whole multiples of its 10 pixels: half size when the line is too long.
        var size = MeasureText(text, FontSize) + (4 * Padding) > screenWidth ? FontSize / 2 : FontSize;
        var width = MeasureText(text, size);
        var x = (screenWidth - width) / 2;

        // Below a game's top bar, above the middle of the picture.
        var y = screenHeight / 5;
        DrawRectangleRounded(new Rectangle(x - Padding, y - Padding, width + (2 * Padding), size + (2 * Padding)), 0.4f, 6, Fade(box, (float)opacity));
        DrawText(text, x, y, size, Fade(ink, (float)opacity));
    }

    private static Raylib_cs.Color Fade(Raylib_cs.Color colour, float opacity) => new(colour.R, colour.G, colour.B, (byte)(colour.A * opacity));
}
