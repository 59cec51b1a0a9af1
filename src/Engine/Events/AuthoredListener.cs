using System.Reflection;

namespace Dohyo.Engine;

/// <summary>
/// A listener written in content: a target component and one of its public methods, with an optional
/// fixed argument. Content can name nothing else, so it can only call what components offer.
/// </summary>
public sealed class AuthoredListener
{
    internal AuthoredListener(Component target, MethodInfo method, bool hasArgument, object? argument)
    {
        Target = target;
        Method = method;
        HasArgument = hasArgument;
        Argument = argument;
    }

    public Component Target { get; }

    public MethodInfo Method { get; }

    /// <summary>True when the method is called with the fixed <see cref="Argument"/> rather than the hook's own arguments.</summary>
    public bool HasArgument { get; }

    public object? Argument { get; }

    internal AuthoredListener WithTarget(Component target) => new(target, Method, HasArgument, Argument);

    /// <summary>True when the method may be named by content: a public instance method of a component class.</summary>
    internal static bool IsCallable(MethodInfo method) =>
        method.IsPublic && !method.IsStatic && !method.IsSpecialName && !method.IsGenericMethodDefinition
        && method.DeclaringType != null && typeof(Component).IsAssignableFrom(method.DeclaringType)
        && method.DeclaringType != typeof(Component) && method.ReturnType == typeof(void);
}
