using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dohyo.Engine;

/// <summary>
/// The physics of a run: simulates the bodies once per physics step (0.02 s of game time), answers ray
/// casts, filters collisions by layer and reports contacts to the components of both objects.
/// </summary>
/// <remarks>
/// <para>Every physics step, after the components' physics-step calls and the tasks waiting for the step:
/// kinematic bodies are given the velocities that take them to their transforms, continuous forces are
/// applied, the world advances in <see cref="SubstepCount"/> substeps on the calling thread, dynamic bodies
/// write their poses to their transforms, and then the touches that began or ended are reported
/// (<see cref="Component"/>'s contact and contact-ended moments), each once.</para>
/// <para>Queries see colliders added, removed, moved or resized by code at once; kinematic bodies are where
/// the last physics step took them.</para>
/// </remarks>
[EngineSystem(100)]
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    private readonly Runtime runtime;
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> rigidBodies = new();
    private readonly List<PhysicsBody> movingBodies = new();
    private readonly List<PhysicsBody> staticBodies = new();
    private readonly List<Component> pending = new();
    private readonly List<Collider> leftColliders = new();
    private readonly List<RigidBody> leftBodies = new();
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private readonly List<bool> wasActive = new();
    private readonly Action<Arbiter> beginCollide;
    private bool dirty = true;
    private bool structureDirty = true;
    private bool syncing;
    private long seenPoseClock = -1;
    private long seenHierarchyClock = -1;
    private int nextColliderId;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            SubstepCount = 2,
            SolverIterations = (3, 1),
        };
        world.Gravity = new JVector(0f, -9.81f, 0f);
        beginCollide = OnBeginCollide;
        collisionFilter = new CollisionFilter(this);
        triggerFilter = new TriggerFilter(this, world.NarrowPhaseFilter);
        world.DynamicTree.Filter = TreeFilter;
        PairTable.StartSmall(world.DynamicTree);
        world.BroadPhaseFilter = collisionFilter;
        world.NarrowPhaseFilter = triggerFilter;
        world.IslandDeactivated += OnIslandDeactivated;
        for (var i = 0; i < layerMasks.Length; i++)
        {
            layerMasks[i] = uint.MaxValue;
        }

        rayPre = RayPreFilter;
        rayPostNearest = RayPostNearest;
        rayPostAll = RayPostAll;
    }

    /// <summary>The acceleration of gravity in world units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>How many substeps each physics step is divided into: at least 2 (ragdolls need them to come to rest).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is below 2.</exception>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 2);
            world.SubstepCount = value;
        }
    }

    /// <summary>Colliders in the world (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>The slots of the library's table of candidate pairs, and the pairs in it.</summary>
    internal (int Slots, int Pairs) CandidatePairs => world.DynamicTree.HashSetInfo;

    /// <summary>Whether the last body made got its room for first contacts (see <see cref="BodyRoom"/>).</summary>
    internal bool LastBodyHasRoom { get; private set; }

    public void Dispose()
    {
        if (!world.IsDisposed)
        {
            world.Dispose();
        }
    }

    void IRuntimeSystem.PhysicsStep(float deltaTime) => Step(deltaTime);

    /// <summary>
    /// Makes a collider's volume now, while it is off, so that switching it on later (a ragdoll's bones at a
    /// throw) makes nothing new. Does nothing for a collider in the world or one already prepared; a change of
    /// its size or scale before it is switched on is still seen.
    /// </summary>
    public void Prepare(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.IsDestroyed || collider.registered || collider.home != null || (collider.shape != null && !collider.shapeDirty))
        {
            return;
        }

        MakeShape(collider, Vector3.Abs(collider.Transform.LossyScale));
    }

    /// <summary>Marks that a collider's volume changed; it is rebuilt before the next query or step.</summary>
    internal void MarkDirty() => dirty = true;

    internal void Register(Collider collider)
    {
        if (Join(collider, ref collider.registered, colliders))
        {
            EnsureId(collider);
            KeepPreparedShape(collider);
        }
    }

    internal void Unregister(Collider collider) => Leave(collider, ref collider.registered, colliders, leftColliders);

    internal void Register(RigidBody body) => Join(body, ref body.registered, rigidBodies);

    internal void Unregister(RigidBody body) => Leave(body, ref body.registered, rigidBodies, leftBodies);

    /// <summary>
    /// Puts a collider or body in the world; false when it was in already, where this call only confirms an
    /// early arrival (see <see cref="PrepareActivation"/>).
    /// </summary>
    private bool Join<T>(T component, ref bool registered, List<T> members)
        where T : Component
    {
        if (registered)
        {
            Confirm(component);
            return false;
        }

        registered = true;
        members.Add(component);
        MarkStructure();
        return true;
    }

    /// <summary>Takes a collider or body out of the world; the next sync removes it from the library's world.</summary>
    private void Leave<T>(T component, ref bool registered, List<T> members, List<T> left)
        where T : Component
    {
        if (!registered)
        {
            return;
        }

        registered = false;
        Confirm(component);
        members.Remove(component);
        left.Add(component);
        MarkStructure();
    }

    /// <summary>
    /// Puts the enabled colliders and bodies of an object coming alive (and of its active descendants) in
    /// the world before their components are created. Each stays only if its enabled call follows.
    /// </summary>
    internal void PrepareActivation(SceneObject root)
    {
        if (root.ActiveInHierarchy)
        {
            PrepareTree(root);
        }
    }

    /// <summary>Brings the library's world up to date with the scene before a query or body operation.</summary>
    internal void EnsureSynced()
    {
        if (!syncing && (dirty || pending.Count > 0 || Transform.PoseClock != seenPoseClock || Transform.HierarchyClock != seenHierarchyClock))
        {
            Sync();
        }
    }

    private void Step(float deltaTime)
    {
        Sync();
        CheckLayers();
        if (!NeedsLibraryStep())
        {
            // Only kinematic bodies without colliders move, and nothing touches: the library would find no contact and move no
            // body of its own, so its step (a large part of a frame with animated fighters) is skipped and the
            // kinematic bodies are simply put where their transforms are.
            PlaceKinematicBodies();
            return;
        }

        DriveKinematicBodies(deltaTime);
        ApplyForces(deltaTime);

        wasActive.Clear();
        foreach (var body in movingBodies)
        {
            wasActive.Add(body.Body.IsActive);
        }

        // A world of static colliders alone has nothing to move, and stepping the library costs tens of
        // microseconds even when it is empty: skip it.
        if (movingBodies.Count > 0)
        {
            world.Step(deltaTime, multiThread: false);
        }

        WriteBack();
        ReportContacts();
    }

    /// <summary>
    /// The library keeps the last small velocities of bodies it puts to sleep; a body at rest has none, and
    /// must not creep off with them when it wakes. (Writing the data directly does not wake it.)
    /// </summary>
    private static void OnIslandDeactivated(Jitter2.Collision.Island island)
    {
        foreach (var body in island.Bodies)
        {
            ref var data = ref body.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
    }

    private void PrepareTree(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }

        foreach (var component in obj.components)
        {
            if (!component.Enabled || component.IsDestroyed || component.IsEnabledCalled)
            {
                continue;
            }

            switch (component)
            {
                case Collider { registered: false } collider:
                    Register(collider);
                    collider.pending = true;
                    pending.Add(collider);
                    break;
                case RigidBody { registered: false } body:
                    Register(body);
                    body.pending = true;
                    pending.Add(body);
                    break;
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            PrepareTree(child.SceneObject);
        }
    }

    private void Confirm(Component component)
    {
        switch (component)
        {
            case Collider { pending: true } collider:
                collider.pending = false;
                pending.Remove(collider);
                break;
            case RigidBody { pending: true } body:
                body.pending = false;
                pending.Remove(body);
                break;
        }
    }

    /// <summary>Keeps the early arrivals whose enabled call came, drops those that will not get one.</summary>
    private void ConfirmPending()
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (i >= pending.Count)
            {
                continue;
            }

            var component = pending[i];
            if (component.IsActiveAndEnabled)
            {
                Confirm(component);
            }
            else if (!component.Enabled || component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
            {
                switch (component)
                {
                    case Collider collider:
                        Unregister(collider);
                        break;
                    case RigidBody body:
                        Unregister(body);
                        break;
                }
            }
        }
    }

    private void MarkStructure()
    {
        structureDirty = true;
        dirty = true;
    }

    /// <summary>A layer change must drop the touches the old layer allowed, or bodies keep resting on each other.</summary>
    private void CheckLayers()
    {
        foreach (var collider in colliders)
        {
            var layer = collider.SceneObject.Layer;
            if (layer != collider.knownLayer)
            {
                if (collider.knownLayer >= 0)
                {
                    Unsettle(collider.home);
                }

                collider.knownLayer = layer;
            }
        }
    }

    /// <summary>
    /// True when the library's step can change anything: a dynamic body exists, a kinematic body has a live
    /// collider, or a touch is under way (its end is found by a step). Kinematic bodies whose colliders are off,
    /// as a living fighter's bones are, touch nothing.
    /// </summary>
    private bool NeedsLibraryStep()
    {
        if (touching.Count > 0)
        {
            return true;
        }

        foreach (var body in movingBodies)
        {
            if (body.IsDynamic)
            {
                return true;
            }

            // A kinematic body with a live collider may enter a trigger; the library's step finds that.
            foreach (var collider in body.Colliders)
            {
                if (collider.IsActiveAndEnabled)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void PlaceKinematicBodies()
    {
        foreach (var body in movingBodies)
        {
            var transform = body.Owner.Transform;
            body.PlaceAtOwner(transform.Position, transform.Rotation);
            if ((Vector3)body.Body.Velocity != Vector3.Zero)
            {
                body.Body.Velocity = JVector.Zero;
            }

            if ((Vector3)body.Body.AngularVelocity != Vector3.Zero)
            {
                body.Body.AngularVelocity = JVector.Zero;
            }
        }
    }

    private void DriveKinematicBodies(float deltaTime)
    {
        var inverse = 1f / deltaTime;
        foreach (var body in movingBodies)
        {
            if (!body.IsKinematic)
            {
                continue;
            }

            var transform = body.Owner.Transform;
            var rotation = transform.Rotation;
            var target = transform.Position + Vector3.Transform(body.CenterOfMass, rotation);
            Vector3 position = body.Body.Position;
            var velocity = (target - position) * inverse;

            Quaternion current = body.Body.Orientation;
            var turn = rotation * Quaternion.Conjugate(current);
            if (turn.W < 0)
            {
                turn = -turn;
            }

            var axis = new Vector3(turn.X, turn.Y, turn.Z);
            var sinHalf = axis.Length();
            var angular = sinHalf < 1e-6f
                ? axis * (2f * inverse)
                : axis * (2f * MathF.Atan2(sinHalf, turn.W) / sinHalf * inverse);

            // Setting a velocity wakes the body; a resting kinematic body stays asleep while its transform is still.
            if ((Vector3)body.Body.Velocity != velocity)
            {
                body.Body.Velocity = velocity;
            }

            if ((Vector3)body.Body.AngularVelocity != angular)
            {
                body.Body.AngularVelocity = angular;
            }
        }
    }

    private void ApplyForces(float deltaTime)
    {
        foreach (var body in movingBodies)
        {
            var component = body.Component!;
            if (component.pendingForce == Vector3.Zero && component.pendingTorque == Vector3.Zero)
            {
                continue;
            }

            if (body.IsDynamic)
            {
                if (component.pendingForce != Vector3.Zero)
                {
                    JVector impulse = component.pendingForce * deltaTime;
                    body.Body.ApplyImpulse(impulse, true);
                }

                if (component.pendingTorque != Vector3.Zero)
                {
                    body.ApplyAngularImpulse(component.pendingTorque * deltaTime);
                    body.Body.SetActivationState(true);
                }
            }

            component.pendingForce = Vector3.Zero;
            component.pendingTorque = Vector3.Zero;
        }

        foreach (var body in movingBodies)
        {
            body.LimitSpin();
        }
    }

    /// <summary>Dynamic bodies that moved write their poses, parents before children so both come out right.</summary>
    private void WriteBack()
    {
        var any = false;
        for (var i = 0; i < movingBodies.Count; i++)
        {
            var body = movingBodies[i];
            if (body.IsDynamic && (body.Body.IsActive || wasActive[i]))
            {
                body.WritePose();
                any = true;
            }
        }

        if (!any)
        {
            return;
        }

        // The poses just written agree with the bodies: the next query need not look at them again.
        var stamp = Transform.PoseClock;
        for (var i = 0; i < movingBodies.Count; i++)
        {
            var body = movingBodies[i];
            if (body.IsDynamic && (body.Body.IsActive || wasActive[i]))
            {
                body.SyncedStamp = stamp;
                foreach (var collider in body.Colliders)
                {
                    collider.syncedStamp = stamp;
                }
            }
        }

        if (!dirty && pending.Count == 0 && Transform.HierarchyClock == seenHierarchyClock)
        {
            seenPoseClock = stamp;
        }
    }
}
