namespace Dohyo.Engine;

/// <summary>Keeps a public field out of content and cloning (run-time state that happens to be public).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}
