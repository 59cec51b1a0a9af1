namespace Dohyo.Engine;

/// <summary>
/// Lets the elements of the canvas on the same object take pointer input: without one, a canvas is only
/// drawn, and the pointer passes through it to whatever lies below.
/// </summary>
public sealed class PointerInputReceiver : Component
{
}
