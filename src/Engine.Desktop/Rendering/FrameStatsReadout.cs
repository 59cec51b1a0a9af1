using System.Buffers.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Draws the frame-time readout in the window's bottom left corner: frames per second, the worst frame of
/// the last second and the bytes allocated per frame.
/// </summary>
/// <remarks>
/// The line is written as UTF-8 into a buffer the readout keeps and drawn from there, so showing it
/// allocates nothing, not even when its figures change. Window thread only.
/// </remarks>
internal sealed unsafe class FrameStatsReadout
{
    private const int FontSize = 20;
    private const int Margin = 8;
    private const int Padding = 6;

    private static readonly Raylib_cs.Color box = new(12, 12, 16, 170);
    private static readonly Raylib_cs.Color ink = new(240, 240, 232, 255);

    private readonly byte[] line = new byte[96];

    /// <summary>Writes the readout's text for <paramref name="stats"/> into <paramref name="target"/>; returns its length in bytes.</summary>
    public static int Format(FrameStats stats, Span<byte> target)
    {
        if (!stats.HasSecond)
        {
            return Append(target, 0, "measuring..."u8);
        }

        var length = Whole(target, 0, stats.FramesPerSecond);
        length = Append(target, length, " fps   worst "u8);
        length = Tenths(target, length, stats.WorstFrameSeconds * 1000d);
        length = Append(target, length, " ms   "u8);
        length = Whole(target, length, stats.BytesPerFrame);
        return Append(target, length, " B/frame"u8);
    }

    public void Draw(FrameStats stats, int screenHeight)
    {
        var length = Format(stats, line.AsSpan(0, line.Length - 1));
        line[length] = 0;
        fixed (byte* text = line)
        {
            var width = MeasureText((sbyte*)text, FontSize);
            var y = screenHeight - Margin - FontSize - Padding;
            DrawRectangle(Margin, y - Padding, width + (2 * Padding), FontSize + (2 * Padding), box);
            DrawText((sbyte*)text, Margin + Padding, y, FontSize, ink);
        }
    }

    private static int Append(Span<byte> target, int at, ReadOnlySpan<byte> text)
    {
        var count = Math.Min(text.Length, target.Length - at);
        text[..count].CopyTo(target[at..]);
        return at + count;
    }

    private static int Whole(Span<byte> target, int at, double value)
    {
        var rounded = (long)Math.Round(Math.Clamp(value, 0d, 1e12));
        return Utf8Formatter.TryFormat(rounded, target[at..], out var written) ? at + written : at;
    }

    private static int Tenths(Span<byte> target, int at, double value)
    {
        var tenths = (long)Math.Round(Math.Clamp(value, 0d, 1e12) * 10d);
        at = Whole(target, at, tenths / 10);
        at = Append(target, at, "."u8);
        return Whole(target, at, tenths % 10);
    }
}
