using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Dohyo.Engine;

/// <summary>
/// Joins the <see cref="RigidBody"/> on this object to <see cref="connectedBody"/> (or to the world) at a
/// shared point, about which the two may turn within a cone and a twist range: a ragdoll's shoulder or hip.
/// </summary>
/// <remarks>
/// The joint is built when both bodies are in the world. The pose they have then is the joint's rest: the
/// cone and the twist are measured from it, and it stays the rest while the joint is enabled, however the
/// bodies move, change colliders or leave the world and come back. Changes to the fields apply when the
/// joint is enabled again.
/// </remarks>
public sealed class BallSocketJoint : Component
{
    /// <summary>The other body; none fixes this body's anchor to the world.</summary>
    public RigidBody? connectedBody;

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>The axis, in this object's local space, that the cone is around and the twist turns about.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>How far, in degrees, the other body may swing away from the axis; 180 or more leaves it free.</summary>
    public float swingLimit = 45f;

    /// <summary>The twist range about the axis in degrees; -180 to 180 leaves the twist free.</summary>
    public float twistMin = -30f;

    public float twistMax = 30f;

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool enableCollision;

    // Bookkeeping of the physics world; only it writes these.
    internal readonly List<Constraint> constraints = new();
    internal bool registered;
    internal PhysicsBody? body1;
    internal PhysicsBody? body2;
    internal bool problemReported;
    internal JointRest? rest;

    /// <summary>True while the joint holds its bodies together.</summary>
    public bool IsBuilt
    {
        get
        {
            if (registered && constraints.Count == 0)
            {
                SceneObject.Runtime?.Physics.EnsureSynced();
            }

            return Built;
        }
    }

    internal bool Built => constraints.Count > 0;

    protected override void OnEnabled() => SceneObject.Runtime?.Physics.Register(this);

    protected override void OnDisabled() => SceneObject.Runtime?.Physics.Unregister(this);

    protected override void OnDestroyed() => SceneObject.Runtime?.Physics.Unregister(this);
}

/// <summary>A joint's rest, in the frame of its own body's object: where the other object (or the world) sits, and the anchor and axis.</summary>
internal readonly record struct JointRest(Vector3 OtherPosition, Quaternion OtherRotation, Vector3 Anchor, Vector3 Axis);
