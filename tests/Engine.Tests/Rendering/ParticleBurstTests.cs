/*
 * Runs particle bursts in a headless host with a fixed frame time and checks their life, motion,
 * colour and behaviour when switched on and off. The constructor starts the host on an empty
 * scene, and the tests move time forward through it. AddBurst configures a burst while its object
 * is inactive and then activates it, so by default particles exist as soon as it returns. Tests
 * that need another order of steps build the object by hand.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class ParticleBurstTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    public ParticleBurstTests()
    {
        content.Scene("Main", "[]");
        host = content.Start();
        // Steps of 0.02 seconds are the granularity of the timing checks below, so their margins
        // are wider than one frame.
        host.FrameTime = 0.02f;
    }

    public void Dispose()
    {
        // The host was started from the content, so it is shut down before the content is disposed
        // of.
        host.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, 0.5f)]
    public void EveryParticleLivesWithinItsLifetimeAndThenTheBurstEnds(float lifetime, float variation)
    {
        var burst = AddBurst(b =>
        {
            b.count = 30;
            b.lifetime = lifetime;
            b.lifetimeVariation = variation;
        });
        Assert.Equal(30, burst.AliveCount);

        // Until the shortest possible life is over nothing dies; after the longest everything has.
        var shortest = lifetime * (1f - variation);
        host.StepSeconds(shortest - 0.03f);
        Assert.Equal(30, burst.AliveCount);
        host.StepSeconds(lifetime - shortest + 0.06f);
        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void AParticleFadesAndShrinksOverItsLife()
    {
        var burst = AddBurst(b =>
        {
            b.count = 1;
            b.lifetime = 1f;
            b.lifetimeVariation = 0f;
            b.size = 0.4f;
            b.endSize = 0f;
            b.color = new Color(1, 0.5f, 0, 1);
            b.endColor = new Color(1, 0.5f, 0, 0);
        });
        // Halfway through a life of 1 second, size 0.4 going to 0 gives 0.2, and alpha 1 going to
        // 0 gives 0.5.
        host.StepSeconds(0.5f);
        var particle = burst.Particles[0];
        Assert.Equal(0.5f, particle.Progress, 3);
        Assert.Equal(0.2f, burst.SizeOf(particle), 3);
        Assert.Equal(0.5f, burst.ColorOf(particle).A, 3);
    }

    [Fact]
    public void GravityPullsParticlesDownAndSpreadKeepsThemAroundTheObjectsUp()
    {
        var burst = AddBurst(b =>
        {
            b.count = 40;
            b.speed = 4f;
            b.speedVariation = 0f;
            b.spread = 0f;
            b.gravity = 10f;
            // The life is far longer than the one second simulated, so no particle dies before it
            // is measured.
            b.lifetime = 5f;
        }, turn: new Vector3(0, 0, -90));

        // Turned 90 degrees, the object's up is world +X: every particle starts that way.
        foreach (var p in burst.Particles)
        {
            Assert.True(Vector3.Distance(new Vector3(4, 0, 0), p.Velocity) < 1e-4f, $"{p.Velocity}");
        }

        // After one second, gravity 10 gives a fall speed of 10 and a drop of about 10 / 2 = 5.
        // The range around -5 leaves room for the error of moving in steps.
        host.StepSeconds(1f);
        foreach (var p in burst.Particles)
        {
            Assert.Equal(4f, p.Velocity.X, 3);
            Assert.Equal(-10f, p.Velocity.Y, 1);
            Assert.InRange(p.Position.Y, -5.2f, -4.8f);
        }
    }

    [Fact]
    public void AWideSpreadSendsParticlesEveryWayAtTheirSpeed()
    {
        var burst = AddBurst(b =>
        {
            b.count = 200;
            b.speed = 2f;
            b.speedVariation = 0.5f;
            b.spread = 180f;
        });
        // Speed 2 with variation 0.5 allows speeds from 1 to 3. A spread of 180 degrees must also
        // send some particles downwards, against the object's up.
        var velocities = burst.Particles.ToArray().Select(p => p.Velocity).ToList();
        Assert.Contains(velocities, v => v.Y < -1f);
        Assert.Contains(velocities, v => v.Y > 1f);
        Assert.All(velocities, v => Assert.InRange(v.Length(), 1f - 1e-4f, 3f + 1e-4f));
    }

    [Fact]
    public void ABurstDetachedFromItsFighterKeepsPlayingWhereHeStood()
    {
        var fighter = new SceneObject("Enemy");
        fighter.Transform.Position = new Vector3(2, 0, 3);
        var hit = new SceneObject("Hit Burst");
        // Without keeping the world pose, the burst takes a zero local offset and stands at the
        // fighter's position, (2, 0, 3).
        hit.Transform.SetParent(fighter.Transform, keepWorldPose: false);
        hit.SetActive(false);
        var burst = hit.AddComponent<ParticleBurst>();
        burst.count = 12;
        burst.speed = 0f;
        burst.lifetime = 1f;
        burst.lifetimeVariation = 0f;
        // The object is still inactive, so adding and configuring the burst must not have started
        // it.
        Assert.Equal(0, burst.AliveCount);

        // What a push does: switch the burst on, take it off the body, and the body flies away.
        hit.SetActive(true);
        hit.Transform.SetParent(null);
        fighter.Transform.Position = new Vector3(20, 5, 3);
        host.StepSeconds(0.3f);
        fighter.SetActive(false);
        host.StepSeconds(0.3f);

        // Only 0.6 of the 1 second life has passed, so all 12 must still be there. Once detached,
        // the burst is no longer affected when the fighter moves or is deactivated.
        Assert.Equal(12, burst.AliveCount);
        Assert.True(burst.IsActiveAndEnabled);
        Near(new Vector3(2, 0, 3), hit.Transform.Position);
        foreach (var p in burst.Particles)
        {
            Near(new Vector3(2, 0, 3), p.Position);
        }
    }

    [Fact]
    public void ParticlesDoNotMoveWithTheObjectAfterTheyLeaveIt()
    {
        var burst = AddBurst(b =>
        {
            b.count = 5;
            b.speed = 0f;
        });
        // Particles keep world positions: moving the object leaves the living ones at the origin,
        // and only a new Play starts from the new place.
        burst.Transform.Position = new Vector3(0, 10, 0);
        host.Step();
        foreach (var p in burst.Particles)
        {
            Near(Vector3.Zero, p.Position);
        }

        burst.Play();
        // Playing again replaces the old particles; adding to them would give 10.
        Assert.Equal(5, burst.AliveCount);
        Near(new Vector3(0, 10, 0), burst.Particles[0].Position);
    }

    [Fact]
    public void DisablingClearsTheParticlesAndABurstThatDoesNotPlayOnEnableWaitsForPlay()
    {
        var burst = AddBurst(b => b.count = 8);
        burst.Enabled = false;
        Assert.Equal(0, burst.AliveCount);

        var quiet = AddBurst(b =>
        {
            b.count = 8;
            b.playOnEnable = false;
        });
        Assert.False(quiet.IsPlaying);
        quiet.Play();
        Assert.Equal(8, quiet.AliveCount);
        quiet.SceneObject.SetActive(false);
        // Play on an inactive object has no effect, so no particles can build up unseen.
        quiet.Play();
        Assert.Equal(0, quiet.AliveCount);
    }

    [Fact]
    public void ConfettiPicksItsColoursFromThePalette()
    {
        var palette = new[] { Color.Red, Color.Green, Color.Blue };
        var burst = AddBurst(b =>
        {
            b.count = 60;
            b.colors = palette;
            b.endColor = new Color(1, 1, 1, 0);
        });
        Assert.All(burst.Particles.ToArray(), p => Assert.Contains(p.StartColor, palette));
        // With 60 particles drawing from three colours, each colour is expected to turn up at
        // least once.
        Assert.Equal(3, burst.Particles.ToArray().Select(p => p.StartColor).Distinct().Count());
        var first = burst.Particles[0];
        // No time has passed, so the blend towards the end colour has not begun and the red
        // channel must match exactly.
        Assert.Equal(first.StartColor.R, burst.ColorOf(first).R);
    }

    /// <summary>
    /// The object is inactive while configure runs, because a burst that plays on enable reads its
    /// settings at that moment. Activating it first would emit particles with default values.
    /// </summary>
    private static ParticleBurst AddBurst(Action<ParticleBurst> configure, Vector3 turn = default)
    {
        var obj = new SceneObject("Burst");
        obj.Transform.EulerAngles = turn;
        obj.SetActive(false);
        var burst = obj.AddComponent<ParticleBurst>();
        configure(burst);
        obj.SetActive(true);
        return burst;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
