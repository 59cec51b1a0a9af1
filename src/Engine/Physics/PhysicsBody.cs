using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dohyo.Engine;

/// <summary>
/// One body of the physics library: a <see cref="RigidBody"/>'s, or the static body of one collider that has none.
/// </summary>
/// <remarks>
/// The library's body sits at the centre of mass of its colliders (so gravity makes a limb hanging from a
/// joint swing), which is <see cref="CenterOfMass"/> away from the owner's origin in the owner's rotated frame.
/// </remarks>
internal sealed class PhysicsBody
{
    public PhysicsBody(JBody body, SceneObject owner, RigidBody? component)
    {
        Body = body;
        Owner = owner;
        Component = component;
        body.Tag = this;
    }

    public JBody Body { get; }

    /// <summary>The object whose transform the body follows or moves.</summary>
    public SceneObject Owner { get; }

    /// <summary>The rigid-body component, or null for a static collider's body.</summary>
    public RigidBody? Component { get; }

    /// <summary>The colliders moving with the body; room for a few is made with the body, so a ragdoll's bone taking its collider at a throw allocates nothing.</summary>
    public List<Collider> Colliders { get; } = new(4);

    public bool IsStatic => Component == null;

    public bool IsDynamic => Component is { IsKinematic: false };

    public bool IsKinematic => Component is { IsKinematic: true };

    public Vector3 CenterOfMass { get; set; }

    /// <summary>The owner's pose stamp when the body and transform last agreed.</summary>
    public long SyncedStamp { get; set; } = -1;

    /// <summary>True when the colliders or their placement changed and the shapes must be laid out again.</summary>
    public bool ShapesDirty { get; set; } = true;

    /// <summary>Depth of the owner in its hierarchy; poses are written parents first.</summary>
    public int Depth { get; set; }

    public void ApplyMotionType()
    {
        if (Component == null)
        {
            return;
        }

        if (Component.IsKinematic)
        {
            Body.MotionType = MotionType.Kinematic;

            // A kinematic body is moved by the velocity that follows its transform; damping would make it lag.
            Body.Damping = (0f, 0f);
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Component.pendingForce = Vector3.Zero;
            Component.pendingTorque = Vector3.Zero;
        }
        else
        {
            Body.MotionType = MotionType.Dynamic;
            ApplyDamping();
            Body.SetActivationState(true);
        }
    }

    public void ApplyDamping()
    {
        if (Component is { IsKinematic: false } component)
        {
            Body.Damping = (component.DampingLinear, component.DampingAngular);
        }
    }

    public void ApplySleep()
    {
        if (Component is { } component)
        {
            Body.DeactivationTime = TimeSpan.FromSeconds(component.SleepDelay);
            Body.DeactivationThreshold = (component.SleepSpin, component.SleepSpeed);
        }
    }

    public void ApplyMass()
    {
        if (Component == null)
        {
            return;
        }

        if (Body.Shapes.Count > 0)
        {
            try
            {
                Body.SetMassInertia(Component.Mass);
                return;
            }
            catch (InvalidOperationException)
            {
                // Shapes far out of proportion (a side of kilometres against one of centimetres) give an
                // inertia the library cannot invert; the body then turns like the ball below.
            }
        }

        // No volume to spread the mass over: take a ball of half a unit across.
        var inertia = JSymmetricMatrix.Identity * (0.1f * Component.Mass);
        Body.SetMassInertia(in inertia, Component.Mass, false);
    }

    /// <summary>Changes the spin by an angular impulse: ω += I⁻¹ L, with the inertia turned into world space.</summary>
    public void ApplyAngularImpulse(Vector3 impulse)
    {
        var orientation = Body.Orientation;
        JVector world = impulse;
        var local = JVector.ConjugatedTransform(world, orientation);
        var inverseInertia = Body.InverseInertia;
        local = JVector.Transform(local, inverseInertia);
        Body.AngularVelocity += JVector.Transform(local, orientation);
        LimitSpin();
    }

    /// <summary>Keeps a dynamic body's spin within its component's limit.</summary>
    public void LimitSpin()
    {
        if (Component is not { IsKinematic: false } component)
        {
            return;
        }

        Vector3 spin = Body.AngularVelocity;
        var limit = component.MaxAngularVelocity;
        var speed = spin.Length();
        if (speed > limit)
        {
            Body.AngularVelocity = spin * (limit / speed);
        }
    }

    /// <summary>Writes the body's pose to the owner's transform.</summary>
    public void WritePose()
    {
        Quaternion rotation = Body.Orientation;
        rotation = Quaternion.Normalize(rotation);
        Vector3 position = Body.Position;
        var transform = Owner.Transform;
        transform.Position = position - Vector3.Transform(CenterOfMass, rotation);
        transform.Rotation = rotation;
    }

    /// <summary>Puts the body where the owner's transform is.</summary>
    public void PlaceAtOwner(Vector3 ownerPosition, Quaternion ownerRotation)
    {
        Body.Position = ownerPosition + Vector3.Transform(CenterOfMass, ownerRotation);
        Body.Orientation = ownerRotation;
    }
}
