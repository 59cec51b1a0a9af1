/*
 * Checks the fighter templates that the stage builds: which animator component drives the bones,
 * how bodies, colliders and joints are laid out, and which layers the colliders use. The tests
 * create a stage, find the bones' root through the fighter and inspect the components without
 * stepping the simulation. The order of bodies and colliders matters throughout, because a ragdoll
 * pairs them by index.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Arena;

public sealed class FighterTemplateTests
{
    [Theory]
    [InlineData("Player", typeof(ZivuAnimatorBase))]
    [InlineData("Enemy", typeof(EnemyAnimator))]
    [InlineData("Boss", typeof(ZivuAnimatorBase))]
    public void EachFighterDrivesTheFightersControllerOnTheRootOfItsBones(string template, Type facadeType)
    {
        using var stage = new FighterStage(FighterStage.Fighter(template, "Fighter", Vector3.Zero));
        var fighter = stage.Object("Fighter");
        var facade = fighter.GetComponent<ZivuAnimatorBase>()!;

        Assert.Equal(facadeType, facade.GetType());
        // The facade sits on the fighter itself but must hand out the very animator on the bones'
        // root, not merely an equal one.
        Assert.Same(FighterStage.BonesOf(fighter).SceneObject.GetComponent<Animator>(), facade.GetAnimator());
        Assert.Equal("Animation/Fighter", facade.GetAnimator()!.controller!.AssetName);
        Assert.Empty(stage.Log.Messages);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy")]
    [InlineData("Boss")]
    public void TheBonesCarryOneBodyAndOneColliderEachInTheSameOrderJoinedToTheirParents(string template)
    {
        using var stage = new FighterStage(FighterStage.Fighter(template, "Fighter", Vector3.Zero));
        var bonesRoot = FighterStage.BonesOf(stage.Object("Fighter"));

        // A ragdoll switches the i-th collider with the i-th body, the first body taking the push.
        var bodies = bonesRoot.SceneObject.GetComponentsInChildren<RigidBody>();
        var colliders = bonesRoot.SceneObject.GetComponentsInChildren<Collider>();
        Assert.Equal(FighterStage.Bones, bodies.Select(b => Path(bonesRoot, b.Transform)));
        // Comparing the owning objects position by position fails on a missing, extra or reordered
        // collider, which a comparison of counts could miss.
        Assert.Equal(bodies.Select(b => b.SceneObject), colliders.Select(c => c.SceneObject));
        Assert.All(colliders, c => Assert.False(c.IsTrigger));

        // The first body takes the push and is the root of the joint chain, so it hangs from
        // nothing.
        Assert.Null(bodies[0].GetComponent<BallSocketJoint>());
        foreach (var body in bodies.Skip(1))
        {
            var joint = body.GetComponent<BallSocketJoint>();
            Assert.True(joint != null, $"{body.Name} hangs from nothing");
            // The joint must lead to the body on the bone's direct parent. Linking to any other
            // body would tie the ragdoll together in the wrong shape.
            Assert.Same(body.Transform.Parent!.SceneObject.GetComponent<RigidBody>(), joint!.connectedBody);
            Assert.Equal(Vector3.Zero, joint.anchor);
            Assert.InRange(joint.swingLimit, 10f, 90f);
            // The limits lie on either side of zero and within 60 each way, so an untwisted bone
            // starts inside its range.
            Assert.True(joint.twistMin < 0f && joint.twistMax > 0f && joint.twistMax <= 60f && joint.twistMin >= -60f, $"{body.Name} twists from {joint.twistMin} to {joint.twistMax}");
            Assert.True(joint.IsBuilt, $"{body.Name}'s joint holds nothing");
        }
    }

    [Fact]
    public void DeadBodiesStayOutOfTheGameplayRaysAndOpponentsAreToldFromThePlayer()
    {
        using var stage = new FighterStage(
            FighterStage.Fighter("Player", "Player", Vector3.Zero) + "," + FighterStage.Fighter("Enemy", "Enemy", new Vector3(2, 0, 0)) + ","
            + FighterStage.Fighter("Boss", "Boss", new Vector3(5, 0, 0)));
        // Single throws when a fighter's colliders are spread over several layers, so each call
        // also proves that they share one.
        int Layer(string name) => FighterStage.BonesOf(stage.Object(name)).SceneObject.GetComponentsInChildren<Collider>().Select(c => c.Layer).Distinct().Single();

        // Tiles (6) are probed by the motors and the ground (10) by the swipe; a body on either would stop them.
        foreach (var name in new[] { "Player", "Enemy", "Boss" })
        {
            Assert.DoesNotContain(Layer(name), new[] { 6, 10 });
        }

        // A spectator falls when a flying opponent hits it, which it tells by the layer.
        Assert.NotEqual(Layer("Player"), Layer("Enemy"));
        Assert.Equal(Layer("Enemy"), Layer("Boss"));
    }

    /// <summary>
    /// Builds a bone's path by walking up to the root and putting each name in front, so a bone B
    /// under A under the root gives "A/B" and the root itself gives an empty path. The root must be
    /// an ancestor, or the walk runs past the top and fails on a null parent.
    /// </summary>
    private static string Path(Transform root, Transform bone)
    {
        var names = new List<string>();
        for (var t = bone; t != root; t = t.Parent!)
        {
            names.Insert(0, t.SceneObject.Name);
        }

        return string.Join('/', names);
    }
}
