using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Dohyo.Engine;

/// <summary>Ball-socket joints with cone and twist limits.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<BallSocketJoint> joints = new();
    /// <summary>
    /// Keys come from BodyPair with the smaller id first, so bodies 7 and 3 are stored as (3, 7)
    /// whichever owns the joint.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> jointBodyPairs = new();
    private bool jointsDirty;

    internal void Register(BallSocketJoint joint)
    {
        if (joint.registered)
        {
            return;
        }

        joint.registered = true;
        joints.Add(joint);
        jointsDirty = true;
        dirty = true;
    }

    internal void Unregister(BallSocketJoint joint)
    {
        if (!joint.registered)
        {
            return;
        }

        joint.registered = false;
        joints.Remove(joint);
        TakeDown(joint);
        // Dropping the rest makes a later registration measure a new one from the transforms of
        // that time; TakeDown alone leaves it in place.
        joint.rest = null;
        jointsDirty = true;
        dirty = true;
    }

    /// <summary>Builds the joints whose bodies are both in the world; the others wait for a change of bodies.</summary>
    private void BuildJoints()
    {
        jointsDirty = false;
        foreach (var joint in joints)
        {
            if (!joint.Built)
            {
                TryBuild(joint);
            }
        }

        // Refilled from nothing, so a pair held by two joints stays while either is built with
        // collisions off. A joint to the world has no second body and adds no pair.
        jointBodyPairs.Clear();
        foreach (var joint in joints)
        {
            if (joint.Built && !joint.enableCollision && joint.body2 != null)
            {
                jointBodyPairs.Add(BodyPair(joint.body1!.Body, joint.body2.Body));
            }
        }
    }

    private void TryBuild(BallSocketJoint joint)
    {
        // Only a missing RigidBody is reported. One that is present but not yet in the world
        // leaves the joint unbuilt, for a later BuildJoints to try again.
        var own = joint.SceneObject.GetComponent<RigidBody>();
        if (own is not { registered: true, physicsBody: { } first })
        {
            if (own == null)
            {
                ReportJointProblem(joint, "needs a RigidBody on its object");
            }

            return;
        }

        var second = joint.connectedBody;
        // A connected body that is set but unavailable must stop the build here; otherwise the
        // null passed on would fasten the joint to the world.
        if (second != null && (second.IsDestroyed || !second.registered || second.physicsBody == null))
        {
            return;
        }

        if (second == own)
        {
            ReportJointProblem(joint, "is connected to its own body");
            return;
        }

        Build(joint, first, second?.physicsBody);
    }

    /// <summary>
    /// Creates the joint's constraints. The library measures a joint's rest from the bodies' poses at that
    /// moment, so the bodies are put in the joint's rest placement for it, and back.
    /// </summary>
    private void Build(BallSocketJoint joint, PhysicsBody first, PhysicsBody? second)
    {
        var rest = joint.rest ??= RecordRest(joint, second);
        var moved = second ?? first;
        var savedPosition = moved.Body.Position;
        var savedOrientation = moved.Body.Orientation;

        var (position, rotation) = OwnerPose(first);
        if (second != null)
        {
            var otherRotation = rotation * rest.OtherRotation;
            second.PlaceAtOwner(position + Vector3.Transform(rest.OtherPosition, rotation), otherRotation);
        }
        else
        {
            // Joined to the world: the body goes where it was, relative to the world, when the rest was taken.
            rotation = Quaternion.Inverse(rest.OtherRotation);
            // Undoes RecordRest, where the world counts as an object at zero: an unrotated object
            // at (0, 2, 0) stored (0, -2, 0), and negating that gives (0, 2, 0) back.
            position = -Vector3.Transform(rest.OtherPosition, rotation);
            first.PlaceAtOwner(position, rotation);
        }

        JVector anchor = position + Vector3.Transform(rest.Anchor, rotation);
        JVector axis = Vector3.Transform(rest.Axis, rotation);
        var other = second?.Body ?? world.NullBody;

        var socket = world.CreateConstraint<BallSocket>(first.Body, other);
        socket.Initialize(anchor);
        joint.constraints.Add(socket);

        var swing = joint.swingLimit;
        // A swing limit of 180 degrees or more, or one that is not finite, gets no cone. Zero or a
        // negative limit becomes 0.01.
        if (float.IsFinite(swing) && swing < 180f)
        {
            // The cone may not be shut entirely.
            var cone = world.CreateConstraint<ConeLimit>(first.Body, other);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(swing, 0.01f, 179.99f)));
            joint.constraints.Add(cone);
        }

        // A limit that is not finite opens its side: -20 and infinity give -20 to 180. With both
        // sides open no constraint is made, and swapped limits such as 30 and -30 are put in
        // order.
        var twistMin = Math.Clamp(float.IsFinite(joint.twistMin) ? joint.twistMin : -180f, -180f, 180f);
        var twistMax = Math.Clamp(float.IsFinite(joint.twistMax) ? joint.twistMax : 180f, -180f, 180f);
        if (twistMin > -180f || twistMax < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(first.Body, other);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(twistMin, twistMax), MathF.Max(twistMin, twistMax)));
            joint.constraints.Add(twist);
        }

        // Restored only after the last Initialize, since each constraint reads the bodies' poses.
        moved.Body.Position = savedPosition;
        moved.Body.Orientation = savedOrientation;
        joint.body1 = first;
        joint.body2 = second;
    }

    /// <summary>The joint's rest from its objects' transforms as they stand now (as authored, at the first build).</summary>
    private static JointRest RecordRest(BallSocketJoint joint, PhysicsBody? second)
    {
        var transform = joint.Transform;
        var position = transform.Position;
        var inverse = Quaternion.Inverse(transform.Rotation);
        var direction = transform.TransformDirection(joint.axis);
        // An axis of almost no length cannot be normalized, so the object's up direction stands
        // in.
        var axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : transform.Up;
        var anchor = Vector3.Transform(transform.TransformPoint(joint.anchor) - position, inverse);
        var (otherPosition, otherRotation) = second == null
            ? (Vector3.Zero, Quaternion.Identity)
            : (second.Owner.Transform.Position, second.Owner.Transform.Rotation);
        // Everything is stored in the joint object's own frame, so it holds wherever the object
        // has moved by the next build. With no rotation, objects at (1, 0, 0) and (1, -2, 0) give
        // an other position of (0, -2, 0).
        return new JointRest(
            Vector3.Transform(otherPosition - position, inverse),
            Quaternion.Normalize(inverse * otherRotation),
            anchor,
            Vector3.Transform(axis, inverse));
    }

    /// <summary>Where a body's object is, by the body's own pose.</summary>
    private static (Vector3 Position, Quaternion Rotation) OwnerPose(PhysicsBody body)
    {
        // The reverse of PlaceAtOwner: an unrotated body at (0, 5, 0) with its centre of mass at
        // (0, -1, 0) has its owner at (0, 6, 0).
        Quaternion rotation = body.Body.Orientation;
        rotation = Quaternion.Normalize(rotation);
        Vector3 position = body.Body.Position;
        return (position - Vector3.Transform(body.CenterOfMass, rotation), rotation);
    }

    private void ReportJointProblem(BallSocketJoint joint, string problem)
    {
        if (!joint.problemReported)
        {
            joint.problemReported = true;
            runtime.Log.Error($"BallSocketJoint on '{joint.SceneObject.Name}' {problem}; it holds nothing.", joint.SceneObject);
        }
    }

    private void TakeDown(BallSocketJoint joint)
    {
        foreach (var constraint in joint.constraints)
        {
            // Constraints that are no longer valid are skipped, but the list and both bodies are
            // cleared regardless, so a joint that was never built can pass through here too.
            if (constraint.IsValid)
            {
                world.Remove(constraint);
            }
        }

        joint.constraints.Clear();
        joint.body1 = null;
        joint.body2 = null;
    }

    /// <summary>
    /// Keeps a body's joints where they are when its centre of mass moves by <paramref name="delta"/> (in its
    /// owner's frame): the library keeps a socket's anchors in the body's frame, whose origin is the centre of
    /// mass, so they move the other way. The limits hold only directions, which the move leaves alone. (A
    /// thrown ragdoll's bones gain their colliders, and so their centres of mass, at the throw: rebuilding all
    /// their joints there made thirty constraints in one frame.)
    /// </summary>
    private void ShiftJointAnchors(PhysicsBody body, Vector3 delta)
    {
        JVector shift = delta;
        foreach (var joint in joints)
        {
            if (joint.body1 != body && joint.body2 != body)
            {
                continue;
            }

            foreach (var constraint in joint.constraints)
            {
                if (constraint is BallSocket socket && socket.IsValid)
                {
                    ref var data = ref socket.Data;
                    if (joint.body1 == body)
                    {
                        data.LocalAnchor1 -= shift;
                    }

                    if (joint.body2 == body)
                    {
                        data.LocalAnchor2 -= shift;
                    }
                }
            }
        }
    }

    private void RemoveJointsOf(PhysicsBody body)
    {
        foreach (var joint in joints)
        {
            if (joint.body1 == body || joint.body2 == body)
            {
                TakeDown(joint);
            }
        }

        // The joints stay listed, and the flag is raised even when none matched.
        jointsDirty = true;
    }
}
