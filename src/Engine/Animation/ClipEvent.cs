namespace Dohyo.Engine;

/// <summary>
/// A call made when a playing clip passes a time: a public method without parameters of a component
/// on the animated object (or, when no component there has it, on its nearest ancestor that does).
/// </summary>
[Serializable]
public sealed class ClipEvent : TimedCall
{
}
