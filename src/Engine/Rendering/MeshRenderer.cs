using System.Numerics;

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
    private Mesh? mediumMesh;
    private Mesh? lowMesh;

    /// <summary>A mesh of the component's own, shown instead of the built-in shape; null goes back to the shape.</summary>
    /// <remarks>Setting it drops the coarser versions given with <see cref="SetMeshes"/>.</remarks>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            mediumMesh = lowMesh = null;
        }
    }

    /// <summary>What is drawn: the own mesh, or the shape's built-in mesh at full detail.</summary>
    public Mesh SharedMesh => mesh ?? BuiltInMeshes.Get(shape);

    /// <summary>Gives the component its own mesh with coarser versions for when it is seen small.</summary>
    public void SetMeshes(Mesh high, Mesh? medium, Mesh? low)
    {
        ArgumentNullException.ThrowIfNull(high);
        mesh = high;
        mediumMesh = medium;
        lowMesh = low;
    }

    /// <summary>The mesh to draw at a level of detail: the built-in shape's, or the own mesh's version of that detail (or the next finer one).</summary>
    public Mesh GetMesh(MeshDetail detail)
    {
        if (mesh == null)
        {
            return BuiltInMeshes.Get(shape, detail);
        }

        return detail switch
        {
            MeshDetail.Low => lowMesh ?? mediumMesh ?? mesh,
            MeshDetail.Medium => mediumMesh ?? mesh,
            _ => mesh,
        };
    }

    public bool IsTransparent => color.A < 0.999f;

    /// <summary>A sphere around the drawn mesh in world space, for a placement of the object (its local-to-world matrix).</summary>
    public (Vector3 Centre, float Radius) GetWorldBoundingSphere(in Matrix4x4 localToWorld)
    {
        var (centre, radius) = SharedMesh.GetBoundingSphere();
        var stretch = MathF.Sqrt(MathF.Max(
            new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared(), new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared())));
        return (Vector3.Transform(centre, localToWorld), radius * stretch);
    }

    internal override void Join(Runtime runtime) => runtime.Rendering.MeshRenderers.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.MeshRenderers.Remove(this);
}
