/*
 * Checks that rays cast while a scene or a clone is being created see the colliders created with
 * it, including those listed later. A CreatedProbe stores the name of what it found, and the tests
 * read it straight after Start or Clone without stepping, so the answer must come from creation
 * itself.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

/// <summary>Created calls cast rays against the whole scene, whatever order its objects come in.</summary>
public sealed class CreationOrderTests : IDisposable
{
    private const string Target = """{ "name": "Target", "layer": 6, "components": [ { "type": "BoxCollider" } ] }""";

    /// <summary>
    /// Mask 64 is 1 &lt;&lt; 6, the bit of the target's layer. The probe stands 5 above the target,
    /// which sits at the origin.
    /// </summary>
    private const string Probe = """{ "name": "Probe", "position": [0, 5, 0], "components": [ { "type": "CreatedProbe", "fields": { "mask": 64 } } ] }""";

    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("probe first")]
    [InlineData("target first")]
    [InlineData("target nested deeper")]
    public void AProbeCreatedWithTheSceneFindsATileWhereverItStands(string order)
    {
        var objects = order switch
        {
            "probe first" => $"[ {Probe}, {Target} ]",
            "target first" => $"[ {Target}, {Probe} ]",
            _ => $$"""[ {{Probe}}, { "name": "Arena", "children": [ { "name": "Tiles", "children": [ {{Target}} ] } ] } ]""",
        };
        content.Scene("Main", objects);

        using var host = content.Start();

        Assert.Equal("Target", host.Runtime.FindObject("Probe")!.GetComponent<CreatedProbe>()!.hitName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AColliderSwitchedOffByAnEarlierCreatedCallIsNotThere(bool colliderOnly)
    {
        // The switch is listed first so that its created call runs before the probe's. The target
        // comes last, yet must already be out of the world when the probe looks.
        content.Scene("Main", $$"""
        [ { "name": "Switch", "components": [ { "type": "CreatedSwitch", "fields": { "target": "Target", "disableColliderOnly": {{(colliderOnly ? "true" : "false")}} } } ] },
          {{Probe}}, {{Target}} ]
        """);

        using var host = content.Start();

        Assert.Null(host.Runtime.FindObject("Probe")!.GetComponent<CreatedProbe>()!.hitName);
        Assert.False(host.Runtime.Physics.Raycast(new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY));
        // The target holds the scene's one collider, so switching it off must bring the count to
        // zero.
        Assert.Equal(0, host.Runtime.Physics.ColliderCount);
    }

    [Fact]
    public void AClonedProbeFindsAColliderClonedAfterItInTheSameCopy()
    {
        // The scene is left empty so that the clone's own target is the one thing the probe can
        // find.
        content.Scene("Main", "[]").Template("Kit", $$"""{ "name": "Kit", "children": [ {{Probe}}, {{Target}} ] }""");
        using var host = content.Start();

        var clone = host.Runtime.Clone(host.Runtime.Assets.Load<SceneObject>("Kit")!);

        Assert.Equal("Target", clone.Transform.Find("Probe")!.SceneObject.GetComponent<CreatedProbe>()!.hitName);
    }
}
