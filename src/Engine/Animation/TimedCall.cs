using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// A call of a public method without parameters made when playback passes a time: on a component of the
/// object played (or, when no component there has it, of its nearest ancestor that does).
/// </summary>
/// <remarks>Clip events and timeline signals are both written this way.</remarks>
[Serializable]
public abstract class TimedCall
{
    /// <summary>Seconds from the start of the clip or timeline.</summary>
    public float time;

    /// <summary>The public method to call.</summary>
    public string method = "";

    /// <summary>Limits the call to components of this type (a short or full type name); empty calls every component that has the method.</summary>
    public string component = "";

    /// <summary>The component type named by <see cref="component"/>, or null for any component (or when it cannot be looked up yet).</summary>
    internal Type? FindComponentType(TypeRegistry? types) =>
        string.IsNullOrEmpty(component) || types == null ? null : types.Find(component, typeof(Component), out _);

    /// <summary>
    /// The component type the call is limited to (null for any): the one found when the asset was prepared
    /// or, without it, the name looked up now. False when the name is not a component type the run knows.
    /// </summary>
    internal bool TryResolveComponentType(Type? compiledType, TypeRegistry? types, out Type? type)
    {
        type = compiledType;
        if (type == null && !string.IsNullOrEmpty(component))
        {
            type = types?.Find(component, typeof(Component), out _);
            return type != null;
        }

        return true;
    }
}
