namespace Dohyo.Engine;

/// <summary>
/// Marks a public or internal static method without parameters that the engine runs by itself at start-up.
/// The engine finds these in the run's assemblies; within a phase the order is not fixed.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupOperationAttribute : Attribute
{
    public StartupOperationAttribute(StartupPhase phase)
    {
        Phase = phase;
    }

    public StartupPhase Phase { get; }
}
