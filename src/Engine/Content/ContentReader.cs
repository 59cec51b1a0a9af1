using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Dohyo.Engine.Content;

/// <summary>
/// Reads one content file into engine objects, collecting every error instead of stopping at the first.
/// </summary>
/// <remarks>
/// Objects are built outside any scene and no component is called while reading; references by path
/// are resolved once the whole file is built. The caller uses the result only when no error was found,
/// so a broken file never half-runs.
/// </remarks>
internal sealed class ContentReader
{
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    private static readonly string[] OverrideKeys = { "path", "component", "fields" };
    private static readonly string[] ListenerKeys = { "target", "component", "method", "argument" };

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

    // ---------------------------------------------------------------- objects

    /// <summary>Reads an object (or a template instance) and its subtree, unattached and inactive to the world.</summary>
    public SceneObject? ReadObject(JsonNode node, string place)
    {
        if (node.Kind != JsonKind.Object)
        {
            Error(node, place, $"an object must be a JSON object, not {node.KindName}");
            return null;
        }

        SceneObject obj;
        var templateNode = node["template"];
        if (templateNode != null)
        {
            if (templateNode.Kind != JsonKind.String)
            {
                Error(templateNode, place + " / template", "the template must be named by a string");
                return null;
            }

            var template = Assets.LoadTemplateForContent(templateNode.String!, this, templateNode, place + " / template");
            if (template == null)
            {
                return null;
            }

            obj = ObjectCloner.CloneUnattached(template, runtime);
        }
        else
        {
            var nameNode = node["name"];
            if (nameNode == null || nameNode.Kind != JsonKind.String || string.IsNullOrWhiteSpace(nameNode.String))
            {
                Error(nameNode ?? node, place, "every object needs a \"name\" string");
                obj = SceneObject.CreateUnattached("?", runtime);
            }
            else
            {
                obj = SceneObject.CreateUnattached(nameNode.String!, runtime);
            }
        }

        if (node["name"] is { Kind: JsonKind.String } name && !string.IsNullOrWhiteSpace(name.String))
        {
            obj.Name = name.String!;
            if (obj.Name.Contains('/'))
            {
                Error(name, place, $"object names cannot contain '/' (it separates the parts of a path): \"{obj.Name}\"");
            }
        }

        place = $"{place} \"{obj.Name}\"";
        CheckKeys(node, place, ObjectKeys);
        ReadObjectHeader(node, obj, place);

        if (node["overrides"] is { } overrides)
        {
            if (templateNode == null)
            {
                Error(overrides, place, "\"overrides\" only applies to an instance of a template");
            }
            else
            {
                ReadOverrides(overrides, obj, place);
            }
        }

        if (node["components"] is { } components)
        {
            if (Expect(components, JsonKind.Array, place + " / components"))
            {
                for (var i = 0; i < components.Items.Count; i++)
                {
                    ReadComponent(components.Items[i], obj, $"{place} / components[{i}]");
                }
            }
        }

        if (node["children"] is { } children)
        {
            if (Expect(children, JsonKind.Array, place + " / children"))
            {
                for (var i = 0; i < children.Items.Count; i++)
                {
                    var child = ReadObject(children.Items[i], $"{place} / children[{i}]");
                    child?.Transform.AttachTo(obj.Transform);
                }
            }
        }

        return obj;
    }

    /// <summary>Resolves every reference written as a path, now that the whole file is built.</summary>
    public void ResolveReferences(IReadOnlyList<SceneObject> roots)
    {
        foreach (var fixup in fixups)
        {
            var target = FindByPath(roots, fixup.Path);
            if (target == null)
            {
                Error(fixup.Node, fixup.Place, $"no object at the path \"{fixup.Path}\"");
                continue;
            }

            fixup.Apply(target);
        }

        fixups.Clear();
    }

    public static SceneObject? FindByPath(IReadOnlyList<SceneObject> roots, string path)
    {
        var cut = path.IndexOf('/');
        var first = cut < 0 ? path : path[..cut];
        foreach (var root in roots)
        {
            if (root.Name == first)
            {
                if (cut < 0)
                {
                    return root;
                }

                var found = root.Transform.Find(path[(cut + 1)..]);
                if (found != null)
                {
                    return found.SceneObject;
                }
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- settings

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
                Error(value, $"{place} / {key}", suggestion == null
                    ? $"{type.Name} has no authored field '{key}'"
                    : $"{type.Name} has no authored field '{key}' (did you mean '{suggestion}'?)");
                continue;
            }

            var fieldPlace = $"{place} / {key}";
            ReadValue(value, field.FieldType, fieldPlace, field.GetValue(target), v => field.SetValue(target, v));
        }
    }

    // ---------------------------------------------------------------- values

    /// <summary>
    /// Reads a value of the given type. <paramref name="assign"/> receives the value, at once for plain values
    /// or after the whole file is built for references to objects and components.
    /// </summary>
    public void ReadValue(JsonNode node, Type type, string place, object? existing, Action<object?> assign)
    {
        if (node.IsNull)
        {
            if (type.IsValueType)
            {
                Error(node, place, $"null is not a value of {Describe(type)}");
            }
            else if (typeof(EventHookBase).IsAssignableFrom(type))
            {
                Error(node, place, "an event hook cannot be null");
            }
            else
            {
                assign(null);
            }

            return;
        }

        if (type == typeof(bool))
        {
            if (node.Kind is JsonKind.True or JsonKind.False)
            {
                assign(node.Kind == JsonKind.True);
            }
            else
            {
                Error(node, place, $"expected true or false, found {node.KindName}");
            }

            return;
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            if (node.Kind != JsonKind.Number || !node.TryGetInteger(out var integer))
            {
                Error(node, place, $"expected a whole number, found {Show(node)}");
                return;
            }

            try
            {
                assign(Convert.ChangeType(integer, type, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                Error(node, place, $"{integer} is out of the range of {Describe(type)}");
            }

            return;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (node.Kind != JsonKind.Number)
            {
                Error(node, place, $"expected a number, found {Show(node)}");
                return;
            }

            if (!IsFinite(node, type == typeof(float)))
            {
                Error(node, place, TooLarge(node, type));
                return;
            }

            assign(type == typeof(float) ? (object)(float)node.Number : node.Number);
            return;
        }

        if (type == typeof(string))
        {
            if (node.Kind == JsonKind.String)
            {
                assign(node.String);
            }
            else
            {
                Error(node, place, $"expected a string, found {node.KindName}");
            }

            return;
        }

        if (type.IsEnum)
        {
            ReadEnum(node, type, place, assign);
            return;
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            var numbers = ReadNumbers(node, place, size, size);
            if (numbers != null)
            {
                assign(size switch
                {
                    2 => new Vector2(numbers[0], numbers[1]),
                    3 => new Vector3(numbers[0], numbers[1], numbers[2]),
                    _ => (object)new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]),
                });
            }

            return;
        }

        if (type == typeof(Quaternion))
        {
            var numbers = ReadNumbers(node, place, 3, 4);
            if (numbers == null)
            {
                return;
            }

            if (numbers.Length == 3)
            {
                assign(Rotations.FromEuler(numbers[0], numbers[1], numbers[2]));
                return;
            }

            // A quaternion of (nearly) no length has no direction: normalising it gives NaN, which would
            // spread through every pose and body it touches.
            var quaternion = new Quaternion(numbers[0], numbers[1], numbers[2], numbers[3]);
            var length = Math.Sqrt(((double)quaternion.X * quaternion.X) + ((double)quaternion.Y * quaternion.Y) + ((double)quaternion.Z * quaternion.Z) + ((double)quaternion.W * quaternion.W));
            if (length < 1e-6)
            {
                Error(node, place, $"the rotation {Show(node)} has no length; write [x, y, z, w] of a unit quaternion (e.g. [0, 0, 0, 1]) or three Euler angles");
                return;
            }

            assign(Quaternion.Normalize(new Quaternion(
                (float)(quaternion.X / length), (float)(quaternion.Y / length), (float)(quaternion.Z / length), (float)(quaternion.W / length))));
            return;
        }

        if (type == typeof(LayerMask))
        {
            ReadLayerMask(node, place, assign);
            return;
        }

        if (type == typeof(Color))
        {
            if (node.Kind == JsonKind.String)
            {
                if (Color.TryParseHex(node.String!, out var color))
                {
                    assign(color);
                }
                else
                {
                    Error(node, place, $"\"{node.String}\" is not a colour: write \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1");
                }

                return;
            }

            var numbers = ReadNumbers(node, place, 3, 4);
            if (numbers != null)
            {
                assign(new Color(numbers[0], numbers[1], numbers[2], numbers.Length == 4 ? numbers[3] : 1f));
            }

            return;
        }

        if (typeof(EventHookBase).IsAssignableFrom(type))
        {
            ReadEventHook(node, type, place, existing as EventHookBase, assign);
            return;
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            ReadObjectReference(node, type, place, assign);
            return;
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            ReadAssetReference(node, type, place, assign);
            return;
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            ReadList(node, type.GetElementType()!, place, items =>
            {
                var array = Array.CreateInstance(type.GetElementType()!, items.Count);
                return (array, (i, v) => array.SetValue(v, i));
            }, assign);
            return;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            ReadList(node, elementType, place, items =>
            {
                var list = (IList)Activator.CreateInstance(type)!;
                for (var i = 0; i < items.Count; i++)
                {
                    list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
                }

                return (list, (i, v) => list[i] = v);
            }, assign);
            return;
        }

        // A [Serializable] struct is read into a box, whose fields reflection writes in place.
        if (IsPlainSerializable(type) || (type.IsValueType && !type.IsPrimitive && !type.IsEnum && type.IsDefined(typeof(SerializableAttribute), false)))
        {
            if (!Expect(node, JsonKind.Object, place))
            {
                return;
            }

            var instance = existing ?? Activator.CreateInstance(type)!;
            ReadFields(node, instance, place);
            assign(instance);
            return;
        }

        Error(node, place, $"fields of type {Describe(type)} cannot be written in content");
    }

    internal static bool IsPlainSerializable(Type type) =>
        type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false)
        && type.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(type);

    private void ReadList(JsonNode node, Type elementType, string place, Func<List<JsonNode>, (object Container, Action<int, object?> Set)> create, Action<object?> assign)
    {
        if (!Expect(node, JsonKind.Array, place))
        {
            return;
        }

        var (container, set) = create(node.Items);
        for (var i = 0; i < node.Items.Count; i++)
        {
            var index = i;
            ReadValue(node.Items[i], elementType, $"{place}[{i}]", null, v => set(index, v));
        }

        assign(container);
    }

    /// <summary>A layer mask: its bits as a whole number (64 is layer 6), or a list of layer numbers ([6, 10]).</summary>
    private void ReadLayerMask(JsonNode node, string place, Action<object?> assign)
    {
        if (node.Kind == JsonKind.Number && node.TryGetInteger(out var bits) && bits >= int.MinValue && bits <= uint.MaxValue)
        {
            assign(new LayerMask(unchecked((int)bits)));
            return;
        }

        if (node.Kind == JsonKind.Array)
        {
            var value = 0;
            for (var i = 0; i < node.Items.Count; i++)
            {
                var item = node.Items[i];
                if (item.Kind != JsonKind.Number || !item.TryGetInteger(out var layer) || layer < 0 || layer > 31)
                {
                    Error(item, $"{place}[{i}]", $"a layer is a whole number from 0 to 31, not {Show(item)}");
                    return;
                }

                value |= 1 << (int)layer;
            }

            assign(new LayerMask(value));
            return;
        }

        Error(node, place, $"expected a layer mask (a whole number such as 64, or a list of layers such as [6, 10]), found {Show(node)}");
    }

    private void ReadEnum(JsonNode node, Type type, string place, Action<object?> assign)
    {
        if (node.Kind == JsonKind.String)
        {
            if (Enum.TryParse(type, node.String, ignoreCase: false, out var parsed) && IsDefinedEnum(type, parsed!))
            {
                assign(parsed);
                return;
            }

            var suggestion = Suggest.Closest(node.String!, Enum.GetNames(type));
            Error(node, place, $"\"{node.String}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})"
                + (suggestion != null ? $"; did you mean '{suggestion}'?" : string.Empty));
            return;
        }

        if (node.Kind == JsonKind.Number && node.TryGetInteger(out var number))
        {
            var value = Enum.ToObject(type, number);
            if (IsDefinedEnum(type, value))
            {
                assign(value);
                return;
            }
        }

        Error(node, place, $"expected the name of a {type.Name} value, found {Show(node)}");
    }

    private static bool IsDefinedEnum(Type type, object value) =>
        type.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(type, value);

    private float[]? ReadNumbers(JsonNode node, string place, int min, int max)
    {
        if (node.Kind == JsonKind.Array && node.Items.Count >= min && node.Items.Count <= max && node.Items.All(i => i.Kind == JsonKind.Number))
        {
            var numbers = new float[node.Items.Count];
            var finite = true;
            for (var i = 0; i < numbers.Length; i++)
            {
                var item = node.Items[i];
                if (!IsFinite(item, asFloat: true))
                {
                    Error(item, $"{place}[{i}]", TooLarge(item, typeof(float)));
                    finite = false;
                }

                numbers[i] = (float)item.Number;
            }

            return finite ? numbers : null;
        }

        var count = min == max ? $"{min}" : $"{min} or {max}";
        Error(node, place, $"expected an array of {count} numbers, found {Show(node)}");
        return null;
    }

    private void ReadObjectReference(JsonNode node, Type type, string place, Action<object?> assign)
    {
        string? path = null;
        string? componentName = null;
        JsonNode? pathNode = node;
        if (node.Kind == JsonKind.String)
        {
            path = node.String;
        }
        else if (node.Kind == JsonKind.Object && node["asset"] is { } assetNode)
        {
            CheckKeys(node, place, new[] { "asset" });
            if (type != typeof(SceneObject) && type != typeof(Transform) && !typeof(Component).IsAssignableFrom(type))
            {
                Error(node, place, "only objects and components can refer to a template");
                return;
            }

            if (assetNode.Kind != JsonKind.String)
            {
                Error(assetNode, place, "the template must be named by a string");
                return;
            }

            var template = Assets.LoadTemplateForContent(assetNode.String!, this, assetNode, place);
            if (template == null)
            {
                return;
            }

            if (type == typeof(SceneObject))
            {
                assign(template);
            }
            else if (type == typeof(Transform))
            {
                assign(template.Transform);
            }
            else if (template.GetComponent(type) is { } templateComponent)
            {
                assign(templateComponent);
            }
            else
            {
                Error(assetNode, place, $"the template \"{assetNode.String}\" has no {type.Name} on its root");
            }

            return;
        }
        else if (node.Kind == JsonKind.Object)
        {
            CheckKeys(node, place, new[] { "object", "component" });
            pathNode = node["object"];
            if (pathNode is not { Kind: JsonKind.String })
            {
                Error(pathNode ?? node, place, "a reference needs an \"object\" path string");
                return;
            }

            path = pathNode.String;
            if (node["component"] is { } componentNode)
            {
                if (componentNode.Kind != JsonKind.String)
                {
                    Error(componentNode, place, "\"component\" must be a type name");
                    return;
                }

                componentName = componentNode.String;
            }
        }
        else
        {
            Error(node, place, $"expected a path string or {{\"object\": path}}, found {node.KindName}");
            return;
        }

        var componentType = type;
        if (componentName != null)
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                Error(node, place, $"a {Describe(type)} reference cannot name a component");
                return;
            }

            var found = Types.Find(componentName, typeof(Component), out var problem);
            if (found == null)
            {
                Error(node["component"], place, problem!);
                return;
            }

            if (!type.IsAssignableFrom(found))
            {
                Error(node["component"], place, $"{found.Name} is not a {type.Name}");
                return;
            }

            componentType = found;
        }

        if (string.IsNullOrEmpty(path))
        {
            Error(pathNode, place, "the path is empty");
            return;
        }

        fixups.Add(new Fixup(path!, pathNode!, place, target =>
        {
            if (type == typeof(SceneObject))
            {
                assign(target);
            }
            else if (type == typeof(Transform))
            {
                assign(target.Transform);
            }
            else if (target.GetComponent(componentType) is { } component)
            {
                assign(component);
            }
            else
            {
                Error(pathNode, place, $"the object at \"{path}\" has no {componentType.Name}");
            }
        }));
    }

    private void ReadAssetReference(JsonNode node, Type type, string place, Action<object?> assign)
    {
        JsonNode? nameNode = node;
        if (node.Kind == JsonKind.Object)
        {
            CheckKeys(node, place, new[] { "asset" });
            nameNode = node["asset"];
        }

        if (nameNode is not { Kind: JsonKind.String })
        {
            Error(nameNode ?? node, place, $"expected the name of a {type.Name} asset, found {(nameNode ?? node).KindName}");
            return;
        }

        var asset = Assets.LoadForContent(nameNode.String!, this, nameNode, place);
        if (asset == null)
        {
            return;
        }

        if (!type.IsInstanceOfType(asset))
        {
            Error(nameNode, place, $"the asset \"{nameNode.String}\" is a {asset.GetType().Name}, not a {type.Name}");
            return;
        }

        assign(asset);
    }

    private void ReadEventHook(JsonNode node, Type type, string place, EventHookBase? existing, Action<object?> assign)
    {
        var hook = existing ?? (EventHookBase)Activator.CreateInstance(type)!;
        var listeners = node.Kind == JsonKind.Object ? node["listeners"] : node;
        if (node.Kind == JsonKind.Object)
        {
            CheckKeys(node, place, new[] { "listeners" });
        }

        if (listeners == null || !Expect(listeners, JsonKind.Array, place))
        {
            assign(hook);
            return;
        }

        for (var i = 0; i < listeners.Items.Count; i++)
        {
            ReadListener(listeners.Items[i], hook, $"{place}[{i}]");
        }

        assign(hook);
    }

    private void ReadListener(JsonNode node, EventHookBase hook, string place)
    {
        if (!Expect(node, JsonKind.Object, place))
        {
            return;
        }

        CheckKeys(node, place, ListenerKeys);
        var target = node["target"];
        var componentNode = node["component"];
        var methodNode = node["method"];
        if (target is not { Kind: JsonKind.String } || componentNode is not { Kind: JsonKind.String } || methodNode is not { Kind: JsonKind.String })
        {
            Error(node, place, "a listener needs \"target\" (an object path), \"component\" (a type name) and \"method\" (a public method of it)");
            return;
        }

        var componentType = Types.Find(componentNode.String!, typeof(Component), out var problem);
        if (componentType == null)
        {
            Error(componentNode, place, problem!);
            return;
        }

        var argumentNode = node["argument"];
        var methodName = methodNode.String!;
        var candidates = componentType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && AuthoredListener.IsCallable(m))
            .ToList();
        if (candidates.Count == 0)
        {
            var suggestion = Suggest.Closest(methodName, componentType.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(AuthoredListener.IsCallable).Select(m => m.Name));
            Error(methodNode, place, $"{componentType.Name} has no public method '{methodName}' that content may call"
                + (suggestion != null ? $" (did you mean '{suggestion}'?)" : string.Empty));
            return;
        }

        MethodInfo? method = null;
        string? reason = null;
        foreach (var candidate in candidates)
        {
            var parameters = candidate.GetParameters();
            var argumentType = argumentNode == null ? null : parameters.Length == 1 ? parameters[0].ParameterType : null;
            reason = hook.CheckAuthored(candidate, argumentNode != null, argumentType);
            if (reason == null)
            {
                method = candidate;
                break;
            }
        }

        if (method == null)
        {
            Error(methodNode, place, reason!);
            return;
        }

        object? argument = null;
        var argumentOk = true;
        if (argumentNode != null)
        {
            argumentOk = false;
            var errorsBefore = Errors.Count;
            ReadValue(argumentNode, method.GetParameters()[0].ParameterType, place + " / argument", null, v =>
            {
                argument = v;
                argumentOk = true;
            });
            if (Errors.Count > errorsBefore)
            {
                return;
            }
        }

        var path = target.String!;
        fixups.Add(new Fixup(path, target, place, obj =>
        {
            var component = obj.GetComponent(componentType);
            if (component == null)
            {
                Error(target, place, $"the object at \"{path}\" has no {componentType.Name}");
                return;
            }

            // Arguments that are references resolve in the same pass; by now they are set.
            if (argumentOk || argumentNode == null)
            {
                hook.AddAuthored(new AuthoredListener(component, method, argumentNode != null, argument));
            }
        }));
    }

    // ---------------------------------------------------------------- helpers

    private void ReadObjectHeader(JsonNode node, SceneObject obj, string place)
    {
        if (node["tag"] is { } tag)
        {
            if (tag.Kind == JsonKind.String)
            {
                obj.Tag = tag.String!;
            }
            else
            {
                Error(tag, place + " / tag", "the tag must be a string");
            }
        }

        if (node["layer"] is { } layer)
        {
            if (layer.Kind == JsonKind.Number && layer.TryGetInteger(out var value) && value is >= 0 and <= 31)
            {
                obj.Layer = (int)value;
            }
            else
            {
                Error(layer, place + " / layer", $"the layer must be a whole number from 0 to 31, found {Show(layer)}");
            }
        }

        if (node["active"] is { } active)
        {
            ReadValue(active, typeof(bool), place + " / active", null, v => obj.SetActiveSilently((bool)v!));
        }

        if (node["position"] is { } position)
        {
            ReadValue(position, typeof(Vector3), place + " / position", null, v => obj.Transform.LocalPosition = (Vector3)v!);
        }

        if (node["rotation"] is { } rotation)
        {
            ReadValue(rotation, typeof(Quaternion), place + " / rotation", null, v => obj.Transform.LocalRotation = (Quaternion)v!);
        }

        if (node["scale"] is { } scale)
        {
            ReadValue(scale, typeof(Vector3), place + " / scale", null, v => obj.Transform.LocalScale = (Vector3)v!);
        }
    }

    private void ReadComponent(JsonNode node, SceneObject obj, string place)
    {
        if (!Expect(node, JsonKind.Object, place))
        {
            return;
        }

        CheckKeys(node, place, ComponentKeys);
        if (node["type"] is not { Kind: JsonKind.String } typeNode)
        {
            Error(node, place, "a component needs a \"type\" string");
            return;
        }

        var type = Types.Find(typeNode.String!, typeof(Component), out var problem);
        if (type == null)
        {
            Error(typeNode, place, problem!);
            return;
        }

        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            Error(typeNode, place, $"{type.Name} has no public parameterless constructor");
            return;
        }

        Component component;
        try
        {
            component = Component.Instantiate(type);
        }
        catch (TargetInvocationException e)
        {
            Error(typeNode, place, $"{type.Name} could not be constructed: {e.InnerException?.Message}");
            return;
        }

        obj.Attach(component);
        place = $"{place} {type.Name}";
        if (node["enabled"] is { } enabled)
        {
            ReadValue(enabled, typeof(bool), place + " / enabled", null, v => component.SetEnabledSilently((bool)v!));
        }

        ReadFields(node["fields"], component, place);
    }

    private void ReadOverrides(JsonNode node, SceneObject instance, string place)
    {
        if (!Expect(node, JsonKind.Array, place + " / overrides"))
        {
            return;
        }

        for (var i = 0; i < node.Items.Count; i++)
        {
            var item = node.Items[i];
            var itemPlace = $"{place} / overrides[{i}]";
            if (!Expect(item, JsonKind.Object, itemPlace))
            {
                continue;
            }

            CheckKeys(item, itemPlace, OverrideKeys);
            var path = item["path"] is { Kind: JsonKind.String } p ? p.String! : string.Empty;
            var target = path.Length == 0 ? instance : instance.Transform.Find(path)?.SceneObject;
            if (target == null)
            {
                Error(item["path"], itemPlace, $"the template has no object at \"{path}\"");
                continue;
            }

            if (item["component"] is not { Kind: JsonKind.String } componentNode)
            {
                Error(item, itemPlace, "an override needs a \"component\" type name");
                continue;
            }

            var type = Types.Find(componentNode.String!, typeof(Component), out var problem);
            if (type == null)
            {
                Error(componentNode, itemPlace, problem!);
                continue;
            }

            var component = target.GetComponent(type);
            if (component == null)
            {
                Error(componentNode, itemPlace, $"the template object \"{target.Name}\" has no {type.Name}");
                continue;
            }

            ReadFields(item["fields"], component, $"{itemPlace} {type.Name}");
        }
    }

    internal void CheckKeys(JsonNode node, string place, string[] allowed)
    {
        foreach (var (key, value) in node.Properties)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                var suggestion = Suggest.Closest(key, allowed);
                Error(value, place, suggestion == null
                    ? $"unknown key \"{key}\" (allowed: {string.Join(", ", allowed)})"
                    : $"unknown key \"{key}\" (did you mean \"{suggestion}\"?)");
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

    // JSON has no infinity, so a number that reads as one was written too large for the field's type
    // (1e39 for a float); taking it as infinity would break every sum it reaches.
    private static bool IsFinite(JsonNode node, bool asFloat) =>
        asFloat ? float.IsFinite((float)node.Number) : double.IsFinite(node.Number);

    private static string TooLarge(JsonNode node, Type type) =>
        $"{Show(node)} is too large for a {Describe(type)} (at most {(type == typeof(float) ? "3.4e38" : "1.7e308")} either way)";

    private static string Show(JsonNode node) => node.Kind switch
    {
        JsonKind.Number => node.RawNumber!,
        JsonKind.String => $"\"{node.String}\"",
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
