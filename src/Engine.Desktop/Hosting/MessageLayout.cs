using System.Numerics;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The window's message screen (why the game cannot start): its drawing and its line breaking.</summary>
internal static class MessageLayout
{
    /// <summary>Draws the message screen over the whole window: the heading in bold, each line wrapped, the footer at the foot.</summary>
    public static void Draw(TextFonts fonts, string heading, IReadOnlyList<string> lines, string? footer)
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        var margin = MathF.Round(width * 0.06f);
        var textSize = MathF.Max(14f, MathF.Round(width / 30f));
        var headingSize = MathF.Round(textSize * 1.35f);
        var maxWidth = width - (2 * margin);
        ClearBackground(new Raylib_cs.Color(38, 30, 36, 255));
        DrawRectangle(0, 0, width, (int)MathF.Round(margin * 0.5f), new Raylib_cs.Color(214, 69, 65, 255));

        var y = margin * 1.5f;
        foreach (var line in MessageLayout.Wrap(heading, maxWidth, text => fonts.Width(text, headingSize, bold: true)))
        {
            var (font, spacing) = fonts.For(true, headingSize);
            DrawTextEx(font, line, new Vector2(margin, y), headingSize, spacing, Raylib_cs.Color.White);
            y += headingSize * 1.3f;
        }

        y += textSize;
        // Each given line is one fault: its wrapped parts sit close, a small gap parts it from the next.
        var step = textSize * 1.35f;
        var gap = textSize * 0.5f;
        var (regular, regularSpacing) = fonts.For(false, textSize);
        var bottom = height - margin - step;
        if (footer != null)
        {
            var footerParts = Wrap(footer, maxWidth, text => fonts.Width(text, textSize, bold: false));
            var footerY = height - margin - (footerParts.Count * step);
            foreach (var part in footerParts)
            {
                DrawTextEx(regular, part, new Vector2(margin, footerY), textSize, regularSpacing, new Raylib_cs.Color(170, 160, 160, 255));
                footerY += step;
            }

            bottom -= (footerParts.Count * step) + gap;
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var parts = MessageLayout.Wrap(lines[i], maxWidth, text => fonts.Width(text, textSize, bold: false));
            if (y + (parts.Count * step) > bottom && i < lines.Count - 1)
            {
                DrawTextEx(regular, $"… and {lines.Count - i} more", new Vector2(margin, y), textSize, regularSpacing, new Raylib_cs.Color(255, 190, 120, 255));
                break;
            }

            foreach (var part in parts)
            {
                DrawTextEx(regular, part, new Vector2(margin, y), textSize, regularSpacing, new Raylib_cs.Color(236, 228, 220, 255));
                y += step;
            }

            y += gap;
        }
    }

    /// <summary>
    /// The text broken into lines no wider than <paramref name="maxWidth"/>: at spaces where it can, inside
    /// a word (a long path) where it must. Line breaks in the text are kept; every line holds at least one character.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var joined = line.Length == 0 ? word : line + " " + word;
                if (measure(joined) <= maxWidth)
                {
                    line = joined;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }

                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var fits = 1;
                    while (fits < line.Length && measure(line[..(fits + 1)]) <= maxWidth)
                    {
                        fits++;
                    }

                    lines.Add(line[..fits]);
                    line = line[fits..];
                }
            }

            lines.Add(line);
        }

        return lines;
    }
}
