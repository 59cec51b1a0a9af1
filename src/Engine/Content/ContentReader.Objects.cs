/*
 * Builds SceneObject trees from parsed JSON, recording problems through Error and reading on where
 * it can. ReadObject is the way in and calls itself for children: it creates a bare object or
 * clones a template, then applies the header, the overrides, the added components and the
 * children, in that order. Component fields pass through ReadFields to ReadValue, which may queue
 * references by path in the fixups list shared by the whole class, so ResolveReferences has to run
 * once the trees exist. The sources map keeps the node and place of each object read here, for
 * SourceOf.
 */
using System.Numerics;
using System.Reflection;

namespace Dohyo.Engine.Content;

// Object trees: an object's header, its components and children, and instances of templates with their overrides.
internal sealed partial class ContentReader
{
    /// <summary>
    /// CheckKeys reports a key missing from these lists as unknown, yet reading goes on, so a new
    /// key must be added here as well as read below.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    private static readonly string[] OverrideKeys = { "path", "component", "fields" };

    /// <summary>
    /// Filled by ReadObject once the name is settled. For a template instance only the clone's root
    /// is entered, not the objects the template brought along.
    /// </summary>
    private readonly Dictionary<SceneObject, (JsonNode Node, string Place)> sources = new();

    /// <summary>Where in the file an object read by this reader was written, or null for one it did not read
    /// (a part of a template, or an object made in code).</summary>
    public (JsonNode Node, string Place)? SourceOf(SceneObject obj) => sources.TryGetValue(obj, out var source) ? source : null;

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

            // A null template drops this object with its whole subtree: its overrides, components
            // and children are not read, so their errors do not show up either.
            var template = Assets.LoadTemplateForContent(templateNode.String!, this, templateNode, place + " / template");
            if (template == null)
            {
                return null;
            }

            // Everything below is applied to this clone, so the node only has to state what
            // differs from the template.
            obj = ObjectCloner.CloneUnattached(template, runtime);
        }
        else
        {
            var nameNode = node["name"];
            if (nameNode == null || nameNode.Kind != JsonKind.String || string.IsNullOrWhiteSpace(nameNode.String))
            {
                Error(nameNode ?? node, place, "every object needs a \"name\" string");
                // The placeholder name lets the rest of the node be read, so one load also
                // collects the errors in its components and children.
                obj = SceneObject.CreateUnattached("?", runtime);
            }
            else
            {
                obj = SceneObject.CreateUnattached(nameNode.String!, runtime);
            }
        }

        // On a template instance the name is optional and replaces the one that came with the
        // clone. A '/' is refused because FindByPath cuts at the first one: a root named "a/b"
        // would be looked up as "a" and never match.
        if (node["name"] is { Kind: JsonKind.String } name && !string.IsNullOrWhiteSpace(name.String))
        {
            obj.Name = name.String!;
            if (obj.Name.Contains('/'))
            {
                Error(name, place, $"object names cannot contain '/' (it separates the parts of a path): \"{JsonLimits.Clip(obj.Name)}\"");
            }
        }

        // Extended only now that the name is final, so nested errors show the way down, as in:
        // file "Arena" / children[0] "Ring" / components[1].
        place = $"{place} \"{JsonLimits.Clip(obj.Name)}\"";
        sources[obj] = (node, place);
        CheckKeys(node, place, ObjectKeys);
        ReadObjectHeader(node, obj, place);

        // Overrides come before this node's own components and children, so their paths and
        // component types are matched against what the template supplied, not against additions
        // made by the instance.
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
                    // A child that could not be read is skipped and its siblings are still read.
                    // The number in the place is the position in the JSON array, so it stays right
                    // after a skipped child.
                    var child = ReadObject(children.Items[i], $"{place} / children[{i}]");
                    child?.Transform.AttachTo(obj.Transform);
                }
            }
        }

        return obj;
    }

    /// <summary>
    /// Each key is optional, and an absent one leaves the value the new object or the clone already
    /// has. The casts in the callbacks cannot meet null, because ReadValue reports a JSON null for
    /// a value type without calling assign.
    /// </summary>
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
            // The range is tested before the cast to int, so a huge number is reported rather than
            // cut down to a valid layer: 31 passes, 32 does not.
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

        if (FindComponentType(typeNode.String!, typeNode, place) is not { } type)
        {
            return;
        }

        // Only a public constructor counts here. Testing first gives an error at the type's name
        // in the file instead of an exception.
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
            // Reflection wraps what a constructor throws in TargetInvocationException, so the
            // component's own message is in the inner exception.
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

    /// <summary>
    /// A faulty entry is reported and skipped while the others still apply. Entries run in array
    /// order, so when two set the same plain value the later one wins.
    /// </summary>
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
            // An empty path means the instance itself. Other paths start below it and leave out
            // its name: "Arm/Hand" finds Hand under the instance's child Arm.
            var path = item["path"] is { Kind: JsonKind.String } p ? p.String! : string.Empty;
            var target = path.Length == 0 ? instance : instance.Transform.Find(path)?.SceneObject;
            if (target == null)
            {
                Error(item["path"], itemPlace, $"the template has no object at \"{JsonLimits.Clip(path)}\"");
                continue;
            }

            if (item["component"] is not { Kind: JsonKind.String } componentNode)
            {
                Error(item, itemPlace, "an override needs a \"component\" type name");
                continue;
            }

            if (FindComponentType(componentNode.String!, componentNode, itemPlace) is not { } type)
            {
                continue;
            }

            // An override changes a component that is already there and does not add one; adding
            // is done with "components".
            var component = target.GetComponent(type);
            if (component == null)
            {
                Error(componentNode, itemPlace, $"the template object \"{JsonLimits.Clip(target.Name)}\" has no {type.Name}");
                continue;
            }

            // Fields not named here keep the values that came with the clone.
            ReadFields(item["fields"], component, $"{itemPlace} {type.Name}");
        }
    }
}
