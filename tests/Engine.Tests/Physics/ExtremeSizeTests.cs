/*
 * Puts one object of extreme size or position beside an ordinary floor, steps the world and then
 * casts a ray. A case passes if nothing throws and the ray still gets an answer.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Physics;

/// <summary>
/// Sizes and places the content may hold (every finite float is a valid number) must never stop the physics
/// world: the largest float as a box's size, a sphere's radius, a scale or a position.
/// </summary>
public sealed class ExtremeSizeTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// 3.4028235e38 is float.MaxValue, so doubling it overflows to infinity. Even 1e30 overflows
    /// once squared, as 1e60 is beyond a float. The rows cover static and dynamic bodies, because
    /// both must survive such values.
    /// </summary>
    public static TheoryData<string, string> Objects => new()
    {
        { "a static box of the largest size", """{ "name": "X", "components": [ { "type": "BoxCollider", "fields": { "size": [1, 3.4028235e38, 1] } } ] }""" },
        { "a static sphere of the largest radius", """{ "name": "X", "components": [ { "type": "SphereCollider", "fields": { "radius": 3.4028235e38 } } ] }""" },
        { "a capsule scaled by the largest float", """{ "name": "X", "scale": [3.4028235e38, 1, 1], "components": [ { "type": "CapsuleCollider" } ] }""" },
        { "a dynamic box of a huge size", """{ "name": "X", "components": [ { "type": "BoxCollider", "fields": { "size": [1e30, 1, 1] } }, { "type": "RigidBody" } ] }""" },
        { "a static box at the largest height", """{ "name": "X", "position": [0, 3.4028235e38, 0], "components": [ { "type": "BoxCollider" } ] }""" },
        { "a dynamic capsule of the largest height", """{ "name": "X", "components": [ { "type": "CapsuleCollider", "fields": { "height": 3.4028235e38 } }, { "type": "RigidBody" } ] }""" },
        { "a falling ball far away", """{ "name": "X", "position": [1e30, 0, -1e30], "components": [ { "type": "SphereCollider" }, { "type": "RigidBody" } ] }""" },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void TheWorldStepsAndAnswersRaysWhateverTheSize(string what, string objectJson)
    {
        content.Scene("Main", $$"""[ { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [20, 1, 20] } } ] }, {{objectJson}} ]""");
        using var host = content.Start();

        host.Step(10);

        // The floor's top lies 5 below the ray's start, well within its reach of 100, so a hit is
        // due whatever the extra object does. Which object answers is ignored, since a huge shape
        // may be met first. The row's label serves as the failure message.
        Assert.True(host.Runtime.Physics.Raycast(new System.Numerics.Vector3(5, 5, 5), -System.Numerics.Vector3.UnitY, out _, 100f, LayerMask.Everything), what);
    }
}
