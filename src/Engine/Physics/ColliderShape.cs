using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dohyo.Engine;

/// <summary>The physics library's shape of one collider: its primitive placed in the body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    /// <summary>True once the shape has been added to its body.</summary>
    public bool Attached { get; set; }
}
