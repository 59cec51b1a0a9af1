/*
 * Converts JSON values to .NET values according to the type of the field that receives them.
 * ReadValue is the hub: it deals with null, then tries the ExactReaders table, then tests for
 * kinds of type one after another. Lists call back into ReadValue for their elements, and
 * serializable objects do so through ReadFields, so nesting follows the declared types. Results
 * leave through the assign callback; a reader here that rejects a value records an error and does
 * not call assign for it.
 */
using System.Collections;
using System.Numerics;

namespace Dohyo.Engine.Content;

// Values of authored fields, read by the field's type.
internal sealed partial class ContentReader
{
    /// <summary>
    /// The reader is a parameter because the table is static and serves all instances. The existing
    /// value matters to event hooks and serializable objects; the entries of the table ignore it.
    /// </summary>
    private delegate void ValueReader(ContentReader reader, JsonNode node, Type type, string place, object? existing, Action<object?> assign);

    /// <summary>Readers for field types matched exactly; kinds of type (enums, references, lists) are matched after.</summary>
    private static readonly Dictionary<Type, ValueReader> ExactReaders = new()
    {
        [typeof(bool)] = (r, node, _, place, _, assign) => r.ReadBool(node, place, assign),
        [typeof(int)] = (r, node, type, place, _, assign) => r.ReadInteger(node, type, place, assign),
        [typeof(long)] = (r, node, type, place, _, assign) => r.ReadInteger(node, type, place, assign),
        [typeof(short)] = (r, node, type, place, _, assign) => r.ReadInteger(node, type, place, assign),
        [typeof(byte)] = (r, node, type, place, _, assign) => r.ReadInteger(node, type, place, assign),
        [typeof(uint)] = (r, node, type, place, _, assign) => r.ReadInteger(node, type, place, assign),
        [typeof(float)] = (r, node, type, place, _, assign) => r.ReadReal(node, type, place, assign),
        [typeof(double)] = (r, node, type, place, _, assign) => r.ReadReal(node, type, place, assign),
        [typeof(string)] = (r, node, _, place, _, assign) => r.ReadString(node, place, assign),
        [typeof(Vector2)] = (r, node, _, place, _, assign) => r.ReadVector(node, 2, place, assign),
        [typeof(Vector3)] = (r, node, _, place, _, assign) => r.ReadVector(node, 3, place, assign),
        [typeof(Vector4)] = (r, node, _, place, _, assign) => r.ReadVector(node, 4, place, assign),
        [typeof(Quaternion)] = (r, node, _, place, _, assign) => r.ReadQuaternion(node, place, assign),
        [typeof(LayerMask)] = (r, node, _, place, _, assign) => r.ReadLayerMask(node, place, assign),
        [typeof(Color)] = (r, node, _, place, _, assign) => r.ReadColor(node, place, assign),
    };

    /// <summary>
    /// Reads a value of the given type. <paramref name="assign"/> receives the value, at once for plain values
    /// or after the whole file is built for references to objects and components.
    /// </summary>
    public void ReadValue(JsonNode node, Type type, string place, object? existing, Action<object?> assign)
    {
        // Handled before the choice by type, so the readers below do not have to deal with JSON
        // null.
        if (node.IsNull)
        {
            ReadNull(node, type, place, assign);
            return;
        }

        // The order of the tests counts when a type fits more than one: a component or asset class
        // that is also marked [Serializable] is read as a reference, not as a plain object.
        if (ExactReaders.TryGetValue(type, out var exact))
        {
            exact(this, node, type, place, existing, assign);
        }
        else if (type.IsEnum)
        {
            ReadEnum(node, type, place, assign);
        }
        else if (typeof(EventHookBase).IsAssignableFrom(type))
        {
            ReadEventHook(node, type, place, existing as EventHookBase, assign);
        }
        else if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            ReadObjectReference(node, type, place, assign);
        }
        else if (typeof(Asset).IsAssignableFrom(type))
        {
            ReadAssetReference(node, type, place, assign);
        }
        else if (type.IsArray && type.GetArrayRank() == 1)
        {
            // An int[][] works, being a one-dimensional array whose elements are int[]; an int[,]
            // falls through to the error at the end.
            ReadArray(node, type, place, assign);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            ReadGenericList(node, type, place, assign);
        }
        else if (IsPlainSerializable(type) || (type.IsValueType && !type.IsPrimitive && !type.IsEnum && type.IsDefined(typeof(SerializableAttribute), false)))
        {
            ReadSerializable(node, type, place, existing, assign);
        }
        else
        {
            Error(node, place, $"fields of type {Describe(type)} cannot be written in content");
        }
    }

    /// <summary>
    /// The public parameterless constructor is required because ReadSerializable creates an
    /// instance when the field holds none. The attribute is not looked up on base classes, so a
    /// subclass must carry its own.
    /// </summary>
    internal static bool IsPlainSerializable(Type type) =>
        type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false)
        && type.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(type);

    /// <summary>
    /// A null string, list or reference is assigned at once, which clears the field. Value types
    /// cannot hold null, and hooks are refused although they are reference types.
    /// </summary>
    private void ReadNull(JsonNode node, Type type, string place, Action<object?> assign)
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
    }

    private void ReadBool(JsonNode node, string place, Action<object?> assign)
    {
        if (node.Kind is JsonKind.True or JsonKind.False)
        {
            assign(node.Kind == JsonKind.True);
        }
        else
        {
            Error(node, place, $"expected true or false, found {node.KindName}");
        }
    }

    private void ReadInteger(JsonNode node, Type type, string place, Action<object?> assign)
    {
        if (node.Kind != JsonKind.Number || !node.TryGetInteger(out var integer))
        {
            Error(node, place, $"expected a whole number, found {Show(node)}");
            return;
        }

        try
        {
            // ChangeType checks the range and returns a box of the field's exact type: for a byte
            // field 255 passes, while 256 throws the OverflowException reported below.
            assign(Convert.ChangeType(integer, type, System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            Error(node, place, $"{integer} is out of the range of {Describe(type)}");
        }
    }

    private void ReadReal(JsonNode node, Type type, string place, Action<object?> assign)
    {
        if (node.Kind != JsonKind.Number)
        {
            Error(node, place, $"expected a number, found {Show(node)}");
            return;
        }

        // The limit depends on the target: 1e39 fits a double, but cast to float it would become
        // infinity.
        if (!IsFinite(node, type == typeof(float)))
        {
            Error(node, place, TooLarge(node, type));
            return;
        }

        // The cast to object keeps the two branches apart. Without it the conditional would widen
        // the float to double, and a float field would be handed a boxed double.
        assign(type == typeof(float) ? (object)(float)node.Number : node.Number);
    }

    private void ReadString(JsonNode node, string place, Action<object?> assign)
    {
        if (node.Kind == JsonKind.String)
        {
            assign(node.String);
        }
        else
        {
            Error(node, place, $"expected a string, found {node.KindName}");
        }
    }

    private void ReadArray(JsonNode node, Type type, string place, Action<object?> assign) =>
        ReadList(node, type.GetElementType()!, place, items =>
        {
            // Created at full length, so each element can be set by index at any time. One that
            // fails to read stays at the default of its type.
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            return (array, (i, v) => array.SetValue(v, i));
        }, assign);

    private void ReadGenericList(JsonNode node, Type type, string place, Action<object?> assign)
    {
        var elementType = type.GetGenericArguments()[0];
        ReadList(node, elementType, place, items =>
        {
            // The list is padded to its final length first, because list[i] = v needs the slot to
            // exist and references arrive only after the file is built. Value types need a real
            // default, as a List<int> refuses null: three items start as 0, 0, 0.
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            }

            return (list, (i, v) => list[i] = v);
        }, assign);
    }

    // A [Serializable] struct is read into a box, whose fields reflection writes in place.
    private void ReadSerializable(JsonNode node, Type type, string place, object? existing, Action<object?> assign)
    {
        if (!Expect(node, JsonKind.Object, place))
        {
            return;
        }

        // An existing object is updated, so fields the JSON leaves out keep their values. List
        // elements come without one and start from a new instance.
        var instance = existing ?? Activator.CreateInstance(type)!;
        ReadFields(node, instance, place);
        // For a struct this call is what stores the result, since the fields were written to a box
        // and not to the owner.
        assign(instance);
    }

    /// <summary>
    /// Shared by arrays and lists; create supplies the container and the way to set one slot. The
    /// container is new each time, so written items replace the old contents instead of joining
    /// them, and an empty JSON array gives an empty container, not null.
    /// </summary>
    private void ReadList(JsonNode node, Type elementType, string place, Func<IReadOnlyList<JsonNode>, (object Container, Action<int, object?> Set)> create, Action<object?> assign)
    {
        if (!Expect(node, JsonKind.Array, place))
        {
            return;
        }

        var (container, set) = create(node.Items);
        for (var i = 0; i < node.Items.Count; i++)
        {
            // A for loop has a single i for all its rounds. A callback that runs after the loop
            // would see its final value, 3 for three items, and miss the container, so each round
            // captures its own copy.
            var index = i;
            ReadValue(node.Items[i], elementType, $"{place}[{i}]", null, v => set(index, v));
        }

        // References still waiting are set in this same container later, through the captured
        // setter, so it can be handed over before they resolve.
        assign(container);
    }

    private void ReadEnum(JsonNode node, Type type, string place, Action<object?> assign)
    {
        if (node.Kind == JsonKind.String)
        {
            // TryParse also accepts digits in a string, such as "7", so success alone does not
            // prove that the value exists in the enum. Names must match in case; a wrong one gets
            // the closest name as a suggestion.
            if (Enum.TryParse(type, node.String, ignoreCase: false, out var parsed) && IsDefinedEnum(type, parsed!))
            {
                assign(parsed);
                return;
            }

            var suggestion = Suggest.Closest(node.String!, Enum.GetNames(type));
            Error(node, place, $"\"{JsonLimits.Clip(node.String!)}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})"
                + (suggestion != null ? $"; did you mean '{suggestion}'?" : string.Empty));
            return;
        }

        // Plain numbers are accepted too. One that matches no defined value falls through to the
        // general error below.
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

    /// <summary>
    /// A combination of flags usually has no name of its own: with 1 and 2 defined, 3 fails
    /// Enum.IsDefined though it is a proper value. Enums marked [Flags] therefore skip that test.
    /// </summary>
    private static bool IsDefinedEnum(Type type, object value) =>
        type.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(type, value);
}
