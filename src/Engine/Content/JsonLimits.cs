using System.Globalization;

namespace Dohyo.Engine.Content;

/// <summary>
/// The most one document, and one string or number in it, may hold. Far above anything authored, they keep
/// a hostile or broken file from costing the time and memory of its size many times over.
/// </summary>
/// <param name="MaxDocumentBytes">The largest document, in bytes.</param>
/// <param name="MaxStringLength">The longest string (in characters), key or number (as written).</param>
public sealed record JsonLimits(long MaxDocumentBytes, int MaxStringLength)
{
    /// <summary>How long a name or a value quoted in an error message may be before it is cut.</summary>
    public const int QuoteLength = 80;

    /// <summary>
    /// The limits of a content file: 32 MiB (the largest shipped file is under 0.3 MB; an arena of 200 × 200
    /// tiles is 9 MB indented) and strings of 1 Mi characters.
    /// </summary>
    public static JsonLimits Content { get; } = new(32L * 1024 * 1024, 1024 * 1024);

    /// <summary>A name or value as an error message quotes it: cut to <see cref="QuoteLength"/> characters, saying how long it was.</summary>
    public static string Clip(string text) =>
        text.Length <= QuoteLength
            ? text
            : string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, QuoteLength)}... ({text.Length:N0} characters)");

    internal string DocumentTooLarge(long bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"the file is {bytes:N0} bytes long; a content file may hold at most {MaxDocumentBytes:N0}");

    internal string StringTooLong(long length, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"the string is {length:N0} {unit} long; a string may hold at most {MaxStringLength:N0} characters");

    internal string NumberTooLong(int length) =>
        string.Create(CultureInfo.InvariantCulture, $"the number is written with {length:N0} characters; a number may have at most {MaxStringLength:N0}");
}
