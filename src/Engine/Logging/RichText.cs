using System.Globalization;
using System.Text;

namespace Dohyo.Engine;

/// <summary>
/// The rich-text marks log messages may carry: <c>&lt;b&gt;</c>, <c>&lt;/b&gt;</c>,
/// <c>&lt;color=NAME&gt;</c>, <c>&lt;color=#rrggbb&gt;</c> (or <c>#rrggbbaa</c>, alpha ignored) and
/// <c>&lt;/color&gt;</c>.
/// </summary>
/// <remarks>
/// Anything else in angle brackets, including a colour name that is not known, is ordinary text and is
/// kept as it is. Marks may nest; a closing mark returns to the style that was in force before its opener.
/// </remarks>
public static class RichText
{
    private const string Escape = "\u001b[";
    private const string ResetAll = Escape + "0m";
    private const string BoldOn = Escape + "1m";
    private const string BoldOff = Escape + "22m";
    private const string DefaultForeground = Escape + "39m";

    // The eight basic names map to the terminal's own palette so they follow its theme;
    // the other names are fixed colours sent as 24-bit codes.
    private static readonly Dictionary<string, string> namedColours = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Escape + "30m",
        ["red"] = Escape + "31m",
        ["green"] = Escape + "32m",
        ["yellow"] = Escape + "33m",
        ["blue"] = Escape + "34m",
        ["magenta"] = Escape + "35m",
        ["cyan"] = Escape + "36m",
        ["white"] = Escape + "37m",
        ["grey"] = Escape + "90m",
        ["gray"] = Escape + "90m",
        ["aqua"] = TrueColour(0x00, 0xff, 0xff),
        ["brown"] = TrueColour(0xa5, 0x2a, 0x2a),
        ["darkblue"] = TrueColour(0x00, 0x00, 0xa0),
        ["fuchsia"] = TrueColour(0xff, 0x00, 0xff),
        ["lightblue"] = TrueColour(0xad, 0xd8, 0xe6),
        ["lime"] = TrueColour(0x00, 0xff, 0x00),
        ["maroon"] = TrueColour(0x80, 0x00, 0x00),
        ["navy"] = TrueColour(0x00, 0x00, 0x80),
        ["olive"] = TrueColour(0x80, 0x80, 0x00),
        ["orange"] = TrueColour(0xff, 0xa5, 0x00),
        ["purple"] = TrueColour(0x80, 0x00, 0x80),
        ["silver"] = TrueColour(0xc0, 0xc0, 0xc0),
        ["teal"] = TrueColour(0x00, 0x80, 0x80),
    };

    private enum MarkKind
    {
        BoldOpen,
        BoldClose,
        ColourOpen,
        ColourClose,
    }

    /// <summary>Returns <paramref name="text"/> with every rich-text mark removed.</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('<', StringComparison.Ordinal))
        {
            return text;
        }

        var plain = new StringBuilder(text.Length);
        var position = 0;
        while (position < text.Length)
        {
            if (text[position] == '<' && TryReadMark(text, position, out _, out var length, out _))
            {
                position += length;
                continue;
            }

            plain.Append(text[position]);
            position++;
        }

        return plain.ToString();
    }

    /// <summary>
    /// Returns <paramref name="text"/> with its rich-text marks turned into ANSI terminal codes for colour
    /// and bold. Styles still open at the end are reset, so the terminal is left as it was found.
    /// </summary>
    public static string ToAnsi(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('<', StringComparison.Ordinal))
        {
            return text;
        }

        var styled = new StringBuilder(text.Length + 16);
        var colours = new Stack<string>();
        var boldDepth = 0;
        var position = 0;
        while (position < text.Length)
        {
            if (text[position] != '<' || !TryReadMark(text, position, out var kind, out var length, out var colourCode))
            {
                styled.Append(text[position]);
                position++;
                continue;
            }

            position += length;
            switch (kind)
            {
                case MarkKind.BoldOpen:
                    if (boldDepth++ == 0)
                    {
                        styled.Append(BoldOn);
                    }

                    break;
                case MarkKind.BoldClose:
                    // A stray closer has nothing to undo.
                    if (boldDepth > 0 && --boldDepth == 0)
                    {
                        styled.Append(BoldOff);
                    }

                    break;
                case MarkKind.ColourOpen:
                    colours.Push(colourCode!);
                    styled.Append(colourCode);
                    break;
                case MarkKind.ColourClose:
                    if (colours.Count > 0)
                    {
                        colours.Pop();
                        styled.Append(colours.Count > 0 ? colours.Peek() : DefaultForeground);
                    }

                    break;
            }
        }

        if (boldDepth > 0 || colours.Count > 0)
        {
            styled.Append(ResetAll);
        }

        return styled.ToString();
    }

    private static bool TryReadMark(string text, int start, out MarkKind kind, out int length, out string? colourCode)
    {
        var rest = text.AsSpan(start);
        colourCode = null;
        if (rest.StartsWith("<b>", StringComparison.OrdinalIgnoreCase))
        {
            (kind, length) = (MarkKind.BoldOpen, 3);
            return true;
        }

        if (rest.StartsWith("</b>", StringComparison.OrdinalIgnoreCase))
        {
            (kind, length) = (MarkKind.BoldClose, 4);
            return true;
        }

        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            (kind, length) = (MarkKind.ColourClose, 8);
            return true;
        }

        const string colourOpener = "<color=";
        kind = MarkKind.ColourOpen;
        length = 0;
        if (!rest.StartsWith(colourOpener, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var close = rest.IndexOf('>');
        if (close < 0)
        {
            return false;
        }

        colourCode = ColourCode(rest[colourOpener.Length..close]);
        length = close + 1;
        return colourCode is not null;
    }

    private static string? ColourCode(ReadOnlySpan<char> value)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            var digits = value[1..];
            if ((digits.Length == 6 || digits.Length == 8)
                && byte.TryParse(digits[0..2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var red)
                && byte.TryParse(digits[2..4], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var green)
                && byte.TryParse(digits[4..6], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var blue)
                && (digits.Length == 6 || byte.TryParse(digits[6..8], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)))
            {
                return TrueColour(red, green, blue);
            }

            return null;
        }

        return namedColours.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out var code) ? code : null;
    }

    private static string TrueColour(byte red, byte green, byte blue) =>
        string.Create(CultureInfo.InvariantCulture, $"{Escape}38;2;{red};{green};{blue}m");
}
