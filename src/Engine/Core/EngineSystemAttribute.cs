namespace Dohyo.Engine;

/// <summary>
/// Marks an <see cref="IRuntimeSystem"/> of the engine that every run creates for itself, in ascending
/// <see cref="Order"/>. The class needs a constructor taking the <see cref="Runtime"/>.
/// </summary>
/// <remarks>Systems are created at the end of the runtime's construction, before any start-up operation.</remarks>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class EngineSystemAttribute : Attribute
{
    public EngineSystemAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }
}
