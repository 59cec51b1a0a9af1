using System.Numerics;

namespace Dohyo.Engine;

/// <summary>A flat picture: a coloured shape or a texture on a quad, turned to the camera or lying in the object's XY plane.</summary>
/// <remarks>
/// Sprites are see-through and drawn after the solid meshes, farthest first (sprites at the same depth in the
/// order they were made, the same every frame), and are seen from both sides.
/// Without <see cref="billboard"/> the quad lies in the object's XY plane (a sprite rotated 90 degrees about X
/// lies flat on the ground).
/// </remarks>
public sealed class SpriteRenderer : RenderComponent
{
    private static long made;

    /// <summary>When the sprite was made, among all sprites: the tie-break of the drawing order.</summary>
    internal readonly long madeOrder = Interlocked.Increment(ref made);

    /// <summary>The colour; it tints the texture.</summary>
    public Color color = Color.White;

    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>The built-in picture, used while there is no texture.</summary>
    public SpriteShape shape = SpriteShape.Square;

    /// <summary>A picture from the content folder, or null.</summary>
    public Texture? texture;

    /// <summary>Always faces the camera.</summary>
    public bool billboard;

    /// <summary>Adds light instead of covering what is behind it (glows and halos).</summary>
    public bool additive;

    internal override void Join(Runtime runtime) => runtime.Rendering.Sprites.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.Sprites.Remove(this);
}
