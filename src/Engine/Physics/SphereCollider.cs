using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dohyo.Engine;

/// <summary>A sphere collider; its radius grows with the largest of the object's scale factors.</summary>
public sealed class SphereCollider : Collider
{
    [Authored]
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new SphereShape(Extent(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
