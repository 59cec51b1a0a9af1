/*
 * Turns references in JSON into live objects. One written as a path is checked by
 * ReadObjectReference but stored as a Fixup, because the object it names may not be built yet;
 * ResolveReferences later looks the path up among the roots and runs the stored callback.
 * Templates and other assets come from the asset database and are assigned while reading.
 * ReferenceTo chooses between the object, its transform and a component for both paths and
 * templates.
 */
namespace Dohyo.Engine.Content;

// References to objects, components and assets; paths resolve once the whole file is built.
internal sealed partial class ContentReader
{
    /// <summary>Resolves every reference written as a path, now that the whole file is built.</summary>
    public void ResolveReferences(IReadOnlyList<SceneObject> roots)
    {
        // Apply must not queue another fixup, since a List throws when it is changed during a
        // foreach. A path that finds nothing is reported, and the remaining fixups still run.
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

        // Emptied so that a second call does not assign or report the same references again.
        fixups.Clear();
    }

    /// <summary>
    /// The part before the first '/' names a root and the rest is searched below it:
    /// "Arena/Ring/Post" looks for "Ring/Post" under a root named Arena. If several roots share the
    /// name, a bare name takes the first, while a longer path moves on to the next root when the
    /// rest is not found.
    /// </summary>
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

    /// <summary>
    /// Accepts a path string, {"asset": name} for a template, or {"object": path} with an optional
    /// "component". "asset" is tested first, so beside it the other two keys are reported as
    /// unknown. After an error assign is not called, and the target keeps its value.
    /// </summary>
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

            // The template is already loaded, so no fixup is needed. A component is looked for on
            // its root object.
            if (ReferenceTo(template, type, type) is { } templateTarget)
            {
                assign(templateTarget);
            }
            else
            {
                Error(assetNode, place, $"the template \"{JsonLimits.Clip(assetNode.String!)}\" has no {type.Name} on its root");
            }

            return;
        }
        else if (node.Kind == JsonKind.Object)
        {
            CheckKeys(node, place, new[] { "object", "component" });
            // From here pathNode is the "object" value, so later errors about the path point at it
            // and not at the enclosing braces.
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

        // Without a "component" key the field's own type is searched for. Naming one narrows the
        // search, for example to a particular subclass when the field is declared with a base
        // type.
        var componentType = type;
        if (componentName != null)
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                Error(node, place, $"a {Describe(type)} reference cannot name a component");
                return;
            }

            if (FindComponentType(componentName, node["component"], place) is not { } found)
            {
                return;
            }

            // Checked while reading, so the value found later is sure to fit the field.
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

        // Whether the object exists and has the component is known only when this callback runs,
        // so those errors follow the ones found while reading.
        fixups.Add(new Fixup(path!, pathNode!, place, target =>
        {
            if (ReferenceTo(target, type, componentType) is { } value)
            {
                assign(value);
            }
            else
            {
                Error(pathNode, place, $"the object at \"{JsonLimits.Clip(path)}\" has no {componentType.Name}");
            }
        }));
    }

    /// <summary>What a reference field of <paramref name="type"/> gets from the object it names: the object, its transform or its component; null when it has no such component.</summary>
    private static object? ReferenceTo(SceneObject target, Type type, Type componentType) =>
        type == typeof(SceneObject) ? target
        : type == typeof(Transform) ? target.Transform
        : target.GetComponent(componentType);

    /// <summary>
    /// Takes a bare name or {"asset": name}. Unlike a path reference, the result is assigned before
    /// this method returns.
    /// </summary>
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

        // The name alone says nothing about the asset's type, so a mismatch is reported here
        // before it can reach the field. A subclass of the field's type is accepted.
        if (!type.IsInstanceOfType(asset))
        {
            Error(nameNode, place, $"the asset \"{JsonLimits.Clip(nameNode.String!)}\" is a {asset.GetType().Name}, not a {type.Name}");
            return;
        }

        assign(asset);
    }
}
