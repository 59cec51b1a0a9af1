namespace Dohyo.Engine;

/// <summary>Draws a mesh with the object's transform, in a material colour lit by the scene's light.</summary>
/// <remarks>
/// The mesh is one of the built-in shapes (<see cref="shape"/>) unless code gives it its own through
/// <see cref="Mesh"/>, which may be rebuilt every frame. A colour with alpha below 1 is drawn see-through,
/// after everything solid. Unlit surfaces show their colour as it is, for glowing things such as lamps.
/// </remarks>
public sealed class MeshRenderer : RenderComponent
{
    /// <summary>The built-in mesh shown while no <see cref="Mesh"/> is given.</summary>
    public PrimitiveShape shape = PrimitiveShape.Cube;

    /// <summary>The material colour (multiplied by the mesh's vertex colours when it has them).</summary>
    public Color color = Color.White;

    /// <summary>Shows the colour without light or shade.</summary>
    public bool unlit;

    /// <summary>Draws the back of each triangle too (for flat shapes seen from both sides).</summary>
    public bool doubleSided;

    private Mesh? mesh;

    /// <summary>A mesh of the component's own, shown instead of the built-in shape; null goes back to the shape.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>What is drawn: the own mesh, or the shape's built-in mesh.</summary>
    public Mesh SharedMesh => mesh ?? BuiltInMeshes.Get(shape);

    public bool IsTransparent => color.A < 0.999f;

    internal override void Join(Runtime runtime) => runtime.Rendering.MeshRenderers.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.MeshRenderers.Remove(this);
}
