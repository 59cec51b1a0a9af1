/*
 * Runs small scenes headlessly to check that a ball-socket joint holds its rest direction and its
 * socket while the body and collider around it are switched. Each test writes a scene named Main
 * into its temporary content and starts a host on it. It then changes components between calls
 * that step time, and reads the outcome from transforms, raycasts or the log. Changes made between
 * two steps take effect in the simulation only as time is stepped, so every check on motion
 * follows a step.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

public sealed class JointTests : IDisposable
{
    // A rod hanging from a fixed point in the world, free of gravity, allowed to swing 10 degrees off straight down.
    private const string Rod = """
    [ { "name": "Rod", "position": [0, 2, 0], "components": [
        { "type": "CapsuleCollider", "fields": { "radius": 0.1, "height": 1, "center": [0, -0.5, 0] } },
        { "type": "RigidBody", "fields": { "useGravity": false, "angularDamping": 0.1 } },
        { "type": "BallSocketJoint", "fields": { "axis": [0, -1, 0], "swingLimit": 10, "twistMin": -180, "twistMax": 180 } } ] } ]
    """;

    private readonly TempContent content = new();

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards; the host, a using
    /// local, is already gone by then, so the content outlives it.
    /// </summary>
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Runs once with the collider left on while the body is posed and once with it off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJointKeepsItsAuthoredRestAfterItsBodyWasPosedAndChangedColliders(bool collidersOffWhilePosed)
    {
        content.Scene("Main", Rod);
        using var host = content.Start();
        var rod = host.Runtime.FindObject("Rod")!;
        var body = rod.GetComponent<RigidBody>()!;
        var collider = rod.GetComponent<CapsuleCollider>()!;
        Assert.True(rod.GetComponent<BallSocketJoint>()!.IsBuilt);

        // Posed by an animation 60 degrees off its rest, then let go.
        body.IsKinematic = true;
        collider.Enabled = !collidersOffWhilePosed;
        // 60 degrees is far past the 10 degree swing limit. A joint that took this pose as its new
        // rest would leave the rod there, and the swing check below would fail.
        rod.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3);
        host.StepSeconds(0.5f);
        body.IsKinematic = false;
        collider.Enabled = true;
        host.StepSeconds(3f);

        // The rod points along its negative up axis, so the dot product with straight down is the
        // cosine of the swing: 0.5 at 60 degrees, 1 at rest. The clamp keeps a rounded value such
        // as 1.0000001 from turning Acos into NaN, and the check allows 2 degrees over the limit.
        var swing = MathF.Acos(Math.Clamp(Vector3.Dot(-rod.Transform.Up, -Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(swing < 12f, $"the rod hangs {swing} degrees off its rest");
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), rod.Transform.Position) < 0.02f, $"the socket moved to {rod.Transform.Position}");
    }

    /// <summary>
    /// An arm of two bones held still (kinematic) with the lower bone's collider off from the start and made
    /// beforehand, as a living fighter's are; then let go with the collider on, as at a throw.
    /// </summary>
    [Fact]
    public void ABonesColliderMadeBeforehandIsTheOneSwitchedOnAndItsJointStillHolds()
    {
        content.Scene("Main", """
        [ { "name": "Upper", "position": [0, 3, 0], "components": [
            { "type": "CapsuleCollider", "fields": { "radius": 0.1, "height": 1, "center": [0, -0.5, 0] } },
            { "type": "RigidBody", "fields": { "useGravity": false, "isKinematic": true } } ],
            "children": [ { "name": "Lower", "position": [0, -1, 0], "components": [
              { "type": "CapsuleCollider", "enabled": false, "fields": { "radius": 0.1, "height": 1, "center": [0, -0.5, 0] } },
              { "type": "RigidBody", "fields": { "isKinematic": true } },
              { "type": "BallSocketJoint", "fields": { "connectedBody": "Upper", "axis": [0, -1, 0], "swingLimit": 90 } } ] } ] } ]
        """);
        using var host = content.Start();
        var lower = host.Runtime.FindObject("Lower")!;
        var collider = lower.GetComponent<CapsuleCollider>()!;
        var body = lower.GetComponent<RigidBody>()!;
        // The shape is made while the collider is still disabled, and the reference is kept so
        // that Assert.Same can tell later whether enabling used this one or made another.
        host.Runtime.Physics.Prepare(collider);
        var made = collider.shape;
        Assert.NotNull(made);
        host.StepSeconds(0.2f);
        // Lower's origin is at height 3 - 1 = 2 and its capsule is centred 0.5 below, so a ray at
        // 1.5 meets its middle and passes under Upper, centred at 2.5.
        Assert.False(host.Runtime.Physics.Raycast(new Vector3(0, 1.5f, 5), -Vector3.UnitZ, out _), "the bone's collider is off");

        body.IsKinematic = false;
        collider.Enabled = true;
        host.StepSeconds(2f);

        Assert.Same(made, collider.shape);
        Assert.True(lower.GetComponent<BallSocketJoint>()!.IsBuilt);

        // The lower bone hangs from the upper one's end, its socket where it was, its collider on.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), lower.Transform.Position) < 0.02f, $"the socket moved to {lower.Transform.Position}");
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0, 1.5f, 5), -Vector3.UnitZ, out var hit), "the bone's collider is on");
        Assert.Equal("Lower", hit.SceneObject.Name);
    }

    [Fact]
    public void AJointWithoutABodySaysSoOnceAndHoldsNothing()
    {
        content.Scene("Main", """[ { "name": "Loose", "components": [ { "type": "BallSocketJoint" } ] } ]""");
        using var host = new HeadlessHost(content.Root, new[] { typeof(JointTests).Assembly }, rethrowExceptions: false);
        // Capturing begins before Start so that a message logged while the scene starts is counted
        // too.
        using var capture = host.Runtime.Log.BeginCapture();
        host.Start();

        // Several steps give a message repeated per step the chance to show; Assert.Single fails
        // on two matches as well as on none.
        host.Step(5);

        Assert.False(host.Runtime.FindObject("Loose")!.GetComponent<BallSocketJoint>()!.IsBuilt);
        Assert.Single(capture.Messages, m => m.Contains("BallSocketJoint on 'Loose' needs a RigidBody"));
    }
}
