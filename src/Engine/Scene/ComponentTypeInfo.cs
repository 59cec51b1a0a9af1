/*
 * Reflects over a component class and caches the answers per type, so that Lifecycle can add a
 * component only to the frame lists whose calls its class overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Dohyo.Engine;

/// <summary>What the engine needs to know about a component class: which moments it overrides and its authored fields.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasEveryFrame = Overrides(type, "OnEveryFrame");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep");
        HasAfterUpdates = Overrides(type, "OnAfterUpdates");
        HasFocusChanged = Overrides(type, "OnFocusChanged");
        HasFirstFrame = Overrides(type, "OnFirstFrame");
        AuthoredFields = AuthoredFieldInfo.For(type);
    }

    public Type Type { get; }

    public bool HasEveryFrame { get; }

    public bool HasPhysicsStep { get; }

    public bool HasAfterUpdates { get; }

    public bool HasFocusChanged { get; }

    public bool HasFirstFrame { get; }

    public IReadOnlyList<FieldInfo> AuthoredFields { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    /// <summary>
    /// The name must match a method of Component exactly: an unknown name gives null and so a false
    /// flag, not an error.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // An override in an intermediate base class counts too: if B derives from A and only A
        // overrides OnEveryFrame, the declaring type is A, so B gets true.
        return info != null && info.DeclaringType != typeof(Component);
    }
}
