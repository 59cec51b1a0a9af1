/*
 * Casts rays straight down a column of colliders and checks what the physics world reports. Each
 * test gets a fresh host with the column loaded, and nearly all rays start at Top, so expected
 * distances are 10 minus the height of the surface hit. The tests cover masks, reach and triggers,
 * the forms of the all-hits cast, rays that begin inside a collider, changes made by code with no
 * step in between, and rays that must be refused.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    // A column of colliders under (0, 10, 0), each on its own layer, plus two that must never be hit.
    private const string Column = """
    [
      { "name": "High", "layer": 3, "position": [0, 6, 0], "components": [ { "type": "BoxCollider" } ] },
      { "name": "Disabled", "layer": 3, "position": [0, 8, 0], "components": [ { "type": "BoxCollider", "enabled": false } ] },
      { "name": "Inactive", "layer": 6, "active": false, "position": [0, 9, 0], "components": [ { "type": "BoxCollider" } ] },
      { "name": "Trigger", "layer": 4, "position": [0, 4, 0], "components": [ { "type": "SphereCollider", "fields": { "isTrigger": true } } ] },
      { "name": "Low", "layer": 6, "position": [0, 2, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [4, 1, 4] } } ] },
      { "name": "Aside", "layer": 6, "position": [5, 2, 0], "components": [ { "type": "BoxCollider" } ] },
      { "name": "Holder", "position": [0, 1, 0] }
    ]
    """;

    /// <summary>
    /// High's top face is at 6.5, the trigger sphere's top at 4.5 and Low's top at 2.5, which puts
    /// them 3.5, 5.5 and 7.5 from here.
    /// </summary>
    private static readonly Vector3 Top = new(0, 10, 0);

    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// The test framework builds a new instance for each case, so a case that moves or destroys
    /// objects can't disturb another.
    /// </summary>
    public RaycastTests()
    {
        content.Scene("Main", Column);
        host = content.Start();
    }

    private PhysicsWorld Physics => host.Runtime.Physics;

    public void Dispose()
    {
        // The host goes first, as it runs on the content that is deleted next.
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Mask, reach, whether triggers count, expected name (null for a miss) and distance. Low at
    /// 7.5 is missed with a reach of 7.4 and found with 7.6. Mask 8 (layer 3) must pass over the
    /// disabled box above High, and mask 64 (layer 6) over the inactive one at 9. A reach of 0 or
    /// an empty mask hits nothing.
    /// </summary>
    public static TheoryData<int, float, bool, string?, float> NearestCases => new()
    {
        { LayerMask.AllLayers, float.PositiveInfinity, true, "High", 3.5f },
        { 1 << 6, float.PositiveInfinity, true, "Low", 7.5f },
        { 1 << 4, float.PositiveInfinity, true, "Trigger", 5.5f },
        { 1 << 4, float.PositiveInfinity, false, null, 0f },
        { (1 << 4) | (1 << 6), float.PositiveInfinity, false, "Low", 7.5f },
        { 1 << 3, float.PositiveInfinity, true, "High", 3.5f },
        { 1 << 6, 7.4f, true, null, 0f },
        { 1 << 6, 7.6f, true, "Low", 7.5f },
        { 1 << 6, 0f, true, null, 0f },
        { 0, float.PositiveInfinity, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void TheNearestHitIsTheFirstColliderOnTheMaskWithinReach(int mask, float maxDistance, bool hitTriggers, string? expected, float distance)
    {
        var found = Physics.Raycast(Top, -Vector3.UnitY, out var hit, maxDistance, mask, hitTriggers);

        Assert.Equal(expected != null, found);
        // The form without a hit result must agree with the one that has it.
        Assert.Equal(found, Physics.Raycast(Top, -Vector3.UnitY, maxDistance, mask, hitTriggers));
        if (expected != null)
        {
            Assert.Equal(expected, hit.SceneObject.Name);
            Assert.Equal(distance, hit.Distance, 3);
            AssertNear(new Vector3(0, 10 - distance, 0), hit.Point);
            AssertNear(Vector3.UnitY, hit.Normal);
            // No object in the column has a RigidBody, so the hit has none to report.
            Assert.Null(hit.RigidBody);
        }
    }

    /// <summary>
    /// A reach of 6 takes in High at 3.5 and the trigger at 5.5 but stops before Low at 7.5; a
    /// reach of 3 ends above all three.
    /// </summary>
    public static TheoryData<float, bool, string[]> AllCases => new()
    {
        { float.PositiveInfinity, true, new[] { "High", "Trigger", "Low" } },
        { 6f, true, new[] { "High", "Trigger" } },
        { float.PositiveInfinity, false, new[] { "High", "Low" } },
        { 3f, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(AllCases))]
    public void AllHitsComeNearestFirstInEveryForm(float maxDistance, bool hitTriggers, string[] expected)
    {
        // Starts with two stale entries: the cast must clear the list, not append to it, or the
        // names below would not match.
        var list = new List<RaycastHit> { default, default };
        var counted = Physics.RaycastAll(Top, -Vector3.UnitY, list, maxDistance, LayerMask.AllLayers, hitTriggers);
        var array = Physics.RaycastAll(Top, -Vector3.UnitY, maxDistance, LayerMask.AllLayers, hitTriggers);
        // Room for two hits where up to three exist. The cast must fill it with the nearest ones
        // and return how many it wrote, not how many it met.
        var span = new RaycastHit[2];
        var written = Physics.RaycastAll(Top, -Vector3.UnitY, span.AsSpan(), maxDistance, LayerMask.AllLayers, hitTriggers);

        Assert.Equal(expected, list.Select(h => h.SceneObject.Name));
        Assert.Equal(expected.Length, counted);
        Assert.Equal(expected, array.Select(h => h.SceneObject.Name));
        Assert.Equal(expected.Take(2), span.Take(written).Select(h => h.SceneObject.Name));
        Assert.True(list.Zip(list.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
    }

    [Fact]
    public void AMaskedAllHitsCastKeepsOnlyItsLayers()
    {
        // The direction is 3 long, yet the distances must still be 3.5 and 7.5, so they are in
        // world units and not multiples of the direction.
        var hits = Physics.RaycastAll(Top, new Vector3(0, -3, 0), layerMask: LayerMask.Of(3, 6));

        Assert.Equal(new[] { "High", "Low" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 3.5f, 7.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void ARayStartingInsideAColliderPassesOutOfIt()
    {
        // Starts at the centre of High. That box is not reported, and the first hit is the
        // trigger's top at 4.5, 1.5 further down.
        Assert.True(Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Trigger", hit.SceneObject.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.DoesNotContain(Physics.RaycastAll(new Vector3(0, 6, 0), -Vector3.UnitY), h => h.SceneObject.Name == "High");
    }

    /// <summary>
    /// Expected distance to the first collider on layer 6 after each change, or null for none. Most
    /// changes raise Low's top from 2.5 to 3.5, giving 6.5. Rotating it a quarter turn about X
    /// stands its 4-long side upright, so the top is 2 + 2 = 4 and the distance 6. The new box at 5
    /// has its top at 5.5, giving 4.5.
    /// </summary>
    public static TheoryData<string, float?> Changes => new()
    {
        { "moved by code", 6.5f },
        { "parent changed", 6.5f },
        { "parent moved", 6.5f },
        { "rotated", 6f },
        { "resized", 6.5f },
        { "scaled", 6.5f },
        { "centre moved", 6.5f },
        { "layer changed", null },
        { "disabled", null },
        { "deactivated", null },
        { "destroyed", null },
        { "new collider added", 4.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ACastSeesAChangeMadeByCodeAtOnce(string change, float? distance)
    {
        // Casting first makes sure the world has already seen the old state, so a stale copy would
        // show up in the second cast. A miss counts as -1, which can't equal 7.5.
        Assert.Equal(7.5f, Physics.Raycast(Top, -Vector3.UnitY, out var before, layerMask: 1 << 6) ? before.Distance : -1f, 3);
        var low = host.Runtime.FindObject("Low")!;
        var holder = host.Runtime.FindObject("Holder")!;
        var box = low.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "moved by code":
                low.Transform.Position = new Vector3(0, 3, 0);
                break;
            case "parent changed":
                // Low keeps its local position (0, 2, 0) and now sits on the holder at height 1,
                // so it ends at 3.
                low.Transform.SetParent(holder.Transform, keepWorldPose: false);
                break;
            case "parent moved":
                // Here Low stays where it is when attached and only rises when the holder moves up
                // by 1.
                low.Transform.SetParent(holder.Transform);
                holder.Transform.Position += Vector3.UnitY;
                break;
            case "rotated":
                low.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            case "resized":
                box.Size = new Vector3(4, 3, 4);
                break;
            case "scaled":
                low.Transform.LocalScale = new Vector3(1, 3, 1);
                break;
            case "centre moved":
                box.Center = Vector3.UnitY;
                break;
            case "layer changed":
                low.Layer = 7;
                break;
            case "disabled":
                box.Enabled = false;
                break;
            case "deactivated":
                low.SetActive(false);
                break;
            case "destroyed":
                host.Runtime.Destroy(low);
                // The only case that steps before the second cast; the others must show at once.
                host.Step();
                break;
            case "new collider added":
                var extra = new SceneObject("Extra") { Layer = 6 };
                extra.Transform.Position = new Vector3(0, 5, 0);
                extra.AddComponent<BoxCollider>();
                break;
        }

        var found = Physics.Raycast(Top, -Vector3.UnitY, out var hit, layerMask: 1 << 6);

        Assert.Equal(distance.HasValue, found);
        if (distance is { } expected)
        {
            Assert.Equal(expected, hit.Distance, 3);
        }
    }

    [Fact]
    public void ACollidersComeBackWhenEnabledAgain()
    {
        var low = host.Runtime.FindObject("Low")!;
        low.SetActive(false);
        Assert.False(Physics.Raycast(Top, -Vector3.UnitY, layerMask: 1 << 6));

        low.SetActive(true);
        Assert.True(Physics.Raycast(Top, -Vector3.UnitY, out var hit, layerMask: 1 << 6));
        Assert.Equal("Low", hit.SceneObject.Name);
    }

    /// <summary>
    /// Zero and NaN directions, then negative and NaN reaches. A reach of zero or infinity is
    /// valid, as the nearest-hit cases show.
    /// </summary>
    public static TheoryData<Vector3, float> BadRays => new()
    {
        { Vector3.Zero, 10f },
        { new Vector3(float.NaN, -1, 0), 10f },
        { -Vector3.UnitY, -1f },
        { -Vector3.UnitY, float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void ABadRayIsRefusedWithAClearError(Vector3 direction, float maxDistance)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException.
        var error = Assert.ThrowsAny<ArgumentException>(() => Physics.Raycast(Top, direction, maxDistance));
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
