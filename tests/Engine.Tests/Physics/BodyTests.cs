/*
 * Runs rigid bodies and colliders in small JSON scenes and compares positions, velocities, sleep
 * and attachment with values worked out by hand. A test writes its scene, starts a host, finds its
 * objects by name, changes them from code, lets frames or seconds pass, and reads them back.
 * Physics advances in steps of its own within the frames, so several tests wait for a step, or let
 * bodies settle, before they change or check anything. Expected heights follow from the sizes in
 * the scene and from the shared Floor.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// One unit thick and centred at -0.5, so its top is at y = 0 and a body at rest has its centre
    /// at half its height: 0.5 for a unit box. It reaches 10 units each way, which keeps the boxes
    /// moved to x = 5 or 6 above it. It has no RigidBody and so stays put.
    /// </summary>
    private const string Floor = """
      { "name": "Floor", "layer": 10, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [20, 1, 20] } } ] }
    """;

    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// With a step of 0.02 s, the impulse gives 4 / 2 = 2 and the force 4 · 0.02 / 2 = 0.04. About
    /// y, the impulse gives 1 / 0.2 = 5 and the torque 4 · 0.02 / 0.2 = 0.4. A kinematic body takes
    /// none of them.
    /// </summary>
    public static TheoryData<string, ForceMode, bool, Vector3, Vector3> Pushes => new()
    {
        // A ball of radius 0.5 and mass 2 floating free: inertia 0.4 m r² = 0.2.
        { "force", ForceMode.Impulse, false, new Vector3(2, 0, 0), Vector3.Zero },
        { "force", ForceMode.Force, false, new Vector3(0.04f, 0, 0), Vector3.Zero },
        { "torque", ForceMode.Impulse, false, Vector3.Zero, new Vector3(0, 5, 0) },
        { "torque", ForceMode.Force, false, Vector3.Zero, new Vector3(0, 0.4f, 0) },
        { "force", ForceMode.Impulse, true, Vector3.Zero, Vector3.Zero },
        { "torque", ForceMode.Impulse, true, Vector3.Zero, Vector3.Zero },
    };

    /// <summary>A push of 4 (force or impulse) or a turn of 1 about y, then one physics step.</summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void ForcesAndImpulsesChangeADynamicBodysVelocityByTheirAmountOverTheMass(string what, ForceMode mode, bool kinematic, Vector3 velocity, Vector3 spin)
    {
        // Gravity and both dampings are off, so the push is the only thing that can change the
        // velocity.
        content.Scene("Main", $$"""
        [ { "name": "Ball", "components": [ { "type": "SphereCollider" },
            { "type": "RigidBody", "fields": { "mass": 2, "useGravity": false, "linearDamping": 0, "angularDamping": 0, "isKinematic": {{(kinematic ? "true" : "false")}} } } ] } ]
        """);
        using var host = content.Start();
        var body = host.Runtime.FindObject("Ball")!.GetComponent<RigidBody>()!;

        if (what == "force")
        {
            body.AddForce(new Vector3(4, 0, 0), mode);
        }
        else
        {
            // The continuous torque is 4 rather than 1; spread over one short step it still gives
            // a spin well above the tolerance.
            body.AddTorque(new Vector3(0, mode == ForceMode.Impulse ? 1 : 4, 0), mode);
        }

        if (mode == ForceMode.Force)
        {
            // A continuous push acts over the next physics step only.
            Assert.Equal(Vector3.Zero, body.Velocity);
        }

        // A frame need not contain a physics step, so the test waits for one. In the frames after
        // it, a push that went on acting would show as too high a velocity.
        host.RunUntil(() => host.Runtime.Time.PhysicsStepCount >= 1, 10, "one physics step");
        host.Step(2);

        AssertNear(velocity, body.Velocity, 1e-3f);
        AssertNear(spin, body.AngularVelocity, 1e-3f);
    }

    [Fact]
    public void AHardTurnIsHeldToTheBodysTopSpin()
    {
        content.Scene("Main", """[ { "name": "Ball", "components": [ { "type": "SphereCollider" }, { "type": "RigidBody", "fields": { "useGravity": false } } ] } ]""");
        using var host = content.Start();
        var body = host.Runtime.FindObject("Ball")!.GetComponent<RigidBody>()!;

        body.AddTorque(new Vector3(0, 0, 1000), ForceMode.Impulse);
        // Read without a step in between: the impulse is already held to the default limit of 7
        // when AddTorque returns.
        Assert.Equal(7f, body.AngularVelocity.Length(), 3);

        body.MaxAngularVelocity = 50f;
        // A spin set directly is held to the limit too: 100 is asked for and about 50 is left
        // after a frame.
        body.AngularVelocity = new Vector3(100, 0, 0);
        host.Step();
        Assert.Equal(50f, body.AngularVelocity.Length(), 1);
    }

    [Fact]
    public void ADroppedBoxFallsUnderGravityAndComesToRestOnTheFloor()
    {
        content.Scene("Main", $$"""
        [ {{Floor}},
          { "name": "Box", "position": [0, 3, 0], "rotation": [20, 30, 10], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody" } ] } ]
        """);
        using var host = content.Start();
        var box = host.Runtime.FindObject("Box")!;

        host.StepSeconds(0.5f);
        // Half a second of free fall covers about ½ · 9.8 · 0.25 = 1.2, which takes the box from 3
        // to about 1.8, still clear of the floor.
        Assert.InRange(box.Transform.Position.Y, 1.5f, 2f);

        host.StepSeconds(3.5f);
        var body = box.GetComponent<RigidBody>()!;
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.01f, $"still moving at {body.Velocity}");
        // The box may land on any face, so this takes the largest vertical part of its three axes,
        // ignoring sign. It is 1 when some face lies flat and about 0.71 when the box stands on an
        // edge at 45 degrees.
        var tilt = MathF.Max(MathF.Abs(Vector3.Dot(box.Transform.Up, Vector3.UnitY)), MathF.Max(MathF.Abs(Vector3.Dot(box.Transform.Right, Vector3.UnitY)), MathF.Abs(Vector3.Dot(box.Transform.Forward, Vector3.UnitY))));
        Assert.True(tilt > 0.999f, "the box lies on a face");
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        content.Scene("Main", $$"""
        [ {{Floor}}, { "name": "Box", "position": [0, 0.5, 0], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody" } ] } ]
        """);
        using var host = content.Start();
        var box = host.Runtime.FindObject("Box")!;
        // Lets the box settle on the floor first, so that the move starts from a body at rest.
        host.StepSeconds(1f);

        box.Transform.Position = new Vector3(5, 3, 0);
        // No frame has passed since the move, so the ray finds the box only if queries take up the
        // new transform without waiting for a physics step.
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Box", hit.SceneObject.Name);
        Assert.Same(box.GetComponent<RigidBody>(), hit.RigidBody);

        host.StepSeconds(2f);
        // Still at x = 5: the jump gave the body no sideways speed, and it only fell.
        AssertNear(new Vector3(5, 0.5f, 0), box.Transform.Position, 0.02f);
    }

    [Fact]
    public void BodiesStillFollowTheirTransformsAfterThePoseClockPassesTwoBillionWrites()
    {
        content.Scene("Main", $$"""
        [ {{Floor}}, { "name": "Box", "position": [0, 0.5, 0], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody" } ] } ]
        """);
        using var host = content.Start();
        var box = host.Runtime.FindObject("Box")!;
        host.StepSeconds(0.5f);

        // A long session reaches this reading; a 32-bit clock wrapped here and every later stamp looked old.
        Transform.SetClocksForTests(int.MaxValue - 2L);
        // The clock was set two below int.MaxValue, so these writes and the one after the loop
        // carry it past that value, with frames run on both sides of it. The PoseClock check below
        // proves that the crossing took place.
        for (var i = 0; i < 5; i++)
        {
            box.Transform.Position = new Vector3(i, 3, 0);
            host.Step();
        }

        box.Transform.Position = new Vector3(6, 3, 0);
        Assert.True(Transform.PoseClock > int.MaxValue);
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(6, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Box", hit.SceneObject.Name);

        host.StepSeconds(2f);
        AssertNear(new Vector3(6, 0.5f, 0), box.Transform.Position, 0.02f);
    }

    [Fact]
    public void AKinematicPlatformCarriesABoxRestingOnItInsteadOfFlingingIt()
    {
        // The platform's top is at 1 + 0.1 = 1.1, so the crate of half height 0.25 rests at 1.35
        // and starts 0.01 above that. The mover goes at 1 unit a second from second 1 for 2
        // seconds, which makes 2 units.
        content.Scene("Main", $$"""
        [ {{Floor}},
          { "name": "Platform", "position": [0, 1, 0], "components": [
            { "type": "BoxCollider", "fields": { "size": [4, 0.2, 4] } }, { "type": "RigidBody", "fields": { "isKinematic": true } },
            { "type": "StepMover", "fields": { "velocity": [1, 0, 0], "start": 1, "duration": 2 } } ] },
          { "name": "Crate", "position": [0, 1.36, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [0.5, 0.5, 0.5] } }, { "type": "RigidBody" } ] } ]
        """);
        using var host = content.Start();
        var platform = host.Runtime.FindObject("Platform")!;
        var crate = host.Runtime.FindObject("Crate")!;
        // The crate settles before the platform sets off, so crateStart is a resting position.
        host.StepSeconds(1f);
        var crateStart = crate.Transform.Position;

        // Two seconds of travel and one of standing still, so that the crate's speed can die away
        // before it is checked.
        host.StepSeconds(3f);

        Assert.Equal(2f, platform.Transform.Position.X, 2);
        // Friction alone carries the crate, so it may lag a little behind the platform's 2 units.
        Assert.InRange(crate.Transform.Position.X - crateStart.X, 1.8f, 2.1f);
        Assert.InRange(crate.Transform.Position.Y, 1.33f, 1.37f);
        Assert.True(crate.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f, "the crate was flung");
        AssertNear(platform.Transform.Position, platform.GetComponent<RigidBody>()!.WorldCenterOfMass, 0.01f);
    }

    [Fact]
    public void SwitchingKinematicOffLetsABodyFallAndBackOnFreezesItWhereItIs()
    {
        content.Scene("Main", $$"""
        [ {{Floor}}, { "name": "Box", "position": [0, 10, 0], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody", "fields": { "isKinematic": true } } ] } ]
        """);
        using var host = content.Start();
        var box = host.Runtime.FindObject("Box")!;
        var body = box.GetComponent<RigidBody>()!;
        host.StepSeconds(1f);
        // Exact, because a kinematic body is not touched by gravity at all.
        Assert.Equal(10f, box.Transform.Position.Y);

        body.IsKinematic = false;
        host.StepSeconds(0.5f);
        var y = box.Transform.Position.Y;
        // Half a second of fall from 10 ends near 8.8.
        Assert.InRange(y, 8.5f, 9.2f);

        // Made kinematic in mid-fall: the body must drop its speed as well as stop, or it would
        // drift from y.
        body.IsKinematic = true;
        host.StepSeconds(1f);
        Assert.Equal(y, box.Transform.Position.Y, 3);
        Assert.True(body.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void AnimatedBonesWithTheirCollidersOffFollowTheirTransformsAndAThrownOneStillFlies()
    {
        // A living fighter's bones: kinematic bodies whose colliders are off, moved by the animation.
        content.Scene("Main", $$"""
        [ {{Floor}}, { "name": "Bone", "position": [0, 1, 0], "components": [ { "type": "SphereCollider", "fields": { "radius": 0.2 } }, { "type": "RigidBody", "fields": { "isKinematic": true } } ] } ]
        """);
        using var host = content.Start();
        var bone = host.Runtime.FindObject("Bone")!;
        var body = bone.GetComponent<RigidBody>()!;
        // With its only collider off the body has no shape left in the world, yet it must still
        // follow the transform.
        bone.GetComponent<SphereCollider>()!.Enabled = false;
        for (var i = 1; i <= 30; i++)
        {
            // Bodies are placed at physics steps; check after each frame that had one.
            bone.Transform.Position = new Vector3(i * 0.05f, 1f, 0f);
            var steps = host.Runtime.Time.PhysicsStepCount;
            host.Step();
            if (host.Runtime.Time.PhysicsStepCount > steps)
            {
                AssertNear(bone.Transform.Position, body.WorldCenterOfMass, 1e-4f);
            }
        }

        // The death of the fighter: collider on, simulated, thrown.
        bone.GetComponent<SphereCollider>()!.Enabled = true;
        // Must come before the impulse, since a kinematic body ignores forces, as the Pushes rows
        // show.
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        // Multiplying by the mass makes the change of speed 5 whatever the body weighs. In 0.2 s
        // it climbs about 5 · 0.2 - 0.2 = 0.8, above the 0.5 asked for.
        body.AddForce(new Vector3(0f, 5f * body.Mass, 0f), ForceMode.Impulse);
        var start = bone.Transform.Position;
        host.StepSeconds(0.2f);
        Assert.True(bone.Transform.Position.Y > start.Y + 0.5f, $"the thrown bone rose: {start} -> {bone.Transform.Position}");
    }

    /// <summary>
    /// A ball floating without gravity, turning at 0.6 rad/s (under the default sleep speed, over the default
    /// spin): whether it sleeps after 0.5 s and after 1.5 s, with its sleep settings authored or set by code.
    /// </summary>
    [Theory]
    [InlineData("defaults", 1f, 0.316f, false, false, false)]
    [InlineData("a short delay alone", 0.2f, 0.316f, false, false, false)]
    [InlineData("a higher spin, the default delay", 1f, 1f, false, false, true)]
    [InlineData("a higher spin and a short delay", 0.2f, 1f, false, true, true)]
    [InlineData("authored", 0.2f, 1f, true, true, true)]
    public void ABodySleepsOnceItHasTurnedSlowerThanItsSleepSpinForItsSleepDelay(string what, float delay, float spin, bool authored, bool asleepSoon, bool asleepLater)
    {
        // Starts with a comma because it is appended to the last field of the RigidBody below;
        // when nothing is authored it adds nothing.
        var fields = authored ? $$""", "sleepDelay": {{delay}}, "sleepSpin": {{spin}}""" : string.Empty;
        content.Scene("Main", $$"""
        [ { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "SphereCollider" }, { "type": "RigidBody", "fields": { "useGravity": false, "angularVelocity": [0, 0.6, 0]{{fields}} } } ] } ]
        """);
        using var host = content.Start();
        var body = host.Runtime.FindObject("Ball")!.GetComponent<RigidBody>()!;
        if (!authored)
        {
            body.SleepDelay = delay;
            body.SleepSpin = spin;
        }

        // Both routes must end in the same settings before any timing is judged; the sleep speed
        // is left at its default in every row.
        Assert.Equal((delay, spin, RigidBody.DefaultSleepSpeed), (body.SleepDelay, body.SleepSpin, body.SleepSpeed));
        // A spin of 0.6 is above 0.316, so those rows never sleep, however short the delay. Under
        // a limit of 1 the ball counts as slow from the start: a delay of 0.2 is over by 0.5 s, a
        // delay of 1 only by 1.5 s.
        host.StepSeconds(0.5f);
        Assert.True(body.IsSleeping == asleepSoon, $"{what}: asleep after 0.5 s is {body.IsSleeping}");
        host.StepSeconds(1f);
        Assert.True(body.IsSleeping == asleepLater, $"{what}: asleep after 1.5 s is {body.IsSleeping}");
    }

    [Fact]
    public void ABodyMovingFasterThanItsSleepSpeedStaysAwakeAndNegativeSettingsAreTakenAsZero()
    {
        content.Scene("Main", """
        [ { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "SphereCollider" }, { "type": "RigidBody", "fields": { "useGravity": false, "velocity": [0.5, 0, 0] } } ] } ]
        """);
        using var host = content.Start();
        var body = host.Runtime.FindObject("Ball")!.GetComponent<RigidBody>()!;
        body.SleepDelay = -1f;
        body.SleepSpin = float.NaN;
        Assert.Equal((0f, RigidBody.DefaultSleepSpeed), (body.SleepDelay, body.SleepSpin));

        body.SleepDelay = 0.1f;
        // Taken as 0, which a ball moving at 0.5 exceeds, so it stays awake for 0.5 s although the
        // delay is only 0.1.
        body.SleepSpeed = -2f;
        Assert.Equal(0f, body.SleepSpeed);
        host.StepSeconds(0.5f);
        Assert.False(body.IsSleeping);

        // Now 0.5 is below the limit, and 0.2 s is longer than the delay of 0.1.
        body.SleepSpeed = 1f;
        host.StepSeconds(0.2f);
        Assert.True(body.IsSleeping);
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("disabled")]
    [InlineData("shrunk")]
    public void ABodyRestingOnAStaticColliderFallsWhenTheColliderGoes(string how)
    {
        content.Scene("Main", $$"""
        [ {{Floor}},
          { "name": "Shelf", "position": [0, 2, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [2, 0.2, 2] } } ] },
          { "name": "Box", "position": [0, 2.6, 0], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody" } ] } ]
        """);
        using var host = content.Start();
        var box = host.Runtime.FindObject("Box")!;
        var shelf = host.Runtime.FindObject("Shelf")!;
        // The shelf's top is at 2.1, so the box starts exactly at rest on it. It must be asleep
        // before the shelf goes, because a sleeping body has to be woken before it can fall.
        host.StepSeconds(3f);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, 2.55f, 2.65f);

        switch (how)
        {
            case "moved away":
                shelf.Transform.Position = new Vector3(5, 2, 0);
                break;
            case "disabled":
                shelf.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            default:
                // The small shelf also moves aside: it then spans x from 1.4 to 1.6, while the box
                // reaches only to 0.5.
                shelf.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 0.2f);
                shelf.Transform.Position = new Vector3(1.5f, 2, 0);
                break;
        }

        // The fall from 2.6 to 0.5 takes about 0.65 s; the rest is time to settle.
        host.StepSeconds(2f);

        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void AStaticColliderGivenABodyFallsAndStopsWhereItIsWhenTheBodyGoes()
    {
        content.Scene("Main", $$"""[ {{Floor}}, { "name": "Box", "position": [0, 5, 0], "components": [ { "type": "BoxCollider" } ] } ]""");
        using var host = content.Start();
        var box = host.Runtime.FindObject("Box")!;
        host.StepSeconds(0.5f);
        // A collider without a body is static, so the height is unchanged to the last bit.
        Assert.Equal(5f, box.Transform.Position.Y);

        var body = box.AddComponent<RigidBody>();
        host.StepSeconds(0.5f);
        var y = box.Transform.Position.Y;
        Assert.InRange(y, 3.5f, 4.2f);
        Assert.Same(body, box.GetComponent<BoxCollider>()!.AttachedRigidBody);

        // Only the body goes. The collider must turn static again at its present height and still
        // be found by rays.
        host.Runtime.Destroy(body);
        host.StepSeconds(0.5f);
        Assert.Equal(y, box.Transform.Position.Y, 4);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Box", hit.SceneObject.Name);
        // The ray starts at 10 and meets the top face, half a unit above the centre: with y = 3.8
        // the distance is 5.7.
        Assert.Equal(10 - y - 0.5f, hit.Distance, 3);
    }

    [Fact]
    public void AChildColliderMovesWithItsParentsBody()
    {
        // The cart has a body but no collider, so the wheel is its only shape. It starts at 3 - 1
        // = 2 in the world and falls to the floor.
        content.Scene("Main", $$"""
        [ {{Floor}},
          { "name": "Cart", "position": [0, 3, 0], "components": [ { "type": "RigidBody", "fields": { "angularDamping": 0.2 } } ], "children": [
            { "name": "Wheel", "position": [0, -1, 0], "components": [ { "type": "SphereCollider", "fields": { "radius": 0.5 } } ] } ] } ]
        """);
        using var host = content.Start();
        var wheel = host.Runtime.FindObject("Cart")!.Transform.Find("Wheel")!;

        host.StepSeconds(4f);

        Assert.Same(host.Runtime.FindObject("Cart")!.GetComponent<RigidBody>(), wheel.SceneObject.GetComponent<SphereCollider>()!.AttachedRigidBody);
        // A sphere's centre stays one radius above the floor however it has rolled, so 0.5 holds
        // even if the cart has turned over.
        Assert.InRange(wheel.Position.Y, 0.47f, 0.52f);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together. A NaN in either
    /// vector fails, since no comparison with NaN is true.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
