using System.Collections;
using System.Reflection;

namespace Dohyo.Engine;

/// <summary>
/// Copies an object's subtree with every authored field of its components. References that point inside
/// the subtree are remapped to the copy's own objects and components; references outside it are kept.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);
    private readonly Runtime? runtime;

    // One maker of empty lists with room for n items per list type, made once. Creating a list through
    // reflection with a capacity argument compiled a fresh invoke stub on every clone, and each new
    // compilation postpones the runtime's promotion of hot code to its optimised tier.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<int, IList>> ListMakers = new();

    private ObjectCloner(Runtime? runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Copies the subtree without attaching it anywhere and without calling any component.</summary>
    public static SceneObject CloneUnattached(SceneObject original, Runtime? runtime)
    {
        var cloner = new ObjectCloner(runtime);
        var root = cloner.CopyTree(original, null);
        // By now both maps are complete, so a root component's reference to its last child already
        // finds the copy.
        foreach (var (source, copy) in cloner.components)
        {
            cloner.CopyFields(source, copy);
        }

        return root;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent)
    {
        var copy = SceneObject.CreateUnattached(source.Name, runtime);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.CopyLocalPose(source.Transform);
        if (parent != null)
        {
            copy.Transform.AttachTo(parent);
        }

        objects[source] = copy;
        foreach (var component in source.components)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps the
            // original reference.
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = Component.Instantiate(component.GetType());
            // Sets the flag without going through the Enabled property, which would notify the
            // lifecycle.
            clone.SetEnabledSilently(component.Enabled);
            copy.Attach(clone);
            components[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.SceneObject, copy.Transform);
        }

        return copy;
    }

    private void CopyFields(object source, object target)
    {
        foreach (var field in AuthoredFieldInfo.For(source.GetType()))
        {
            // The target's current value, set by its constructor, goes along so that an existing
            // event hook can be filled instead of replaced.
            field.SetValue(target, CopyValue(field.GetValue(source), field.GetValue(target)));
        }
    }

    private object? CopyValue(object? value, object? targetDefault)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset:
                return value;
            case SceneObject obj:
                return objects.TryGetValue(obj, out var mappedObject) ? mappedObject : obj;
            case Transform transform:
                return objects.TryGetValue(transform.SceneObject, out var mappedOwner) ? mappedOwner.Transform : transform;
            case Component component:
                return components.TryGetValue(component, out var mappedComponent) ? mappedComponent : component;
            case EventHookBase hook:
            {
                var copy = targetDefault as EventHookBase ?? (EventHookBase)Activator.CreateInstance(hook.GetType())!;
                hook.CopyAuthoredTo(copy, c => components.TryGetValue(c, out var m) ? m : c);
                return copy;
            }

            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), null), i);
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = ListMaker(value.GetType())(list.Count);
                foreach (var item in list)
                {
                    copy.Add(CopyValue(item, null));
                }

                return copy;
            }
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (Content.ContentReader.IsPlainSerializable(type))
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy);
            return copy;
        }

        // Anything else authored (a delegate, a dictionary) is shared, as a plain field copy would.
        return value;
    }

    private static Func<int, IList> ListMaker(Type listType) =>
        ListMakers.GetOrAdd(listType, static type => typeof(ObjectCloner)
            .GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type.GetGenericArguments()[0])
            .CreateDelegate<Func<int, IList>>());

    private static IList NewList<T>(int capacity) => new List<T>(capacity);
}
