using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dohyo.Engine;

/// <summary>
/// Makes its object a simulated body: the colliders on the object and its children (down to the next body)
/// move with it.
/// </summary>
/// <remarks>
/// A dynamic body is moved by the physics world, which writes its pose back to the transform after every
/// physics step; moving the transform by code teleports it. A kinematic body follows its transform instead:
/// every physics step it is given the velocity that takes it to where its transform now is, so things
/// resting on it are carried along. Forces and impulses act on dynamic bodies only. Velocities are in world
/// space, angular ones in radians per second.
/// </remarks>
public sealed class RigidBody : Component
{
    // Bookkeeping of the physics world; only it writes these.
    internal bool registered;
    internal bool pending;
    internal PhysicsBody? physicsBody;
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;

    [Authored]
    private float mass = 1f;

    [Authored]
    private bool isKinematic;

    [Authored]
    private bool useGravity = true;

    [Authored]
    private float linearDamping = 0.002f;

    [Authored]
    private float angularDamping = 0.005f;

    [Authored]
    private float maxAngularVelocity = 7f;

    [Authored]
    private float sleepDelay = DefaultSleepDelay;

    [Authored]
    private float sleepSpeed = DefaultSleepSpeed;

    [Authored]
    private float sleepSpin = DefaultSleepSpeed;

    [Authored]
    private Vector3 velocity;

    [Authored]
    private Vector3 angularVelocity;

    /// <summary>Seconds a body must stay slower than its <see cref="SleepSpeed"/> before it may sleep, by default.</summary>
    public const float DefaultSleepDelay = 1f;

    /// <summary>The speed (units a second) and the spin (radians a second) under which a body counts as resting, by default.</summary>
    public const float DefaultSleepSpeed = 0.316f;

    /// <summary>Mass in kilograms; the colliders' shapes spread it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The mass is not a positive number.</exception>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            }

            mass = value;
            physicsBody?.ApplyMass();
        }
    }

    /// <summary>True while the body follows its transform instead of being simulated.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                physicsBody?.ApplyMotionType();
            }
        }
    }

    /// <summary>Whether the world's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (physicsBody != null)
            {
                physicsBody.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>The fraction of its speed the body loses in each physics step (0 to 1).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Clamp(value, 0f, 1f);
            physicsBody?.ApplyDamping();
        }
    }

    /// <summary>The fraction of its spin the body loses in each physics step (0 to 1).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Math.Clamp(value, 0f, 1f);
            physicsBody?.ApplyDamping();
        }
    }

    /// <summary>
    /// The fastest the body may spin, in radians per second (7 by default): a hard throw tumbles a body
    /// instead of spinning it so fast that its joints tear.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = float.IsNaN(value) ? maxAngularVelocity : MathF.Max(0f, value);
    }

    /// <summary>
    /// Seconds the body (and every body joined or touching it) must stay slower than <see cref="SleepSpeed"/>
    /// before the world lets it sleep; 1 by default. A negative value is taken as 0.
    /// </summary>
    public float SleepDelay
    {
        get => sleepDelay;
        set
        {
            sleepDelay = float.IsNaN(value) ? sleepDelay : MathF.Max(0f, value);
            physicsBody?.ApplySleep();
        }
    }

    /// <summary>
    /// The speed in units a second under which the body counts as resting (0.316 by default). A negative value
    /// is taken as 0, which keeps the body awake while it moves at all.
    /// </summary>
    public float SleepSpeed
    {
        get => sleepSpeed;
        set
        {
            sleepSpeed = float.IsNaN(value) ? sleepSpeed : MathF.Max(0f, value);
            physicsBody?.ApplySleep();
        }
    }

    /// <summary>
    /// The spin in radians a second under which the body counts as resting (0.316 by default). A negative
    /// value is taken as 0.
    /// </summary>
    public float SleepSpin
    {
        get => sleepSpin;
        set
        {
            sleepSpin = float.IsNaN(value) ? sleepSpin : MathF.Max(0f, value);
            physicsBody?.ApplySleep();
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body() is { } body ? body.Velocity : velocity;
        set
        {
            velocity = value;
            if (Body() is { } body)
            {
                body.Velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body() is { } body ? body.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body() is { } body)
            {
                body.AngularVelocity = value;
                physicsBody!.LimitSpin();
            }
        }
    }

    /// <summary>True while the body rests and the world skips it; any push or velocity change wakes it.</summary>
    public bool IsSleeping => Body() is { } body && !body.IsActive;

    /// <summary>The world position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body() is { } body ? body.Position : Transform.Position;

    /// <summary>Pushes the body at its centre of mass. Ignored unless the body is dynamic and in the world.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFiniteVector(force) || Dynamic() is not { } body)
        {
            return;
        }

        if (mode == ForceMode.Impulse)
        {
            Jitter2.LinearMath.JVector impulse = force;
            body.ApplyImpulse(impulse, true);
        }
        else
        {
            pendingForce += force;
        }
    }

    /// <summary>An impulse at the centre of mass: the velocity changes at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>An impulse at a world point: it changes both the velocity and the spin.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (!IsFiniteVector(impulse) || !IsFiniteVector(worldPoint) || Dynamic() is not { } body)
        {
            return;
        }

        Jitter2.LinearMath.JVector j = impulse;
        Jitter2.LinearMath.JVector at = worldPoint;
        body.ApplyImpulse(j, at, true);
    }

    /// <summary>Turns the body about its centre of mass (a world-space torque, or an angular impulse).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFiniteVector(torque) || Dynamic() is null)
        {
            return;
        }

        if (mode == ForceMode.Impulse)
        {
            physicsBody!.ApplyAngularImpulse(torque);
        }
        else
        {
            pendingTorque += torque;
        }
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body()?.SetActivationState(true);

    protected override void OnEnabled() => SceneObject.Runtime?.Physics.Register(this);

    protected override void OnDisabled() => SceneObject.Runtime?.Physics.Unregister(this);

    protected override void OnDestroyed() => SceneObject.Runtime?.Physics.Unregister(this);

    internal float DampingLinear => linearDamping;

    internal float DampingAngular => angularDamping;

    /// <summary>The velocities set before the body joined the world, which it starts with.</summary>
    internal (Vector3 Linear, Vector3 Angular) StartVelocities => (velocity, angularVelocity);

    private static bool IsFiniteVector(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The library's body, built first when the component joined the world since the last step.</summary>
    private JBody? Body()
    {
        if (!registered)
        {
            return null;
        }

        if (physicsBody == null)
        {
            SceneObject.Runtime?.Physics.EnsureSynced();
        }

        return physicsBody?.Body;
    }

    private JBody? Dynamic() => Body() is { } body && !isKinematic ? body : null;
}
