namespace Dohyo.Engine;

/// <summary>Clips the object's descendants to its rectangle: nothing of them is drawn or hit outside it.</summary>
/// <remarks>The clip is the axis-aligned box around the rectangle; inside a rotated element it clips to that box.</remarks>
public sealed class ClipRect : Component
{
}
