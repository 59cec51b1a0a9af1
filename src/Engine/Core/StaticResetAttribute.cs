namespace Dohyo.Engine;

/// <summary>
/// Marks a static method without parameters that puts a class's static state back to how a fresh program
/// has it. The engine runs these when a new run starts, before any start-up operation, so every test starts clean.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticResetAttribute : Attribute
{
}
