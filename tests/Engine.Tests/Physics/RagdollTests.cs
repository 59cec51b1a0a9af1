/*
 * Drops a seven-bone ragdoll onto a floor and follows it for 600 frames. The test records where
 * each joint sits on its connected body, optionally carries the bones as kinematic bodies first,
 * then throws the pelvis and lets the physics run. During the run it tracks the highest speed and
 * the widest joint gap and checks that no bone's centre sinks below the floor surface. At the end
 * the bones must lie still, near the start and not sunk in, with the pelvis toppled and low.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

public sealed class RagdollTests : IDisposable
{
    // Pelvis, spine, head, two arms and two legs, nested as a rig's bones are, each with its origin at the
    // joint to its parent and its collider along the bone from there, standing just above a floor.
    private const string Scene = """
    [
      { "name": "Floor", "layer": 10, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [40, 1, 40] } } ] },
      { "name": "Pelvis", "layer": 8, "position": [0, 1.2, 0], "components": [
          { "type": "BoxCollider", "fields": { "size": [0.35, 0.2, 0.2] } }, { "type": "RigidBody", "fields": { "mass": 10 } } ],
        "children": [
          { "name": "Spine", "layer": 8, "position": [0, 0.1, 0], "components": [
              { "type": "BoxCollider", "fields": { "size": [0.4, 0.45, 0.22], "center": [0, 0.25, 0] } }, { "type": "RigidBody", "fields": { "mass": 15 } },
              { "type": "BallSocketJoint", "fields": { "connectedBody": "Pelvis", "axis": [0, 1, 0], "swingLimit": 20, "twistMin": -15, "twistMax": 15 } } ],
            "children": [
              { "name": "Head", "layer": 8, "position": [0, 0.5, 0], "components": [
                  { "type": "SphereCollider", "fields": { "radius": 0.12, "center": [0, 0.12, 0] } }, { "type": "RigidBody", "fields": { "mass": 4 } },
                  { "type": "BallSocketJoint", "fields": { "connectedBody": "Pelvis/Spine", "axis": [0, 1, 0], "swingLimit": 40, "twistMin": -45, "twistMax": 45 } } ] },
              { "name": "ArmL", "layer": 8, "position": [-0.22, 0.4, 0], "components": [
                  { "type": "CapsuleCollider", "fields": { "radius": 0.05, "height": 0.6, "direction": "X", "center": [-0.3, 0, 0] } }, { "type": "RigidBody", "fields": { "mass": 3 } },
                  { "type": "BallSocketJoint", "fields": { "connectedBody": "Pelvis/Spine", "axis": [-1, 0, 0], "swingLimit": 80, "twistMin": -45, "twistMax": 45 } } ] },
              { "name": "ArmR", "layer": 8, "position": [0.22, 0.4, 0], "components": [
                  { "type": "CapsuleCollider", "fields": { "radius": 0.05, "height": 0.6, "direction": "X", "center": [0.3, 0, 0] } }, { "type": "RigidBody", "fields": { "mass": 3 } },
                  { "type": "BallSocketJoint", "fields": { "connectedBody": "Pelvis/Spine", "axis": [1, 0, 0], "swingLimit": 80, "twistMin": -45, "twistMax": 45 } } ] }
            ] },
          { "name": "LegL", "layer": 8, "position": [-0.1, -0.1, 0], "components": [
              { "type": "CapsuleCollider", "fields": { "radius": 0.07, "height": 0.9, "center": [0, -0.45, 0] } }, { "type": "RigidBody", "fields": { "mass": 12 } },
              { "type": "BallSocketJoint", "fields": { "connectedBody": "Pelvis", "axis": [0, -1, 0], "swingLimit": 60, "twistMin": -20, "twistMax": 20 } } ] },
          { "name": "LegR", "layer": 8, "position": [0.1, -0.1, 0], "components": [
              { "type": "CapsuleCollider", "fields": { "radius": 0.07, "height": 0.9, "center": [0, -0.45, 0] } }, { "type": "RigidBody", "fields": { "mass": 12 } },
              { "type": "BallSocketJoint", "fields": { "connectedBody": "Pelvis", "axis": [0, -1, 0], "swingLimit": 60, "twistMin": -20, "twistMax": 20 } } ] }
        ] }
    ]
    """;

    // The smallest half thickness of each bone: its centre can never be nearer the floor than that.
    private static readonly Dictionary<string, float> Thickness = new()
    {
        ["Pelvis"] = 0.1f, ["Spine"] = 0.11f, ["Head"] = 0.12f, ["ArmL"] = 0.05f, ["ArmR"] = 0.05f, ["LegL"] = 0.07f, ["LegR"] = 0.07f,
    };

    private readonly TempContent content = new();

    /// <summary>
    /// Written before each case, because the host reads the scene when it starts.
    /// </summary>
    public RagdollTests() => content.Scene("Main", Scene);

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(70f, false)]
    [InlineData(20f, false)]
    [InlineData(0f, false)]
    [InlineData(70f, true)]
    public void AThrownRagdollTumblesAndComesToRestOnTheFloorInOnePiece(float push, bool animatedFirst)
    {
        using var host = content.Start();
        var pelvis = host.Runtime.FindObject("Pelvis")!;
        // The search includes the pelvis itself: one body there plus spine, head, two arms and two
        // legs makes the seven asserted below. The pelvis has no joint, so there are six joints.
        var bones = pelvis.GetComponentsInChildren<RigidBody>();
        var joints = pelvis.GetComponentsInChildren<BallSocketJoint>();
        Assert.Equal(7, bones.Count);

        // Each joint's anchor as the connected bone sees it, to check later that the joint held.
        var anchors = joints.ToDictionary(j => j, j => j.connectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.anchor)));

        if (animatedFirst)
        {
            // A living fighter: kinematic bones without colliders, carried by its animation, until it dies.
            foreach (var bone in bones)
            {
                // A kinematic bone follows its transform instead of forces, so moving the pelvis
                // carries its nested children along in their authored pose.
                bone.IsKinematic = true;
                bone.GetComponent<Collider>()!.Enabled = false;
            }

            for (var frame = 0; frame < 60; frame++)
            {
                // Sixty moves of 1/60 carry the pelvis one unit along X, so the throw starts from
                // a different place than the scene gave.
                pelvis.Transform.Position += new Vector3(1f / 60f, 0, 0);
                host.Step();
            }

            foreach (var bone in bones)
            {
                // Clears any speed the carrying left behind, so that the throw below starts from
                // rest as it does in the cases without animation.
                bone.Velocity = Vector3.Zero;
                bone.IsKinematic = false;
                bone.GetComponent<Collider>()!.Enabled = true;
            }
        }

        // Switching bodies and colliders back on must leave the joints built before the throw, or
        // the gap check would measure loose bones.
        Assert.All(joints, j => Assert.True(j.IsBuilt));

        // The throw a dying fighter gets: up and along its facing, with a hard turn.
        var body = pelvis.GetComponent<RigidBody>()!;
        // An impulse changes velocity by impulse over mass. The bones weigh 59 together, so a push
        // of 70 gives the whole body about 1.2 m/s along X and as much upward, once the joints
        // have shared it out.
        body.AddForce((Vector3.UnitX + Vector3.UnitY) * push, ForceMode.Impulse);
        // The turn does not vanish with the push: at push 0 and the authored pelvis position (0,
        // 1.2, 0) it is still (0, 1.7, 0), a twist about the vertical.
        body.AddTorque(pelvis.Transform.Position + new Vector3(0, 0.5f, 0) + (Vector3.One * push), ForceMode.Impulse);
        // Taken after the animated carry and before the first step of the throw, so the distances
        // checked below measure the throw alone.
        var start = pelvis.Transform.Position;
        var startUp = pelvis.Transform.Up;

        // Both are peaks over the whole run, so a joint that springs open for one frame and closes
        // again still fails.
        var fastest = 0f;
        var worstGap = 0f;
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            host.Step();
            fastest = MathF.Max(fastest, bones.Max(b => b.Velocity.Length()));
            worstGap = MathF.Max(worstGap, joints.Max(j => Gap(j, anchors[j])));
            foreach (var bone in bones)
            {
                // A hard landing may press a bone into the floor for a moment, never through its surface.
                Assert.True(bone.WorldCenterOfMass.Y > 0f, $"{bone.Name} sank to {bone.WorldCenterOfMass.Y} at frame {frame}");
            }
        }

        Assert.True(worstGap < 0.05f, $"a joint opened by {worstGap}");
        Assert.True(fastest < 20f, $"a bone reached {fastest} m/s");
        foreach (var bone in bones)
        {
            // Rest means nearly zero speed both in a line and in rotation; a bone that jitters or
            // spins in place fails here.
            Assert.True(bone.Velocity.Length() < 0.05f && bone.AngularVelocity.Length() < 0.1f, $"{bone.Name} still moves: {bone.Velocity}, {bone.AngularVelocity}");
            // The floor's top is at y = 0, as its box is 1 high and centred at -0.5. A bone's
            // centre may lie at most 0.015 lower than its half thickness: the pelvis, with 0.1,
            // must stay above 0.085.
            Assert.True(bone.WorldCenterOfMass.Y > Thickness[bone.Name] - 0.015f, $"{bone.Name} rests sunk in at {bone.WorldCenterOfMass.Y}");
            Assert.True(Vector3.Distance(bone.Transform.Position, start) < 8f, $"{bone.Name} flew off to {bone.Transform.Position}");
        }

        // Standing on two thin legs, it always topples; a throw sends it some way.
        Assert.True(Vector3.Dot(pelvis.Transform.Up, startUp) < 0.9f, "the ragdoll is still standing");
        // The pelvis starts at 1.2 in the scene, so below 0.5 means it has come down and is not
        // propped up on its legs.
        Assert.True(pelvis.Transform.Position.Y < 0.5f, $"the pelvis rests at {pelvis.Transform.Position.Y}");
        // With no push the ragdoll may fall either way, so only a real throw has a direction to
        // check.
        if (push > 0)
        {
            Assert.True(pelvis.Transform.Position.X - start.X > 0.5f, "the throw did not carry the body");
        }
    }

    /// <summary>
    /// Distance between the joint's own anchor and the point recorded on the connected body, both
    /// taken to world space. It is zero when recorded and grows only if the two bodies part.
    /// </summary>
    private static float Gap(BallSocketJoint joint, Vector3 anchorOnConnected) =>
        Vector3.Distance(joint.Transform.TransformPoint(joint.anchor), joint.connectedBody!.Transform.TransformPoint(anchorOnConnected));
}
