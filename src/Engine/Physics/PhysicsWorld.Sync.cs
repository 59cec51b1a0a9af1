using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dohyo.Engine;

/// <summary>Keeping the library's bodies and shapes in step with the scene's components and transforms.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// While the flag is set EnsureSynced returns at once, so code reached from inside a sync that
    /// asks for an up-to-date world does not start a second one.
    /// </summary>
    private void Sync()
    {
        syncing = true;
        try
        {
            SyncNow();
        }
        finally
        {
            // Reset even when the sync throws, or EnsureSynced would skip every later sync.
            syncing = false;
        }
    }

    private void SyncNow()
    {
        // Must come first: dropping an early arrival unregisters it, which fills the left lists
        // and sets structureDirty, both consumed below.
        ConfirmPending();
        // Reparenting can change which body is nearest above a collider, and also the depth order
        // of the moving bodies.
        if (Transform.HierarchyClock != seenHierarchyClock)
        {
            structureDirty = true;
        }

        // Read the clocks first: whatever moves after this point is seen by the next sync.
        var poseClock = Transform.PoseClock;
        var hierarchyClock = Transform.HierarchyClock;
        if (structureDirty)
        {
            structureDirty = false;
            AssignHomes();
        }

        SyncBodies(staticBodies);
        SyncBodies(movingBodies);
        if (jointsDirty)
        {
            BuildJoints();
        }

        dirty = false;
        seenPoseClock = poseClock;
        seenHierarchyClock = hierarchyClock;
    }

    /// <summary>Builds and removes bodies, and gives every collider the body it belongs to (or a static one of its own).</summary>
    private void AssignHomes()
    {
        // Bodies go before colliders: RemoveBody clears the home of each collider it held, so the
        // next loop skips those. A component that left and came back before this sync is
        // registered again and keeps its library body.
        foreach (var left in leftBodies)
        {
            if (!left.registered && left.physicsBody is { } body)
            {
                RemoveBody(body);
                left.physicsBody = null;
            }
        }

        leftBodies.Clear();

        foreach (var left in leftColliders)
        {
            if (!left.registered && left.home != null)
            {
                Detach(left);
            }
        }

        leftColliders.Clear();

        // Every registered body needs its library body before the collider loop, because Attach
        // reads the target's physicsBody without a null check.
        foreach (var component in rigidBodies)
        {
            if (component.physicsBody == null)
            {
                CreateBody(component);
            }
        }

        foreach (var collider in colliders)
        {
            var target = FindBody(collider);
            // A static home has a null Component, so a collider with no body above it matches a
            // null target and stays put. Once a body appears on a parent, null no longer equals
            // the target and the collider moves over.
            if (collider.home == null || collider.home.Component != target)
            {
                if (collider.home != null)
                {
                    Detach(collider);
                }

                Attach(collider, target);
            }
        }

        // Depth counts the ancestors of the owner: 0 for a root, 2 for a grandchild. WriteBack
        // relies on the sorted order to write parents before children; ties may fall either way,
        // since objects of equal depth are never ancestors of each other.
        foreach (var body in movingBodies)
        {
            var depth = 0;
            for (var t = body.Owner.Transform.Parent; t != null; t = t.Parent)
            {
                depth++;
            }

            body.Depth = depth;
        }

        movingBodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        jointsDirty = true;
    }

    /// <summary>The nearest body in the world on the collider's object or a parent.</summary>
    private static RigidBody? FindBody(Collider collider)
    {
        // The search starts at the collider's own object and the first match wins, so a forearm
        // with its own body is not claimed by the torso's. Unregistered bodies are passed over and
        // the search goes on upwards.
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.components)
            {
                if (component is RigidBody { registered: true } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    private void CreateBody(RigidBody component)
    {
        var body = new PhysicsBody(world.CreateRigidBody(), component.SceneObject, component);
        LastBodyHasRoom = BodyRoom.Reserve(body.Body);
        component.physicsBody = body;
        body.Body.AffectedByGravity = component.UseGravity;
        body.Body.BeginCollide += beginCollide;
        body.ApplySleep();
        body.ApplyMotionType();
        if (!component.IsKinematic)
        {
            var (linear, angular) = component.StartVelocities;
            body.Body.Velocity = linear;
            body.Body.AngularVelocity = angular;
        }

        var transform = component.Transform;
        body.PlaceAtOwner(transform.Position, transform.Rotation);
        body.ApplyMass();
        movingBodies.Add(body);
    }

    /// <summary>
    /// The colliders are left without a home or shape, not unregistered. Those still in the world
    /// get a new home later in the same AssignHomes pass.
    /// </summary>
    private void RemoveBody(PhysicsBody body)
    {
        // The library drops a body's constraints with it; take the joints down first so they know.
        RemoveJointsOf(body);
        foreach (var collider in body.Colliders)
        {
            ForgetShape(collider);
            collider.home = null;
            collider.shapeDirty = true;
        }

        body.Colliders.Clear();
        world.Remove(body.Body);
        movingBodies.Remove(body);
    }

    private void Attach(Collider collider, RigidBody? target)
    {
        PhysicsBody body;
        if (target == null)
        {
            body = new PhysicsBody(world.CreateRigidBody(), collider.SceneObject, null);
            LastBodyHasRoom = BodyRoom.Reserve(body.Body, BodyRoom.StaticContacts);
            body.Body.MotionType = MotionType.Static;

            // A static body is awake from its creation, and placing it wakes it again; the library then moves
            // and tests its shapes in every step until it has rested for its sleep delay. It never moves by itself,
            // so it may rest at once (moving it by code still wakes the bodies that touch it).
            body.Body.DeactivationTime = TimeSpan.Zero;
            body.Body.BeginCollide += beginCollide;
            staticBodies.Add(body);
        }
        else
        {
            body = target.physicsBody!;
        }

        body.Colliders.Add(collider);
        body.ShapesDirty = true;
        collider.home = body;
        KeepPreparedShape(collider);
    }

    /// <summary>A collider joining the world gets a new shape, unless one was made for it beforehand (see <see cref="Prepare"/>) and is in no body.</summary>
    private static void KeepPreparedShape(Collider collider)
    {
        if (collider.shape is not { Attached: false })
        {
            collider.shapeDirty = true;
        }
    }

    /// <summary>
    /// Expects a collider with a home. A static body goes together with its single collider, while
    /// a moving body stays and is marked for a new layout.
    /// </summary>
    private void Detach(Collider collider)
    {
        var body = collider.home!;
        if (body.IsStatic)
        {
            ForgetShape(collider);
            world.Remove(body.Body);
            staticBodies.Remove(body);
        }
        else
        {
            if (collider.shape != null)
            {
                // Has to precede ForgetShape, which clears the reference. Mass is preserved here
                // because the coming LayOut applies it anew.
                body.Body.RemoveShape(collider.shape, MassInertiaUpdateMode.Preserve);
            }

            ForgetShape(collider);
            body.Colliders.Remove(collider);
            body.ShapesDirty = true;
        }

        collider.home = null;
        collider.shapeDirty = true;
    }

    /// <summary>Makes the library's shape of a collider's volume at the given scale; it joins a body at the next lay-out.</summary>
    private static void MakeShape(Collider collider, Vector3 scale)
    {
        var primitive = collider.CreatePrimitive(scale);
        collider.shape = new ColliderShape(collider, primitive, JVector.Zero, JMatrix.Identity);
        collider.placedScale = scale;
        collider.shapeDirty = false;
        collider.knownLayer = collider.SceneObject.Layer;
    }

    /// <summary>
    /// Drops only the id lookup and the collider's reference; callers take the shape, or its whole
    /// body, out of the library themselves.
    /// </summary>
    private void ForgetShape(Collider collider)
    {
        if (collider.shape != null)
        {
            shapesById.Remove(collider.shape.ShapeId);
            collider.shape = null;
        }
    }

    /// <summary>Lays out again the bodies whose colliders changed, and teleports or moves the ones whose transforms moved.</summary>
    private void SyncBodies(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
        {
            if (body.IsKinematic && body.Colliders.Count == 0 && !body.ShapesDirty)
            {
                // A kinematic body without colliders (a living fighter's bone) has nothing to lay out, and its
                // step follows its transform anyway: walking its ancestors for their stamps would find nothing to do.
                body.SyncedStamp = Transform.PoseClock;
                continue;
            }

            var owner = body.Owner.Transform;
            var ownerStamp = owner.WorldPoseStamp;
            var layout = body.ShapesDirty;
            var check = ownerStamp > body.SyncedStamp;
            foreach (var collider in body.Colliders)
            {
                layout |= collider.shapeDirty || collider.shape == null;
                var transform = collider.Transform;
                check |= (transform == owner ? ownerStamp : transform.WorldPoseStamp) > collider.syncedStamp;
            }

            if (!layout && check)
            {
                layout = PlacementChanged(body);
            }

            if (layout)
            {
                LayOut(body);
            }
            else if (ownerStamp > body.SyncedStamp && !body.IsKinematic)
            {
                // Moved by code: a static collider goes where it now is, a dynamic body is teleported there.
                // A kinematic body is left to its next step, which moves it there with a velocity.
                var transform = body.Owner.Transform;
                body.PlaceAtOwner(transform.Position, transform.Rotation);
            }

            var now = Transform.PoseClock;
            body.SyncedStamp = now;
            foreach (var collider in body.Colliders)
            {
                collider.syncedStamp = now;
            }
        }
    }

    /// <summary>Where a collider's volume lies in its body's frame, and the scale of its object.</summary>
    private static (Vector3 Center, Quaternion Rotation, Vector3 Scale) Placement(Collider collider, Vector3 ownerPosition, Quaternion inverseOwnerRotation)
    {
        // Only the owner's position and rotation are undone, so scale stays in the result. With
        // the owner at (5, 0, 0) turned 90 degrees about Y, a world centre of (5, 0, -2) gives (2,
        // 0, 0). Mirrored scales count by size: -2 becomes 2.
        var transform = collider.Transform;
        var scale = Vector3.Abs(transform.LossyScale);
        var center = Vector3.Transform(transform.TransformPoint(collider.Center) - ownerPosition, inverseOwnerRotation);
        var rotation = Quaternion.Normalize(inverseOwnerRotation * transform.Rotation * collider.PrimitiveRotation);
        return (center, rotation, scale);
    }

    /// <summary>
    /// Compares with the values stored by the last LayOut, so slow drift adds up until it passes
    /// the tolerance. The dot product is taken absolute because q and -q are the same rotation; its
    /// limit is a turn of about 0.16 degrees.
    /// </summary>
    private static bool PlacementChanged(PhysicsBody body)
    {
        var owner = body.Owner.Transform;
        var ownerPosition = owner.Position;
        var inverse = Quaternion.Inverse(owner.Rotation);
        foreach (var collider in body.Colliders)
        {
            var (center, rotation, scale) = Placement(collider, ownerPosition, inverse);
            if (!Near(center, collider.placedCenter) || !Near(scale, collider.placedScale) || MathF.Abs(Quaternion.Dot(rotation, collider.placedRotation)) < 1f - 1e-6f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The limit is on the squared distance: 1e-10 means 0.00001 units.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Places every collider's shape in the body's frame around the centre of mass, making new shapes only for
    /// colliders whose volume changed (a kept shape keeps its touches), then puts the body at its transform.
    /// </summary>
    private void LayOut(PhysicsBody body)
    {
        var owner = body.Owner.Transform;
        var ownerPosition = owner.Position;
        var ownerRotation = owner.Rotation;
        var inverse = Quaternion.Inverse(ownerRotation);

        var weighted = Vector3.Zero;
        var total = 0f;
        foreach (var collider in body.Colliders)
        {
            var (center, rotation, scale) = Placement(collider, ownerPosition, inverse);
            var remake = collider.shape == null || collider.shapeDirty || !Near(scale, collider.placedScale);
            collider.placedCenter = center;
            collider.placedRotation = rotation;
            collider.placedScale = scale;
            if (remake)
            {
                if (collider.shape != null)
                {
                    if (collider.shape.Attached)
                    {
                        body.Body.RemoveShape(collider.shape, MassInertiaUpdateMode.Preserve);
                    }

                    ForgetShape(collider);
                }

                MakeShape(collider, scale);
            }

            if (!body.IsStatic)
            {
                collider.shape!.OriginalShape.CalculateMassInertia(out _, out _, out var mass);
                weighted += center * mass;
                total += mass;
            }
        }

        var centerOfMass = total > 0 ? weighted / total : Vector3.Zero;
        if (!Near(centerOfMass, body.CenterOfMass))
        {
            ShiftJointAnchors(body, centerOfMass - body.CenterOfMass);
        }

        body.CenterOfMass = centerOfMass;
        foreach (var collider in body.Colliders)
        {
            var shape = collider.shape!;
            shape.Translation = collider.placedCenter - centerOfMass;
            shape.Transformation = JMatrix.CreateFromQuaternion(collider.placedRotation);
            if (!shape.Attached)
            {
                shapesById[shape.ShapeId] = shape;
                body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                shape.Attached = true;
            }
        }

        body.ApplyMass();
        body.PlaceAtOwner(ownerPosition, ownerRotation);
        body.ShapesDirty = false;
    }
}
