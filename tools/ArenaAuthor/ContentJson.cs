/*
 * Turns a tree of JSON nodes into text and makes number nodes for those who build such trees. Each
 * node is first rendered on one line; if that is too long, or the node holds a list of scene
 * objects, it is broken up and its members go through the same choice one level deeper.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dohyo.ArenaAuthor;

/// <summary>
/// Writes content JSON the way the content files are written by hand: two-space indents, with short values
/// (vectors, colours, small components) kept on one line so a scene stays easy to read and to diff.
/// </summary>
internal static class ContentJson
{
    private const int LineWidth = 120;

    private static readonly JsonSerializerOptions StringOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode? node)
    {
        var text = new StringBuilder();
        Write(text, node, 0);
        text.Append('\n');
        return text.ToString();
    }

    /// <summary>A number as content writes it: up to four decimals, no trailing zeros, never "-0".</summary>
    public static JsonNode Number(float value)
    {
        var rounded = MathF.Round(value, 4);
        if (rounded == 0f)
        {
            // Negative zero equals zero, so this assignment drops its sign: -0.00001 rounds to -0
            // and is stored as 0.
            rounded = 0f;
        }

        // The cast to object keeps a whole number an int; without it both branches would become
        // float. So 3.00001 is stored as 3 and 1.23456 as 1.2346.
        return JsonValue.Create(rounded == MathF.Round(rounded) ? (object)(int)rounded : rounded)!;
    }

    public static JsonArray Vector(System.Numerics.Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    private static void Write(StringBuilder text, JsonNode? node, int depth)
    {
        var flat = Flat(node);
        // An object with a non-empty "children" or "objects" list is broken up even when it would
        // fit.
        var holdsObjects = node is JsonObject o && (o["children"] is JsonArray { Count: > 0 } || o["objects"] is JsonArray { Count: > 0 });
        // The indent counts towards the width: at depth 3 a value may take 114 characters.
        if (!holdsObjects && flat.Length + (depth * 2) <= LineWidth)
        {
            text.Append(flat);
            return;
        }

        var pad = new string(' ', (depth + 1) * 2);
        switch (node)
        {
            case JsonObject obj:
                text.Append("{\n");
                var first = true;
                // Members come in the order the object holds them, so an existing scene keeps its
                // order.
                foreach (var (key, value) in obj)
                {
                    text.Append(first ? string.Empty : ",\n").Append(pad).Append(JsonSerializer.Serialize(key, StringOptions)).Append(": ");
                    Write(text, value, depth + 1);
                    first = false;
                }

                text.Append('\n').Append(' ', depth * 2).Append('}');
                break;
            case JsonArray array:
                text.Append("[\n");
                for (var i = 0; i < array.Count; i++)
                {
                    text.Append(i == 0 ? string.Empty : ",\n").Append(pad);
                    Write(text, array[i], depth + 1);
                }

                text.Append('\n').Append(' ', depth * 2).Append(']');
                break;
            default:
                // A single value cannot be broken, so a long string goes over the width.
                text.Append(flat);
                break;
        }
    }

    /// <summary>
    /// Numbers read from a file pass through here too and get the same four decimals; whole numbers
    /// stored as int take the last arm.
    /// </summary>
    private static string Flat(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject obj => obj.Count == 0 ? "{}" : "{ " + string.Join(", ", obj.Select(p => JsonSerializer.Serialize(p.Key, StringOptions) + ": " + Flat(p.Value))) + " }",
        JsonArray array => "[" + string.Join(", ", array.Select(Flat)) + "]",
        JsonValue value when value.TryGetValue<float>(out var f) => FormatNumber(f),
        JsonValue value when value.TryGetValue<double>(out var d) => FormatNumber((float)d),
        _ => node.ToJsonString(StringOptions),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a comma would break the JSON.
    /// </summary>
    private static string FormatNumber(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
