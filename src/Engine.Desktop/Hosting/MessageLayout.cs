namespace Dohyo.Engine.Desktop;

/// <summary>Breaks a message's lines to a width, for the window's message screen.</summary>
internal static class MessageLayout
{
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
