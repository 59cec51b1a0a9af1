using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dohyo.Engine.Content;

/// <summary>
/// True and False are separate kinds, so a boolean node carries its value in Kind alone.
/// </summary>
public enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>
/// A parsed JSON value that remembers where it was written (line and column, 1-based), so content
/// errors can point at the exact place.
/// </summary>
/// <remarks>
/// Reading costs time and memory in proportion to the document: places are found by a cursor that only
/// moves forward, and a document or a string larger than <see cref="JsonLimits"/> allows is refused
/// before it is held twice.
/// </remarks>
public sealed class JsonNode
{
    private static readonly List<KeyValuePair<string, JsonNode>> NoProperties = new();
    private static readonly List<JsonNode> NoItems = new();

    private List<KeyValuePair<string, JsonNode>>? properties;
    private List<JsonNode>? items;

    private JsonNode(JsonKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public JsonKind Kind { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>
    /// Set only for string nodes. Property names are kept as the keys of Properties instead.
    /// </summary>
    public string? String { get; private set; }

    /// <summary>
    /// Stays 0 for nodes that are not numbers, so check Kind before using it.
    /// </summary>
    public double Number { get; private set; }

    /// <summary>The number as written, to tell integers from fractions.</summary>
    public string? RawNumber { get; private set; }

    /// <summary>An object's keys and values in the order written; empty for every other kind.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Properties => properties ?? NoProperties;

    /// <summary>An array's items in order; empty for every other kind.</summary>
    public IReadOnlyList<JsonNode> Items => items ?? NoItems;

    public bool IsNull => Kind == JsonKind.Null;

    public string KindName => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Number => "a number",
        JsonKind.True or JsonKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>
    /// Returns null only when the key is missing; a key written with the value null gives a node
    /// whose IsNull is true. The search is linear and case-sensitive.
    /// </summary>
    public JsonNode? this[string key]
    {
        get
        {
            foreach (var pair in Properties)
            {
                if (pair.Key == key)
                {
                    return pair.Value;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Works on the raw text instead of Number, so 9007199254740993, which a double cannot hold,
    /// stays exact. Only digits with an optional leading sign pass. For other kinds RawNumber is
    /// null and the result is false.
    /// </summary>
    public bool TryGetInteger(out long value) =>
        long.TryParse(RawNumber, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses a whole content document within <see cref="JsonLimits.Content"/>.</summary>
    public static JsonNode Parse(byte[] utf8) => Parse(utf8, JsonLimits.Content);

    /// <summary>Parses a whole document; syntax errors and documents over the limits throw <see cref="JsonSyntaxException"/> with line and column.</summary>
    public static JsonNode Parse(byte[] utf8, JsonLimits limits)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentNullException.ThrowIfNull(limits);
        if (utf8.Length > limits.MaxDocumentBytes)
        {
            throw new JsonSyntaxException(limits.DocumentTooLarge(utf8.Length), 0, 0);
        }

        var start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(utf8.AsSpan(start), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        var parse = new Parsing(utf8, start, limits);

        try
        {
            if (!reader.Read())
            {
                throw new JsonSyntaxException("the file is empty", 1, 1);
            }

            var root = ReadValue(ref reader, parse);
            if (reader.Read())
            {
                var (line, column) = parse.Locate(ref reader);
                throw new JsonSyntaxException("unexpected text after the end of the document", line, column);
            }

            return root;
        }
        catch (JsonException e)
        {
            throw new JsonSyntaxException(CleanMessage(e.Message), (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1);
        }
    }

    public static JsonNode Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    private static JsonNode ReadValue(ref Utf8JsonReader reader, Parsing parse)
    {
        var (line, column) = parse.Locate(ref reader);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonNode(JsonKind.Object, line, column) { properties = new() };
                HashSet<string>? keys = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (keyLine, keyColumn) = parse.Locate(ref reader);
                    var key = ReadString(ref reader, parse.Limits, keyLine, keyColumn);
                    reader.Read();
                    var value = ReadValue(ref reader, parse);
                    if (IsRepeated(node.properties, ref keys, key))
                    {
                        throw new JsonSyntaxException($"the key \"{JsonLimits.Clip(key)}\" appears twice in one object", keyLine, keyColumn);
                    }

                    node.properties.Add(new KeyValuePair<string, JsonNode>(key, value));
                }

                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new JsonNode(JsonKind.Array, line, column) { items = new() };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.items.Add(ReadValue(ref reader, parse));
                }

                return node;
            }

            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, line, column) { String = ReadString(ref reader, parse.Limits, line, column) };
            case JsonTokenType.Number:
                if (reader.ValueSpan.Length > parse.Limits.MaxStringLength)
                {
                    throw new JsonSyntaxException(parse.Limits.NumberTooLong(reader.ValueSpan.Length), line, column);
                }

                return new JsonNode(JsonKind.Number, line, column)
                {
                    Number = reader.GetDouble(),
                    RawNumber = Encoding.UTF8.GetString(reader.ValueSpan),
                };
            case JsonTokenType.True:
                return new JsonNode(JsonKind.True, line, column);
            case JsonTokenType.False:
                return new JsonNode(JsonKind.False, line, column);
            default:
                return new JsonNode(JsonKind.Null, line, column);
        }
    }

    /// <summary>
    /// Whether an object already has the key. The few keys of an authored object are compared in turn; an
    /// object with many gets a set, so that a huge one costs no more than its size.
    /// </summary>
    private static bool IsRepeated(List<KeyValuePair<string, JsonNode>> properties, ref HashSet<string>? keys, string key)
    {
        const int scanLimit = 16;
        if (keys == null && properties.Count < scanLimit)
        {
            foreach (var pair in properties)
            {
                if (pair.Key == key)
                {
                    return true;
                }
            }

            return false;
        }

        if (keys == null)
        {
            keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var pair in properties)
            {
                keys.Add(pair.Key);
            }
        }

        return !keys.Add(key);
    }

    /// <summary>A string's text; the reader checks the bytes between the quotes only here, so bad UTF-8 is a syntax error with its place.</summary>
    private static string ReadString(ref Utf8JsonReader reader, JsonLimits limits, int line, int column)
    {
        // An escape (\uXXXX) writes one character in at most six bytes: a string longer than that as
        // written is too long whatever it holds, and is refused without being decoded.
        var written = reader.ValueSpan.Length;
        if (written > 6L * limits.MaxStringLength)
        {
            throw new JsonSyntaxException(limits.StringTooLong(written, "bytes"), line, column);
        }

        string text;
        try
        {
            text = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new JsonSyntaxException("the string is not valid UTF-8 text", line, column);
        }

        if (text.Length > limits.MaxStringLength)
        {
            throw new JsonSyntaxException(limits.StringTooLong(text.Length, "characters"), line, column);
        }

        return text;
    }

    private static string CleanMessage(string message)
    {
        // The reader's messages end with its own position ("LineNumber: 3 | BytePositionInLine: 7."); ours is added separately.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = cut > 0 ? message[..cut] : message;
        // Dropping the final full stop makes the reader's messages look like the reasons written
        // in this class, which have none.
        return text.TrimEnd(' ', '.');
    }

    /// <summary>
    /// One document being read: its bytes, its limits and a cursor that turns the reader's byte offsets
    /// into lines and columns. Tokens come in the order written, so the cursor only moves forward and
    /// every byte is counted once, however long its line.
    /// </summary>
    private sealed class Parsing
    {
        private readonly byte[] utf8;
        private readonly int offset;
        private int index;
        private int line = 1;
        private int column = 1;

        public Parsing(byte[] utf8, int offset, JsonLimits limits)
        {
            this.utf8 = utf8;
            this.offset = offset;
            index = offset;
            Limits = limits;
        }

        public JsonLimits Limits { get; }

        /// <summary>The line and column (in characters, not bytes) where the reader's current token starts.</summary>
        public (int Line, int Column) Locate(ref Utf8JsonReader reader)
        {
            var target = offset + (int)reader.TokenStartIndex;
            if (target < index)
            {
                // Never happens with a reader that moves forward; counting again from the start keeps it right anyway.
                index = offset;
                line = 1;
                column = 1;
            }

            // Every token starts with an ASCII character, so a stretch between two never splits a character.
            var stretch = utf8.AsSpan(index, target - index);
            var lastNewline = stretch.LastIndexOf((byte)'\n');
            if (lastNewline < 0)
            {
                column += Encoding.UTF8.GetCharCount(stretch);
            }
            else
            {
                line += stretch.Count((byte)'\n');
                column = 1 + Encoding.UTF8.GetCharCount(stretch[(lastNewline + 1)..]);
            }

            index = target;
            return (line, column);
        }
    }
}
