/*
 * Walks a class's inheritance chain by reflection and caches the resulting field array per type,
 * for the cloner and ComponentTypeInfo to read. Callers get the cached array itself, so they must
 * not change it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Dohyo.Engine;

/// <summary>Finds the authored fields of a class: public instance fields and fields marked <see cref="AuthoredAttribute"/>, base classes first.</summary>
internal static class AuthoredFieldInfo
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in For(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        // Stopping at Component keeps the engine's own fields out; other classes are walked up to
        // object.
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly lists each level's own fields, private ones included, without repeating
            // inherited ones.
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // This test comes first, so NotAuthored wins over both public visibility and the
                // Authored attribute.
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NotAuthoredAttribute)))
                {
                    continue;
                }

                if (field.IsPublic || field.IsDefined(typeof(AuthoredAttribute)))
                {
                    result.Add(field);
                }
            }
        }

        return result.ToArray();
    }
}
