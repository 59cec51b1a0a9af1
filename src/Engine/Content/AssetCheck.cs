using System.Text;

namespace Dohyo.Engine.Content;

/// <summary>
/// Collects the faults an <see cref="ICheckedAsset"/> finds in itself. Read from content, each fault
/// becomes a content error at the JSON value it names; built in code, the faults are kept as text.
/// </summary>
internal sealed class AssetCheck
{
    private readonly ContentReader? reader;
    private readonly JsonNode? fields;
    private readonly string place;

    /// <summary>A check of an asset read from content: faults go to the reader at the values they name.</summary>
    public AssetCheck(ContentReader reader, TypeRegistry types, JsonNode? fields, string place)
    {
        this.reader = reader;
        this.fields = fields;
        this.place = place;
        Types = types;
    }

    /// <summary>A check of an asset built in code; <paramref name="types"/> may be null when no run is known.</summary>
    public AssetCheck(TypeRegistry? types, string place)
    {
        Types = types;
        this.place = place;
    }

    /// <summary>The run's component and asset classes, for checking type names; null when unknown.</summary>
    public TypeRegistry? Types { get; }

    /// <summary>The faults found so far, as "place: reason" lines.</summary>
    public List<string> Problems { get; } = new();

    public bool HasProblems => Problems.Count > 0;

    /// <summary>True when the value at the path was written in the file (always false for an asset built in code).</summary>
    public bool IsWritten(params object[] path) => Find(path, out var exact) != null && exact;

    /// <summary>
    /// Reports a fault at a path of field names and list indices under the asset's fields,
    /// e.g. ("states", 1, "transitions", 0, "to").
    /// </summary>
    public void Report(string reason, params object[] path)
    {
        var where = Describe(path);
        Problems.Add($"{where}: {reason}");
        reader?.Error(Find(path, out _) ?? fields, where, reason);
    }

    /// <summary>Throws when faults were found (for assets built in code).</summary>
    public void ThrowIfProblems()
    {
        if (HasProblems)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, Problems));
        }
    }

    private string Describe(object[] path)
    {
        var text = new StringBuilder(place);
        foreach (var part in path)
        {
            if (part is int index)
            {
                text.Append('[').Append(index).Append(']');
            }
            else
            {
                text.Append(" / ").Append(part);
            }
        }

        return text.ToString();
    }

    // The deepest written value on the path: a fault about a default value points at its parent.
    private JsonNode? Find(object[] path, out bool exact)
    {
        exact = false;
        var node = fields;
        if (node == null)
        {
            return null;
        }

        foreach (var part in path)
        {
            JsonNode? next = part switch
            {
                int index when node.Kind == JsonKind.Array && index >= 0 && index < node.Items.Count => node.Items[index],
                string key when node.Kind == JsonKind.Object => node[key],
                _ => null,
            };
            if (next == null)
            {
                return node;
            }

            node = next;
        }

        exact = true;
        return node;
    }
}
