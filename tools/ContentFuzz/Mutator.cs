/*
 * Turns one content file's bytes into a damaged copy with a description of the damage, using
 * random draws that start from the seed. Mutate is the entry point and picks one of three paths:
 * WAV files go to MutateWav, about one in twelve of the others to MutateBytes, and the rest are
 * decoded to text, split into tokens and passed through one to three text mutations. Those
 * mutations share one delegate signature and find their target through Pick, which may return a
 * token of another kind. Token offsets fit just the text they were split from, so the text is
 * split again after each edit.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Dohyo.ContentFuzz;

/// <summary>
/// Makes a mutant of a content file from a seed: tokens deleted, duplicated or swapped, values changed to
/// another type or to extreme numbers, fields renamed, the text cut short, control characters, invalid
/// UTF-8, huge strings and deep nesting put in, and references broken. WAV files get their header fields
/// and sizes changed or are cut short. The same seed and file give the same mutant.
/// </summary>
internal static class Mutator
{
    /// <summary>
    /// Spliced in as raw JSON text, so forms that a numeric type can't hold reach the file intact:
    /// 1e39 is beyond float, 1e309 beyond double, 2147483648 is one past the largest int and 1e-400
    /// underflows a double to zero.
    /// </summary>
    private static readonly string[] extremeNumbers =
    {
        "1e39", "-1e39", "1e308", "1e309", "-1e309", "-0", "0", "-1", "2147483647", "2147483648", "-2147483649",
        "9223372036854775808", "1e-45", "1e-400", "3.4028235e38", "-3.4028235e38", "0.0000001", "99999999999",
        "123456789012345678901234567890", "1.5", "-7",
    };

    /// <summary>
    /// Each entry is a complete JSON value with its own quotes, so putting it in place of another
    /// value keeps the syntax valid and tests the type.
    /// </summary>
    private static readonly string[] otherValues =
    {
        "\"text\"", "\"\"", "0", "1", "true", "false", "null", "[]", "{}", "[1, 2, 3]", "{ \"x\": 1 }", "[0, 0, 0, 0]", "[1e39, 0, 0]",
    };

    // Names that exist but are of another kind, names that are missing, and names that leave the folder.
    private static readonly string[] brokenReferences =
    {
        "Vesko Settings/ProgressManagerSettings", "Sounds/Bell", "Scenes/Level1", "Templates/Fighters/Player", "Animation/Fighter",
        "Templates/NoSuchTemplate", "Nowhere/Nothing", "", " ", "../build", "../../etc/passwd", "/etc/passwd", "C:\\Windows", "Templates\\Fighters\\Player",
        "Templates/./Fighters/Player", "Templates/Fighters/Player/", "Main Camera", "Arena/Tiles/NoSuchTile", "GlobalManagers",
    };

    /// <summary>
    /// Each entry must be a single UTF-16 unit, because ControlCharacter reads character[0] both to
    /// describe it and to write its escape.
    /// </summary>
    private static readonly string[] controlCharacters = { "\u0000", "\u0001", "\u0008", "\u001b", "\u001f", "\u007f", "\u200b", "\ufeff", "\u2028", "\r", "\t", "\n" };

    /// <summary>
    /// The tokens must come from splitting this same text and must not be empty, as the mutations
    /// index both without checking. Just BreakReference reads assetName.
    /// </summary>
    private delegate string TextMutation(string text, List<JsonToken> tokens, Random random, string assetName, out string description);

    /// <summary>Mutates one file's bytes as the seed decides.</summary>
    public static Mutant Mutate(int seed, string file, byte[] original)
    {
        // The choices that follow draw from this one generator, so their order and number are part
        // of the result: adding a draw, or an entry to one of the tables, changes what existing
        // seeds produce.
        var random = new Random(seed);
        if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            var bytes = MutateWav(original, random, out var what);
            return new Mutant(seed, file, bytes, what);
        }

        // A few mutants are made of bytes that are not UTF-8 text at all.
        if (random.Next(12) == 0)
        {
            var bytes = MutateBytes(original, random, out var what);
            return new Mutant(seed, file, bytes, what);
        }

        var text = Encoding.UTF8.GetString(original);
        var tokens = JsonToken.Split(text);
        // Drops the extension, so "Scenes/Level1.json" becomes "Scenes/Level1", the form in which
        // references name a file.
        var assetName = Path.ChangeExtension(file, null)!;
        // Repeated entries act as weights: of 15 slots BreakReference has three, ExtremeNumber and
        // RenameField two each, and the others one.
        TextMutation[] mutations =
        {
            DeleteToken, DuplicateToken, SwapTokens, ChangeType, ExtremeNumber, ExtremeNumber, RenameField, RenameField,
            Truncate, ControlCharacter, HugeString, BreakReference, BreakReference, BreakReference, DeepNesting,
        };

        // One to three mutations at once; most mutants carry one.
        var count = random.Next(4) switch { 0 => 2, 1 => 3, _ => 1 };
        var descriptions = new List<string>();
        // An earlier cut can leave no tokens, and the loop then ends early because the mutations
        // need at least one to pick from. A file with no tokens comes out with an empty
        // description.
        for (var i = 0; i < count && tokens.Count > 0; i++)
        {
            text = mutations[random.Next(mutations.Length)](text, tokens, random, assetName, out var what);
            descriptions.Add(what);
            // The edit has moved the offsets, so the old tokens would now point at the wrong
            // characters.
            tokens = JsonToken.Split(text);
        }

        return new Mutant(seed, file, Encoding.UTF8.GetBytes(text), string.Join("; ", descriptions));
    }

    /// <summary>
    /// A comma or brace can go as well as a value, so the result may not parse. The line in the
    /// description refers to the text before the edit.
    /// </summary>
    private static string DeleteToken(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var token = tokens[random.Next(tokens.Count)];
        description = $"deleted {Show(text, token)} at {LineOf(text, token.Start)}";
        return text.Remove(token.Start, token.Length);
    }

    private static string DuplicateToken(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var token = tokens[random.Next(tokens.Count)];
        var piece = text.Substring(token.Start, token.Length);
        description = $"duplicated {Show(text, token)} at {LineOf(text, token.Start)}";
        // The space keeps the copy a separate token: 12 becomes 12 12, not the single number 1212.
        return text.Insert(token.End, " " + piece);
    }

    private static string SwapTokens(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var first = random.Next(tokens.Count);
        // Two times in three the partner is the next token, which gives small slips such as a
        // colon before its name. The last token has no next one, so it is paired with itself.
        var second = random.Next(3) == 0 ? random.Next(tokens.Count) : Math.Min(tokens.Count - 1, first + 1);
        if (first > second)
        {
            (first, second) = (second, first);
        }

        var (a, b) = (tokens[first], tokens[second]);
        description = $"swapped {Show(text, a)} at {LineOf(text, a.Start)} with {Show(text, b)} at {LineOf(text, b.Start)}";
        // With one token on both sides the gap between them would have a negative length and the
        // Append below would throw, so the text is returned unchanged.
        if (first == second)
        {
            return text;
        }

        // Joins five slices: before a, then b, the gap, a, and the rest. Swapping the numbers in
        // [1, 2] gives "[", "2", ", ", "1", "]". This relies on a standing before b.
        return new StringBuilder(text.Length)
            .Append(text, 0, a.Start).Append(text, b.Start, b.Length).Append(text, a.End, b.Start - a.End).Append(text, a.Start, a.Length).Append(text, b.End, text.Length - b.End)
            .ToString();
    }

    private static string ChangeType(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        // In a text without values, such as {}, Pick falls back to any token, so a brace may be
        // replaced instead.
        var token = Pick(tokens, random, t => t.IsValue);
        var value = otherValues[random.Next(otherValues.Length)];
        description = $"replaced the value {Show(text, token)} at {LineOf(text, token.Start)} with {value}";
        return Replace(text, token, value);
    }

    private static string ExtremeNumber(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var token = Pick(tokens, random, t => t.Kind == JsonTokenKind.Number);
        var value = extremeNumbers[random.Next(extremeNumbers.Length)];
        description = $"replaced the number {Show(text, token)} at {LineOf(text, token.Start)} with {value}";
        return Replace(text, token, value);
    }

    private static string RenameField(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var token = Pick(tokens, random, t => t.IsName);
        // Takes the characters between the quotes with escapes left undecoded. The Max covers a
        // one-character token from Pick's fallback, which gives an empty name.
        var name = text.Substring(token.Start + 1, Math.Max(0, token.Length - 2));
        // For "speed" the cases give "Speed", "speeds", "spee", an empty name, another field's
        // name and "SPEED". Some draws change nothing, as when the name already starts with a
        // capital.
        var renamed = random.Next(6) switch
        {
            0 => name.Length > 0 ? char.ToUpperInvariant(name[0]) + name[1..] : "x",
            1 => name + "s",
            2 => name.Length > 1 ? name[..^1] : string.Empty,
            3 => string.Empty,
            // Another field's name from the same file: a field of the wrong object, or a duplicate.
            4 => Unquote(text, Pick(tokens, random, t => t.IsName)),
            _ => name.ToUpperInvariant(),
        };
        description = $"renamed the field \"{Clip(name)}\" at {LineOf(text, token.Start)} to \"{Clip(renamed)}\"";
        return Replace(text, token, "\"" + renamed + "\"");
    }

    private static string Truncate(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        // The + 1 lets the cut fall at either end: 0 leaves an empty text, the full length leaves
        // it whole.
        var at = random.Next(text.Length + 1);
        description = $"cut the text short after {at} of {text.Length} characters";
        return text[..at];
    }

    private static string ControlCharacter(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var character = controlCharacters[random.Next(controlCharacters.Length)];
        var shown = $"U+{(int)character[0]:X4}";
        switch (random.Next(3))
        {
            case 0:
            {
                // Raw, inside a string.
                var token = Pick(tokens, random, t => t.Kind == JsonTokenKind.String && t.Length >= 2);
                // For "abc" with its quotes the length is 5, so the draw gives 0 to 3 and the
                // character lands somewhere from just after the opening quote to just before the
                // closing one.
                var at = token.Start + 1 + random.Next(Math.Max(1, token.Length - 1));
                description = $"put {shown} raw inside the string {Show(text, token)} at {LineOf(text, token.Start)}";
                return text.Insert(Math.Min(at, text.Length), character);
            }

            case 1:
            {
                // Escaped, inside a string: valid JSON whose string holds the character.
                var token = Pick(tokens, random, t => t.Kind == JsonTokenKind.String && t.Length >= 2);
                description = $"put {shown} escaped inside the string {Show(text, token)} at {LineOf(text, token.Start)}";
                return text.Insert(token.End - 1, $"\\u{(int)character[0]:x4}");
            }

            default:
            {
                var at = random.Next(text.Length + 1);
                description = $"put {shown} at character {at}";
                return text.Insert(at, character);
            }
        }
    }

    private static string HugeString(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var length = random.Next(2) == 0 ? 100_000 : 2_000_000;
        // Field names count as strings here, so a name can become the huge one.
        var token = Pick(tokens, random, t => t.Kind == JsonTokenKind.String);
        // The divisors are the lengths of the repeated pieces, so each filler has the chosen
        // length in the file. The last piece is two escapes in 8 characters, so 100,000 characters
        // decode to 25,000.
        var filler = random.Next(3) switch
        {
            0 => new string('A', length),
            1 => string.Concat(Enumerable.Repeat("Templates/", length / 10)),
            _ => string.Concat(Enumerable.Repeat("\\u00e9\\n", length / 8)),
        };
        description = $"replaced the string {Show(text, token)} at {LineOf(text, token.Start)} with one of {length:N0} characters";
        return Replace(text, token, "\"" + filler + "\"");
    }

    private static string BreakReference(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        // Paths first: strings with a '/' name templates, assets and objects.
        var token = Pick(tokens, random, t => t.Kind == JsonTokenKind.String && !t.IsName && text.AsSpan(t.Start, t.Length).Contains('/'));
        // The two extra draws lie past the table: the first makes the file refer to itself, the
        // second adds an X to the existing reference.
        var choice = random.Next(brokenReferences.Length + 2);
        var value = choice < brokenReferences.Length
            ? brokenReferences[choice]
            : choice == brokenReferences.Length ? assetName : Unquote(text, token) + "X";
        description = $"changed the reference {Show(text, token)} at {LineOf(text, token.Start)} to \"{value.Replace("\\", "\\\\", StringComparison.Ordinal)}\"";
        // Backslashes are doubled so that C:\Windows stays a valid JSON string; otherwise the bad
        // escape would be refused before the reference was looked up.
        return Replace(text, token, "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal) + "\"");
    }

    private static string DeepNesting(string text, List<JsonToken> tokens, Random random, string assetName, out string description)
    {
        var token = Pick(tokens, random, t => t.IsValue);
        var depth = random.Next(2) == 0 ? 100 : 5_000;
        var open = random.Next(2) == 0 ? "[" : "{\"a\":";
        var close = open == "[" ? "]" : "}";
        description = $"nested the value {Show(text, token)} at {LineOf(text, token.Start)} {depth} levels deep in {open}";
        // Opens and closes equally often around the old value, so 5 at depth 2 becomes [[5]] or
        // {"a":{"a":5}}, and the depth is what gets tested.
        return Replace(text, token, string.Concat(Enumerable.Repeat(open, depth)) + text.Substring(token.Start, token.Length) + string.Concat(Enumerable.Repeat(close, depth)));
    }

    private static byte[] MutateBytes(byte[] original, Random random, out string description)
    {
        var bytes = original.ToList();
        var at = random.Next(bytes.Count + 1);
        switch (random.Next(4))
        {
            case 0:
                bytes.Insert(at, 0xFF);
                description = $"put the byte 0xFF (never UTF-8) at byte {at}";
                break;
            case 1:
                bytes.InsertRange(at, new byte[] { 0xC0, 0x80 });
                description = $"put an overlong UTF-8 NUL (C0 80) at byte {at}";
                break;
            case 2:
                bytes.InsertRange(at, new byte[] { 0xED, 0xA0, 0x80 });
                description = $"put an encoded lone surrogate (ED A0 80) at byte {at}";
                break;
            default:
                // Unlike the other cases this adds valid UTF-8, and it ignores the drawn position
                // because the mark belongs at the start.
                bytes.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
                description = "put a byte-order mark at the start";
                break;
        }

        return bytes.ToArray();
    }

    private static byte[] MutateWav(byte[] original, Random random, out string description)
    {
        // Works on a copy, so the caller's array keeps its bytes.
        var bytes = (byte[])original.Clone();
        // The offsets of a plain 44-byte header: RIFF size, fmt size, format tag, channels, rate, byte rate,
        // block align, bits, data size.
        (int Offset, int Width, string Name)[] fields =
        {
            (4, 4, "RIFF size"), (16, 4, "fmt size"), (20, 2, "format tag"), (22, 2, "channels"), (24, 4, "sample rate"),
            (28, 4, "byte rate"), (32, 2, "block align"), (34, 2, "bits per sample"), (40, 4, "data size"),
        };
        uint[] extremes = { 0, 1, 2, 3, 0xFFFF, 0x7FFFFFFF, 0xFFFFFFFF, 0x80000000, 44, 7, 65534 };
        switch (random.Next(4))
        {
            case 0:
            {
                var at = random.Next(bytes.Length + 1);
                description = $"cut the file short after {at} of {bytes.Length} bytes";
                return bytes[..at];
            }

            case 1:
            {
                var count = 1 + random.Next(4);
                var places = new List<int>();
                for (var i = 0; i < count; i++)
                {
                    // Stays within the first 64 bytes, which hold the plain 44-byte header and the
                    // start of what follows. The same place may be drawn twice.
                    var at = random.Next(Math.Min(64, bytes.Length));
                    bytes[at] = (byte)random.Next(256);
                    places.Add(at);
                }

                description = $"changed the header bytes at {string.Join(", ", places)}";
                return bytes;
            }

            case 2:
            {
                var (offset, width, name) = fields[random.Next(fields.Length)];
                var value = extremes[random.Next(extremes.Length)];
                // A file too short for the field is left alone; the data size, for one, needs 44
                // bytes.
                if (bytes.Length >= offset + width)
                {
                    if (width == 4)
                    {
                        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);
                    }
                    else
                    {
                        // Keeps the low 16 bits, so 0x7FFFFFFF is written as 0xFFFF and 0x80000000
                        // as 0.
                        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(offset), (ushort)value);
                    }
                }

                description = $"set the {name} to {value.ToString(CultureInfo.InvariantCulture)}";
                return bytes;
            }

            default:
            {
                // The header keeps its old sizes, so they no longer account for the 1 to 64 bytes
                // added at the end.
                var junk = new byte[1 + random.Next(64)];
                random.NextBytes(junk);
                description = $"appended {junk.Length} random bytes";
                return bytes.Concat(junk).ToArray();
            }
        }
    }

    /// <summary>
    /// Falls back to any token when none is wanted, so callers must cope with another kind. The
    /// list must not be empty.
    /// </summary>
    private static JsonToken Pick(List<JsonToken> tokens, Random random, Func<JsonToken, bool> wanted)
    {
        var matching = tokens.Where(wanted).ToList();
        return matching.Count > 0 ? matching[random.Next(matching.Count)] : tokens[random.Next(tokens.Count)];
    }

    /// <summary>
    /// The value goes in as it stands, so callers add the quotes and escapes.
    /// </summary>
    private static string Replace(string text, JsonToken token, string value) => string.Concat(text.AsSpan(0, token.Start), value, text.AsSpan(token.End));

    private static string Unquote(string text, JsonToken token) =>
        token.Kind == JsonTokenKind.String && token.Length >= 2 ? text.Substring(token.Start + 1, token.Length - 2) : text.Substring(token.Start, token.Length);

    private static string Show(string text, JsonToken token) => Clip(text.Substring(token.Start, token.Length));

    /// <summary>
    /// Cuts to 37 characters plus three dots, so the result is at most 40 long and a huge string
    /// doesn't flood the description.
    /// </summary>
    private static string Clip(string value) => value.Length <= 40 ? value : value[..37] + "...";

    /// <summary>
    /// Counts the line feeds before the offset, starting from 1, so a CR LF pair counts once.
    /// </summary>
    private static string LineOf(string text, int offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                line++;
            }
        }

        return "line " + line.ToString(CultureInfo.InvariantCulture);
    }
}
