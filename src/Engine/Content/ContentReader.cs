namespace Dohyo.Engine.Content;

/// <summary>
/// Reads one content file into engine objects, collecting every error instead of stopping at the first.
/// </summary>
/// <remarks>
/// Objects are built outside any scene and no component is called while reading; references by path
/// are resolved once the whole file is built. The caller uses the result only when no error was found,
/// so a broken file never half-runs.
/// </remarks>
internal sealed partial class ContentReader
{
    private readonly Runtime runtime;
    private readonly List<Fixup> fixups = new();

    public ContentReader(Runtime runtime, string file)
    {
        this.runtime = runtime;
        File = file;
    }

    public string File { get; }

    public List<ContentError> Errors { get; } = new();

    private AssetDatabase Assets => runtime.Assets;

    private TypeRegistry Types => runtime.Types;

    public void Error(JsonNode? node, string place, string reason) =>
        Errors.Add(new ContentError(File, node?.Line ?? 0, node?.Column ?? 0, place, reason));
    /// <summary>Reads the fields of a settings asset (or any plain object) from a "fields" object.</summary>
    public void ReadFields(JsonNode? fields, object target, string place)
    {
        if (fields == null)
        {
            return;
        }

        if (!Expect(fields, JsonKind.Object, place + " / fields"))
        {
            return;
        }

        var type = target.GetType();
        foreach (var (key, value) in fields.Properties)
        {
            var field = AuthoredFieldInfo.Find(type, key);
            if (field == null)
            {
                var suggestion = Suggest.Closest(key, AuthoredFieldInfo.For(type).Select(f => f.Name));
                Error(value, $"{place} / {JsonLimits.Clip(key)}", suggestion == null
                    ? $"{type.Name} has no authored field '{JsonLimits.Clip(key)}'"
                    : $"{type.Name} has no authored field '{JsonLimits.Clip(key)}' (did you mean '{suggestion}'?)");
                continue;
            }

            var fieldPlace = $"{place} / {key}";
            ReadValue(value, field.FieldType, fieldPlace, field.GetValue(target), v => field.SetValue(target, v));
        }
    }

    /// <summary>The component type of a name written in content, or null after reporting why there is none.</summary>
    private Type? FindComponentType(string name, JsonNode? node, string place)
    {
        var type = Types.Find(name, typeof(Component), out var problem);
        if (type == null)
        {
            Error(node, place, problem!);
        }

        return type;
    }

    internal void CheckKeys(JsonNode node, string place, string[] allowed)
    {
        foreach (var (key, value) in node.Properties)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                var suggestion = Suggest.Closest(key, allowed);
                Error(value, place, suggestion == null
                    ? $"unknown key \"{JsonLimits.Clip(key)}\" (allowed: {string.Join(", ", allowed)})"
                    : $"unknown key \"{JsonLimits.Clip(key)}\" (did you mean \"{suggestion}\"?)");
            }
        }
    }

    internal bool Expect(JsonNode node, JsonKind kind, string place)
    {
        if (node.Kind == kind)
        {
            return true;
        }

        Error(node, place, $"expected {(kind == JsonKind.Array ? "an array" : kind == JsonKind.Object ? "an object" : kind.ToString())}, found {node.KindName}");
        return false;
    }

    private static string Show(JsonNode node) => node.Kind switch
    {
        JsonKind.Number => JsonLimits.Clip(node.RawNumber!),
        JsonKind.String => $"\"{JsonLimits.Clip(node.String!)}\"",
        _ => node.KindName,
    };

    private static string Describe(Type type) => type.Name switch
    {
        "Int32" => "int",
        "Single" => "float",
        "Double" => "double",
        "Boolean" => "bool",
        "String" => "string",
        _ => type.Name,
    };

    private sealed record Fixup(string Path, JsonNode Node, string Place, Action<SceneObject> Apply);
}
