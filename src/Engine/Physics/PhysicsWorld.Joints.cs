using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Dohyo.Engine;

/// <summary>Ball-socket joints with cone and twist limits.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<BallSocketJoint> joints = new();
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
        if (second != null && (second.IsDestroyed || !second.registered || second.physicsBody == null))
        {
            return;
        }

        if (second == own)
        {
            ReportJointProblem(joint, "is connected to its own body");
            return;
        }

        var transform = joint.Transform;
        JVector anchor = transform.TransformPoint(joint.anchor);
        var direction = transform.TransformDirection(joint.axis);
        JVector axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : transform.Up;
        var other = second?.physicsBody!.Body ?? world.NullBody;

        var socket = world.CreateConstraint<BallSocket>(first.Body, other);
        socket.Initialize(anchor);
        joint.constraints.Add(socket);

        var swing = joint.swingLimit;
        if (float.IsFinite(swing) && swing < 180f)
        {
            // The cone may not be shut entirely.
            var cone = world.CreateConstraint<ConeLimit>(first.Body, other);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(swing, 0.01f, 179.99f)));
            joint.constraints.Add(cone);
        }

        var twistMin = Math.Clamp(float.IsFinite(joint.twistMin) ? joint.twistMin : -180f, -180f, 180f);
        var twistMax = Math.Clamp(float.IsFinite(joint.twistMax) ? joint.twistMax : 180f, -180f, 180f);
        if (twistMin > -180f || twistMax < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(first.Body, other);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(twistMin, twistMax), MathF.Max(twistMin, twistMax)));
            joint.constraints.Add(twist);
        }

        joint.body1 = first;
        joint.body2 = second?.physicsBody;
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
            if (constraint.IsValid)
            {
                world.Remove(constraint);
            }
        }

        joint.constraints.Clear();
        joint.body1 = null;
        joint.body2 = null;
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

        jointsDirty = true;
    }
}
