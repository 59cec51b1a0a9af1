using System.Reflection;

namespace Dohyo.Engine.Content;

/// <summary>The component and asset classes that content may name, found in the run's assemblies.</summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private IReadOnlyList<Assembly>? reachable;

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        // The engine's own assembly is added even when the caller leaves it out, and the set drops
        // it when it is passed as well.
        var all = new HashSet<Assembly>(assemblies) { typeof(Component).Assembly };
        Assemblies = all.OrderBy(a => a.FullName, StringComparer.Ordinal).ToArray();
        foreach (var assembly in Assemblies)
        {
            foreach (var type in SafeTypes(assembly))
            {
                // Abstract classes and open generic definitions cannot be instantiated, so they
                // are left out of both indexes.
                if (type.IsAbstract || type.IsGenericTypeDefinition || !(typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type)))
                {
                    continue;
                }

                // Reflection writes a nested class as Outer+Inner; it is stored as Outer.Inner,
                // the way C# source names it.
                byFullName[type.FullName!.Replace('+', '.')] = type;
                if (!byShortName.TryGetValue(type.Name, out var list))
                {
                    byShortName[type.Name] = list = new List<Type>();
                }

                list.Add(type);
            }
        }
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    private IReadOnlyList<MethodInfo>? sceneChecks;

    /// <summary>The static methods marked <see cref="SceneCheckAttribute"/>, found once.</summary>
    /// <exception cref="InvalidOperationException">A marked method does not take one <see cref="SceneCheck"/> and return nothing.</exception>
    internal IReadOnlyList<MethodInfo> SceneChecks => sceneChecks ??= StaticMethodsWith<SceneCheckAttribute>().Select(found =>
    {
        var parameters = found.Method.GetParameters();
        return found.Method.ReturnType == typeof(void) && parameters.Length == 1 && parameters[0].ParameterType == typeof(SceneCheck)
            ? found.Method
            : throw new InvalidOperationException($"{found.Method.DeclaringType?.FullName}.{found.Method.Name} is marked as a scene check but does not take one SceneCheck and return nothing.");
    }).ToList();

    /// <summary>Finds a component or asset class by its full name, or by its short name when only one class has it.</summary>
    public Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        if (byFullName.TryGetValue(name, out var exact) && baseType.IsAssignableFrom(exact))
        {
            return exact;
        }

        if (byShortName.TryGetValue(name, out var candidates))
        {
            var matching = candidates.Where(baseType.IsAssignableFrom).ToList();
            if (matching.Count == 1)
            {
                return matching[0];
            }

            if (matching.Count > 1)
            {
                problem = $"'{JsonLimits.Clip(name)}' is ambiguous: write one of {string.Join(", ", matching.Select(t => t.FullName))}";
                return null;
            }
        }

        var kind = baseType == typeof(Component) ? "component type" : $"{baseType.Name} type";
        var known = byFullName.Where(p => baseType.IsAssignableFrom(p.Value)).SelectMany(p => new[] { p.Key, p.Value.Name });
        var suggestion = Suggest.Closest(name, known);
        problem = suggestion == null ? $"unknown {kind} '{JsonLimits.Clip(name)}'" : $"unknown {kind} '{JsonLimits.Clip(name)}' (did you mean '{suggestion}'?)";
        return null;
    }

    /// <summary>
    /// The run's assemblies, then the assemblies they use (directly or through one another) that build on the
    /// engine: the code a run can reach, whose statics it resets.
    /// </summary>
    /// <remarks>
    /// A run given the game's assembly alone still runs toolkit code through it; were the toolkit's statics not
    /// reset, a run would inherit the last run's (an enabled sound player, say).
    /// </remarks>
    public IReadOnlyList<Assembly> ReachableAssemblies => reachable ??= FindReachable();

    /// <summary>Every static method of the run's assemblies marked with the attribute T.</summary>
    /// <param name="reachable">Search <see cref="ReachableAssemblies"/> instead of the run's own.</param>
    public IEnumerable<(MethodInfo Method, T Attribute)> StaticMethodsWith<T>(bool reachable = false)
        where T : Attribute
    {
        foreach (var assembly in reachable ? ReachableAssemblies : Assemblies)
        {
            foreach (var type in SafeTypes(assembly))
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attribute = method.GetCustomAttribute<T>();
                    if (attribute != null)
                    {
                        yield return (method, attribute);
                    }
                }
            }
        }
    }

    private IReadOnlyList<Assembly> FindReachable()
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var seen = new HashSet<string>(Assemblies.Select(a => a.GetName().Name!), StringComparer.Ordinal);
        var pending = new Queue<Assembly>(Assemblies);
        var extra = new List<Assembly>();
        while (pending.Count > 0)
        {
            foreach (var name in pending.Dequeue().GetReferencedAssemblies())
            {
                if (name.Name == null || !seen.Add(name.Name))
                {
                    continue;
                }

                Assembly referenced;
                try
                {
                    referenced = Assembly.Load(name);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    continue;
                }

                if (referenced.GetReferencedAssemblies().Any(r => r.Name == engineName))
                {
                    extra.Add(referenced);
                    pending.Enqueue(referenced);
                }
            }
        }

        return Assemblies.Concat(extra.OrderBy(a => a.FullName, StringComparer.Ordinal)).ToArray();
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            // GetTypes runs inside the try although the sort is deferred, so a load failure is
            // caught here and not in the caller's loop.
            return assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal);
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types cannot be loaded, the exception still carries the others, with null
            // in place of each failure. Dropping the nulls keeps the rest of the assembly usable.
            return e.Types.Where(t => t != null).Cast<Type>().OrderBy(t => t.FullName, StringComparer.Ordinal);
        }
    }
}
