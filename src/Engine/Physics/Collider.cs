using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dohyo.Engine;

/// <summary>
/// A volume on a scene object that bodies bump into and rays hit, on its object's physics layer.
/// </summary>
/// <remarks>
/// A collider belongs to the nearest enabled <see cref="RigidBody"/> on its object or a parent and moves with
/// it; without one it is static and stays where its transform puts it (moving it by code moves it). Its size
/// follows the transform's scale. A trigger takes no part in collisions: it only reports touches. While the
/// collider is disabled, or its object inactive or destroyed, it is not in the physics world. Colliders of
/// objects that come alive join the world before any component of them is created, so created calls can cast
/// rays against the whole scene.
/// </remarks>
public abstract class Collider : Component
{
    // Bookkeeping of the physics world; only it writes these.
    internal bool registered;
    internal bool pending;
    internal int id;
    internal PhysicsBody? home;
    internal ColliderShape? shape;
    internal bool shapeDirty = true;
    internal long syncedStamp = -1;
    internal int knownLayer = -1;
    internal Vector3 placedScale;
    internal Vector3 placedCenter;
    internal Quaternion placedRotation = Quaternion.Identity;

    [Authored]
    private Vector3 center;

    [Authored]
    private bool isTrigger;

    private protected Collider()
    {
    }

    /// <summary>The centre of the volume in the object's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports touches but neither stops nor pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The physics layer: the object's layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The body this collider moves with, or null while it is static or out of the world.</summary>
    public RigidBody? AttachedRigidBody => home?.Component;

    /// <summary>The collider's volume centred on the origin of its own frame, with the given (positive) scale applied.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>The rotation of the primitive inside the object's frame (a capsule's axis).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    protected override void OnEnabled() => SceneObject.Runtime?.Physics.Register(this);

    protected override void OnDisabled() => SceneObject.Runtime?.Physics.Unregister(this);

    protected override void OnDestroyed() => SceneObject.Runtime?.Physics.Unregister(this);

    /// <summary>Asks the world to rebuild this collider's volume before the next query or step.</summary>
    private protected void ShapeChanged()
    {
        shapeDirty = true;
        if (registered)
        {
            SceneObject.Runtime?.Physics.MarkDirty();
        }
    }

    /// <summary>A length that a volume can have: finite and not vanishingly small.</summary>
    private protected static float Extent(float value) => float.IsFinite(value) ? MathF.Max(MathF.Abs(value), 1e-4f) : 1e-4f;
}
