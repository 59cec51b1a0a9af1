using System.Globalization;
using System.Text;

namespace VeskoKit;

/// <summary>
/// The stored text of a counter map: "key:value" entries in the map's order joined by ",", the empty string
/// for an empty map. Keys holding "," or ":" cannot be written, since the text has no escaping.
/// </summary>
public static class CounterText
{
    /// <summary>Whether <paramref name="key"/> can be written in the text form.</summary>
    public static bool IsWritableKey(string key) =>
        key.Length > 0 && !key.Contains(',', StringComparison.Ordinal) && !key.Contains(':', StringComparison.Ordinal);

    /// <summary>The text of <paramref name="counters"/>; keys that cannot be written are left out and listed in <paramref name="skipped"/>.</summary>
    public static string Write(Dictionary<string, int> counters, List<string>? skipped = null)
    {
        ArgumentNullException.ThrowIfNull(counters);
        var text = new StringBuilder();
        foreach (var (key, value) in counters)
        {
            if (!IsWritableKey(key))
            {
                skipped?.Add(key);
                continue;
            }

            if (text.Length > 0)
            {
                text.Append(',');
            }

            text.Append(key).Append(':').Append(value.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// Reads counters from <paramref name="text"/>: every well-formed "key:value" entry, in order; the pieces
    /// that are not (no ":" or more than one, an empty key, a value that is not a whole number) are skipped
    /// and given back in <paramref name="broken"/>. A key that comes twice keeps its last value.
    /// </summary>
    public static Dictionary<string, int> Read(string? text, List<string>? broken = null)
    {
        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            return counters;
        }

        foreach (var piece in text.Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length == 2 && parts[0].Length > 0
                && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                counters[parts[0]] = value;
            }
            else
            {
                broken?.Add(piece);
            }
        }

        return counters;
    }
}
