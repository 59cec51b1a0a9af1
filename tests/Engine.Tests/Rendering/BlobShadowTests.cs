/*
 * Checks the disc that a blob shadow computes for an object at various heights above its ground.
 * The shadow hangs on a child of the fighter, so position and scale reach it through the parent,
 * and GetDisc is asked directly without stepping the host.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class BlobShadowTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    public BlobShadowTests()
    {
        content.Scene("Main", "[]");
        host = content.Start();
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    // height above the ground, object scale, expected radius, expected opacity (radius 0.5, opacity 0.4, fade height 2)
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.4f)]
    [InlineData(0f, 2f, 1f, 0.4f)]
    [InlineData(1f, 1f, 0.5f * (1f - 0.175f), 0.2f)]
    [InlineData(2f, 1f, 0.5f * 0.65f, 0f)]
    [InlineData(5f, 1f, 0.5f * 0.65f, 0f)]
    [InlineData(-1f, 1f, 0.5f, 0f)]
    public void TheDiscLiesOnTheGroundBelowAndFadesAsTheObjectRises(float height, float scale, float radius, float opacity)
    {
        var fighter = new SceneObject("Fighter");
        fighter.Transform.LocalScale = new Vector3(scale);
        var shadowObject = new SceneObject("Shadow");
        shadowObject.Transform.SetParent(fighter.Transform, keepWorldPose: false);
        var shadow = shadowObject.AddComponent<BlobShadow>();
        shadow.radius = 0.5f;
        shadow.opacity = 0.4f;
        shadow.fadeHeight = 2f;
        // Ground off zero, so a disc placed at y = 0 would fail.
        shadow.groundHeight = 0.25f;
        fighter.Transform.Position = new Vector3(3, 0.25f + height, -2);

        var (centre, discRadius, discOpacity) = shadow.GetDisc();
        Assert.True(Vector3.Distance(new Vector3(3, 0.25f, -2), centre) < 1e-5f, $"{centre}");
        // At height 1, half the fade height, the radius loses half of 35 percent (0.5 * 0.825 =
        // 0.4125) and the opacity halves to 0.2. Below the ground the radius stays whole but the
        // opacity is 0.
        Assert.Equal(radius, discRadius, 4);
        Assert.Equal(opacity, discOpacity, 4);
    }
}
