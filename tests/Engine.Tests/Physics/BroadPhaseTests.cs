using System.Numerics;
using System.Text;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

/// <summary>The candidate pairs the physics library keeps: what it tests in every step.</summary>
public sealed class BroadPhaseTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>A floor of 8 × 8 touching tiles, and a ball dropped on the corner of four of them.</summary>
    [Fact]
    public void TouchingStaticTilesAreNoPairAndABallStillLandsOnThem()
    {
        var tiles = new StringBuilder();
        for (var x = 0; x < 8; x++)
        {
            for (var z = 0; z < 8; z++)
            {
                tiles.Append($$"""{ "name": "Tile{{x}}{{z}}", "position": [{{x}}, -0.5, {{z}}], "components": [ { "type": "BoxCollider" } ] },""");
            }
        }

        content.Scene("Main", $$"""
        [ {{tiles}}
          { "name": "Ball", "position": [3.5, 2, 3.5], "components": [ { "type": "SphereCollider", "fields": { "radius": 0.25 } }, { "type": "RigidBody" } ] } ]
        """);
        using var host = content.Start();
        var ball = host.Runtime.FindObject("Ball")!;
        host.StepSeconds(0.1f);

        // The ball's box overlaps a few tiles at most; 64 tiles side by side would be about 200 pairs of their own.
        var (slots, pairs) = host.Runtime.Physics.CandidatePairs;
        Assert.InRange(pairs, 0, 9);
        Assert.Equal(PairTable.StartSlots, slots);

        host.StepSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 0.27f);
        Assert.InRange(ball.Transform.Position.X, 3.4f, 3.6f);
    }

    /// <summary>Fifty balls of radius 0.5 made 0.2 apart in a 5 × 5 × 2 block: 1,225 pairs, more than the table starts with room for.</summary>
    [Fact]
    public void ThePairTableGrowsPastItsStartAndEveryPairStillCollides()
    {
        var balls = string.Join(",", Enumerable.Range(0, 50).Select(i =>
            $$"""{ "name": "Ball{{i}}", "position": [{{i % 5 * 0.2f}}, {{i / 5 % 5 * 0.2f}}, {{i / 25 * 0.2f}}], "components": [ { "type": "SphereCollider" }, { "type": "RigidBody", "fields": { "useGravity": false } } ] }"""));
        content.Scene("Main", $"[ {balls} ]");
        using var host = content.Start();
        host.StepSeconds(0.1f);

        var (slots, pairs) = host.Runtime.Physics.CandidatePairs;
        Assert.True(pairs > PairTable.StartSlots / 2, $"{pairs} pairs");
        Assert.True(slots > PairTable.StartSlots, $"{slots} slots");

        host.StepSeconds(3f);
        var positions = Enumerable.Range(0, 50).Select(i => host.Runtime.FindObject($"Ball{i}")!.Transform.Position).ToList();
        var closest = float.MaxValue;
        for (var i = 0; i < positions.Count; i++)
        {
            for (var j = i + 1; j < positions.Count; j++)
            {
                closest = MathF.Min(closest, Vector3.Distance(positions[i], positions[j]));
            }
        }

        // Balls of radius 0.5 pushed apart until they no more than touch.
        Assert.True(closest > 0.9f, $"two balls {closest} apart");
    }

    /// <summary>The room a body gets at creation is found in this version of the library: a version that lays its bodies out differently shows here, not as frames of play that allocate.</summary>
    [Fact]
    public void ABodyGetsRoomForItsFirstContactsWhenItIsMade()
    {
        content.Scene("Main", """
        [ { "name": "Ball", "components": [ { "type": "SphereCollider" }, { "type": "RigidBody" } ] } ]
        """);
        using var host = content.Start();
        host.StepSeconds(0.1f);
        Assert.True(host.Runtime.Physics.LastBodyHasRoom);
    }
}
