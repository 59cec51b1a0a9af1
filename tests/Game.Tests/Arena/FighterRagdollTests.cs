using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Arena;

public sealed class FighterRagdollTests
{
    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy")]
    [InlineData("Boss")]
    public void ALivingFightersBonesAreAnimatedAndOutOfTheWorld(string template)
    {
        using var stage = new FighterStage(FighterStage.Fighter(template, "Fighter", Vector3.Zero));
        stage.Host.Step(30);
        var bones = FighterStage.BonesOf(stage.Object("Fighter")).SceneObject;

        Assert.All(bones.GetComponentsInChildren<RigidBody>(), b => Assert.True(b.IsKinematic, $"{b.Name} is simulated"));
        Assert.All(bones.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled, $"{c.Name}'s collider is on"));

        // A ray down through the fighter's belly meets only the floor.
        var hits = stage.Runtime.Physics.RaycastAll(new Vector3(0, 5, 0.1f), -Vector3.UnitY);
        Assert.Equal(new[] { "Floor" }, hits.Select(h => h.SceneObject.Name));
    }

    [Theory]
    [InlineData("Player", "Idle")]
    [InlineData("Enemy", "Dash")]
    [InlineData("Enemy", "StopBump")]
    [InlineData("Boss", "Idle")]
    public void AThrownRagdollTumblesAndComesToRestOnTheFloorInOnePiece(string template, string pose)
    {
        // Thrown from a pose it may die in, after some frames of animation. An enemy facing the player (who stands at -z) is pushed along the player's facing, +z.
        using var stage = new FighterStage(FighterStage.Fighter(template, "Fighter", Vector3.Zero, turn: 180));
        var fighter = stage.Object("Fighter");
        var scale = fighter.Transform.LocalScale.Y;
        var bonesRoot = FighterStage.BonesOf(fighter);
        var animator = bonesRoot.SceneObject.GetComponent<Animator>()!;
        animator.Play(pose, 0.3f);
        stage.Host.Step(12);

        var bodies = bonesRoot.SceneObject.GetComponentsInChildren<RigidBody>();
        var colliders = bonesRoot.SceneObject.GetComponentsInChildren<Collider>();
        var joints = bonesRoot.SceneObject.GetComponentsInChildren<BallSocketJoint>();

        // Each joint's point as the bone it hangs from sees it, to check later that the joint held.
        var anchors = joints.ToDictionary(j => j, j => j.connectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.anchor)));
        SwitchOn(animator, bodies, colliders);
        Throw(fighter, bodies[0], Vector3.UnitZ, 70f);

        var pelvis = bodies[0];
        var start = pelvis.WorldCenterOfMass;
        var startUp = pelvis.Transform.Up;
        var worstGap = 0f;
        var lowest = float.MaxValue;
        var fastest = 0f;
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            stage.Host.Step();
            worstGap = MathF.Max(worstGap, joints.Max(j => Gap(j, anchors[j])));
            lowest = MathF.Min(lowest, bodies.Min(b => b.WorldCenterOfMass.Y));
            fastest = MathF.Max(fastest, bodies.Max(b => b.Velocity.Length()));
        }

        Assert.True(worstGap < 0.04f * scale, $"a joint opened by {worstGap}");
        Assert.True(lowest > 0f, $"a bone sank through the floor to {lowest}");
        Assert.True(fastest < 25f, $"a bone flew off at {fastest} m/s");
        foreach (var body in bodies)
        {
            Assert.True(body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.1f, $"{body.Name} still moves: {body.Velocity}, {body.AngularVelocity}");
        }

        Assert.True(pelvis.WorldCenterOfMass.Y > 0.15f * scale, $"the pelvis rests at {pelvis.WorldCenterOfMass.Y}");
        Assert.True(Vector3.Dot(pelvis.Transform.Up, startUp) < 0.8f, "the body did not tumble");
        Assert.True(pelvis.WorldCenterOfMass.Z - start.Z > 0.5f, $"the throw carried the body only to {pelvis.WorldCenterOfMass}");
    }

    /// <summary>A fighter's death: the animation stops and each bone's body is simulated from rest with its own collider on.</summary>
    private static void SwitchOn(Animator animator, List<RigidBody> bodies, List<Collider> colliders)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            animator.Enabled = false;
            bodies[i].Velocity = Vector3.Zero;
            bodies[i].IsKinematic = false;
            colliders[i].Enabled = true;
        }
    }

    /// <summary>The push a dead fighter gets: up and along the pusher's facing, with a hard turn, on the first body.</summary>
    private static void Throw(SceneObject fighter, RigidBody first, Vector3 direction, float amount)
    {
        first.AddForce((direction + Vector3.UnitY) * amount, ForceMode.Impulse);
        first.AddTorque(fighter.Transform.Position + new Vector3(0, 0.5f, 0) + (Vector3.One * amount), ForceMode.Impulse);
    }

    private static float Gap(BallSocketJoint joint, Vector3 anchorOnConnected) =>
        Vector3.Distance(joint.Transform.TransformPoint(joint.anchor), joint.connectedBody!.Transform.TransformPoint(anchorOnConnected));
}
