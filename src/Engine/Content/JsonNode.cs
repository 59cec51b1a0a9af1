/*
 * Parses UTF-8 JSON into a tree of nodes that know their line and column. Parse records where each
 * line starts, then ReadValue walks the tokens of a Utf8JsonReader recursively and builds one node
 * per value. Locate turns the reader's byte offsets into positions with the help of the line
 * starts. Syntax faults leave as JsonSyntaxException, whether the reader or this code finds them.
 */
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
public sealed class JsonNode
{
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

    /// <summary>
    /// A list rather than a dictionary, so properties keep the order in which they were written. It
    /// is left empty by the parser for kinds other than Object.
    /// </summary>
    public List<KeyValuePair<string, JsonNode>> Properties { get; } = new();

    public List<JsonNode> Items { get; } = new();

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

    /// <summary>Parses a whole document; syntax errors throw <see cref="JsonSyntaxException"/> with line and column.</summary>
    public static JsonNode Parse(byte[] utf8)
    {
        // Holds the byte index at which each line begins: the bytes of "a\nb" give 0 and 2. The
        // leading 0 ensures that Locate finds a line for every index.
        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }

        // Utf8JsonReader does not accept a byte order mark, so its three bytes are skipped. The
        // reader then counts from after the mark, which is why start is added back to its token
        // offsets before they meet lineStarts.
        var start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(utf8.AsSpan(start), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });

        try
        {
            if (!reader.Read())
            {
                throw new JsonSyntaxException("the file is empty", 1, 1);
            }

            var root = ReadValue(ref reader, utf8, start, lineStarts);
            // Reading once more makes the reader look past the root value. Without this call, text
            // after the end of the document would go unnoticed.
            if (reader.Read())
            {
                var (line, column) = Locate(lineStarts, utf8, start + (int)reader.TokenStartIndex);
                throw new JsonSyntaxException("unexpected text after the end of the document", line, column);
            }

            return root;
        }
        catch (JsonException e)
        {
            // The reader counts lines and positions from zero, hence the added ones.
            // JsonSyntaxException does not derive from JsonException, so those thrown inside the
            // try pass this handler unchanged.
            throw new JsonSyntaxException(CleanMessage(e.Message), (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1);
        }
    }

    public static JsonNode Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Expects the reader to stand on the first token of a value and leaves it on the last one,
    /// which for a container is its closing bracket. The loops below rely on this to step to the
    /// next item. The reader is a struct, so it must be passed by ref for nested calls to advance
    /// the same one. MaxDepth bounds the recursion.
    /// </summary>
    private static JsonNode ReadValue(ref Utf8JsonReader reader, byte[] utf8, int offset, List<int> lineStarts)
    {
        var (line, column) = Locate(lineStarts, utf8, offset + (int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonNode(JsonKind.Object, line, column);
                // Input that ends inside an object does not end this loop quietly: the reader was
                // given the whole document, so Read throws and Parse reports the place.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (keyLine, keyColumn) = Locate(lineStarts, utf8, offset + (int)reader.TokenStartIndex);
                    var key = ReadString(ref reader, keyLine, keyColumn);
                    reader.Read();
                    var value = ReadValue(ref reader, utf8, offset, lineStarts);
                    if (node[key] != null)
                    {
                        throw new JsonSyntaxException($"the key \"{key}\" appears twice in one object", keyLine, keyColumn);
                    }

                    node.Properties.Add(new KeyValuePair<string, JsonNode>(key, value));
                }

                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new JsonNode(JsonKind.Array, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.Items.Add(ReadValue(ref reader, utf8, offset, lineStarts));
                }

                return node;
            }

            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, line, column) { String = ReadString(ref reader, line, column) };
            case JsonTokenType.Number:
                // The input is one contiguous span, so ValueSpan holds the complete number token,
                // and the text is kept exactly as written.
                return new JsonNode(JsonKind.Number, line, column)
                {
                    Number = reader.GetDouble(),
                    RawNumber = Encoding.UTF8.GetString(reader.ValueSpan),
                };
            case JsonTokenType.True:
                return new JsonNode(JsonKind.True, line, column);
            case JsonTokenType.False:
                return new JsonNode(JsonKind.False, line, column);
            // Null is the only token left here: comments are skipped, and the reader itself
            // rejects closing brackets that are out of place.
            default:
                return new JsonNode(JsonKind.Null, line, column);
        }
    }

    /// <summary>A string's text; the reader checks the bytes between the quotes only here, so bad UTF-8 is a syntax error with its place.</summary>
    private static string ReadString(ref Utf8JsonReader reader, int line, int column)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new JsonSyntaxException("the string is not valid UTF-8 text", line, column);
        }
    }

    private static (int Line, int Column) Locate(List<int> lineStarts, byte[] utf8, int index)
    {
        var lo = 0;
        var hi = lineStarts.Count - 1;
        while (lo < hi)
        {
            // Rounding up is needed because lo is set to mid. With lo = 1 and hi = 2, rounding
            // down would give mid = 1 again and the loop would not end.
            var mid = (lo + hi + 1) / 2;
            if (lineStarts[mid] <= index)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        // Columns count characters, not bytes.
        var column = Encoding.UTF8.GetCharCount(utf8, lineStarts[lo], Math.Max(0, index - lineStarts[lo])) + 1;
        return (lo + 1, column);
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
}
