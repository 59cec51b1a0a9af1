using System.Numerics;
using System.Text;

namespace Dohyo.Engine;

/// <summary>Breaks a text into lines that fit a width and places them in a rectangle by an alignment.</summary>
public static class TextLayout
{
    /// <summary>The height of one line as a multiple of the font size (before the element's line spacing).</summary>
    public const float LineHeight = 1.2f;

    /// <summary>
    /// Breaks <paramref name="text"/> into lines: at line breaks, and, when <paramref name="maxWidth"/> is
    /// given, between words so that each line fits (a word longer than a line is cut between letters).
    /// </summary>
    public static void BreakLines(string text, float fontSize, bool bold, float? maxWidth, ITextMeasurer measurer, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        lines.Clear();

        // Paragraph by paragraph without splitting into a new array: a one-line text that fits is its own line,
        // so a label whose text changes (a counter) lays out without allocating.
        var source = text.Contains('\r', StringComparison.Ordinal) ? text.Replace("\r\n", "\n", StringComparison.Ordinal) : text;
        for (var start = 0; ;)
        {
            var end = source.IndexOf('\n', start);
            var paragraph = end < 0 ? (start == 0 ? source : source[start..]) : source[start..end];
            BreakParagraph(paragraph, fontSize, bold, maxWidth, measurer, lines);
            if (end < 0)
            {
                break;
            }

            start = end + 1;
        }
    }

    private static void BreakParagraph(string paragraph, float fontSize, bool bold, float? maxWidth, ITextMeasurer measurer, List<string> lines)
    {
        if (maxWidth is not { } width || width <= 0f || measurer.Width(paragraph, fontSize, bold) <= width)
        {
            lines.Add(paragraph);
            return;
        }

        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measurer.Width(candidate, fontSize, bold) <= width)
            {
                line.Clear().Append(candidate);
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            // A word wider than the whole line is cut where it stops fitting.
            var rest = word;
            while (rest.Length > 1 && measurer.Width(rest, fontSize, bold) > width)
            {
                var cut = 1;
                while (cut < rest.Length && measurer.Width(rest[..(cut + 1)], fontSize, bold) <= width)
                {
                    cut++;
                }

                lines.Add(rest[..cut]);
                rest = rest[cut..];
            }

            line.Append(rest);
        }

        lines.Add(line.ToString());
    }

    /// <summary>
    /// Places lines in a rectangle (y up): each line's top left corner and width. Returns the size the lines take.
    /// </summary>
    public static Vector2 Place(IReadOnlyList<string> lines, float fontSize, bool bold, float lineSpacing, Rect rect, Alignment alignment, ITextMeasurer measurer, List<TextLine> placed)
    {
        placed.Clear();
        var lineHeight = fontSize * LineHeight * lineSpacing;
        var height = lines.Count * lineHeight;
        var top = rect.YMax - ((rect.Height - height) * alignment.FromTop());
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var width = measurer.Width(lines[i], fontSize, bold);
            widest = MathF.Max(widest, width);
            var x = rect.XMin + ((rect.Width - width) * alignment.Horizontal());
            placed.Add(new TextLine(lines[i], new Vector2(x, top - (i * lineHeight)), width));
        }

        return new Vector2(widest, height);
    }
}
