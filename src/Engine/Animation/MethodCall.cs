using System.Reflection;
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// A bound call of a public method without parameters on one component, as clip events and timeline
/// signals make them. Only methods content may name are found: public instance methods of component classes.
/// </summary>
internal readonly struct MethodCall
{
    private readonly Action call;

    private MethodCall(Component target, Action call)
    {
        Target = target;
        this.call = call;
    }

    public Component Target { get; }

    /// <summary>Calls the method unless its component was destroyed; exceptions go to the run's report.</summary>
    public void Invoke(Runtime? runtime)
    {
        if (Target.IsDestroyed)
        {
            return;
        }

        if (runtime == null)
        {
            call();
            return;
        }

        try
        {
            call();
        }
        catch (Exception e)
        {
            runtime.ReportException(e, Target);
        }
    }

    /// <summary>
    /// The calls of <paramref name="method"/> on the components of <paramref name="start"/> (only those of
    /// <paramref name="componentType"/> when given) or, when none there has it, on the nearest ancestor's.
    /// </summary>
    public static MethodCall[] Find(SceneObject start, string method, Type? componentType)
    {
        var found = new List<MethodCall>();
        for (var obj = start; obj != null; obj = obj.Transform.Parent?.SceneObject)
        {
            foreach (var component in obj.Components)
            {
                if (component.IsDestroyed || (componentType != null && !componentType.IsInstanceOfType(component)))
                {
                    continue;
                }

                var info = FindCallable(component.GetType(), method);
                if (info != null)
                {
                    found.Add(new MethodCall(component, (Action)Delegate.CreateDelegate(typeof(Action), component, info)));
                }
            }

            if (found.Count > 0)
            {
                break;
            }
        }

        return found.ToArray();
    }

    /// <summary>The public method without parameters that content may call on a component class, or null.</summary>
    public static MethodInfo? FindCallable(Type componentType, string method)
    {
        var info = componentType.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return info != null && AuthoredListener.IsCallable(info) ? info : null;
    }

    /// <summary>Checks an authored method name and optional component type name; returns the type (null for any).</summary>
    public static Type? Check(AssetCheck check, string method, string componentName, params object[] path)
    {
        if (string.IsNullOrWhiteSpace(method))
        {
            check.Report("a call needs the name of a public method", Append(path, "method"));
            return null;
        }

        if (string.IsNullOrEmpty(componentName) || check.Types == null)
        {
            return null;
        }

        var type = check.Types.Find(componentName, typeof(Component), out var problem);
        if (type == null)
        {
            check.Report(problem!, Append(path, "component"));
            return null;
        }

        if (FindCallable(type, method) == null)
        {
            var names = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.GetParameters().Length == 0 && AuthoredListener.IsCallable(m))
                .Select(m => m.Name);
            var suggestion = Suggest.Closest(method, names);
            check.Report($"{type.Name} has no public method '{method}' without parameters that content may call"
                + (suggestion != null ? $" (did you mean '{suggestion}'?)" : string.Empty), Append(path, "method"));
        }

        return type;
    }

    private static object[] Append(object[] path, string key) => path.Append(key).ToArray();
}
