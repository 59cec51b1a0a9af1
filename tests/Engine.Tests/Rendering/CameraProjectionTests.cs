/*
 * Checks that the camera maps world points to pixels and pixels back to rays consistently. The
 * constructor sets a 540 by 960 screen and a 60 degree field of view on a camera left at the
 * origin. One table of known points drives both directions, and further tests move and turn the
 * camera, widen the screen and intersect rays with the ground.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    /// <summary>
    /// Half the field of view is 30 degrees, so at depth d the view reaches d * Tan30 up and down:
    /// about 2.89 at depth 5.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6f);

    private readonly TempContent content = new();
    private readonly HeadlessHost host;
    private readonly Camera camera;

    public CameraProjectionTests()
    {
        content.Scene("Main", "[]");
        host = content.Start();
        host.SetScreenSize(540, 960);
        camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClip = 0.5f;
    }

    // A camera at the origin looking along +Z: world point, expected pixel (x, y from the top left).
    public static TheoryData<Vector3, Vector2> KnownPoints => new()
    {
        { new Vector3(0, 0, 5), new Vector2(270, 480) },
        { new Vector3(0, 5 * Tan30, 5), new Vector2(270, 0) },
        { new Vector3(0, -5 * Tan30, 5), new Vector2(270, 960) },
        { new Vector3(5 * Tan30 * 540 / 960, 0, 5), new Vector2(540, 480) },
        { new Vector3(-5 * Tan30 * 540 / 960, 0, 5), new Vector2(0, 480) },
        { new Vector3(10 * Tan30 * 270 / 960, 10 * Tan30 / 2, 10), new Vector2(405, 240) },
    };

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Pixel y grows downward, so a point above the axis lands in a smaller row. In the last case
    /// the point lies halfway to the right and top edges at depth 10, giving 270 + 135 = 405 and
    /// 480 - 240 = 240.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void WorldPointsLandOnTheirPixelsWithPlusXOnTheRight(Vector3 world, Vector2 pixel)
    {
        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(pixel.X, screen.X, 2);
        Assert.Equal(pixel.Y, screen.Y, 2);
        // The third component is the depth along the view, in world units.
        Assert.Equal(world.Z, screen.Z, 4);
    }

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void TheRayThroughAPixelPassesThroughThePointSeenThere(Vector3 world, Vector2 pixel)
    {
        var ray = camera.ScreenPointToRay(pixel);
        // Rays start on the near plane, here at z = 0.5, and not at the camera's position.
        Assert.Equal(camera.nearClip, Vector3.Dot(ray.Origin, Vector3.UnitZ), 4);
        // Projects the world point onto the ray to find its nearest point; this gives a true
        // distance only because the direction has unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"the ray misses {world} by {Vector3.Distance(ray.GetPoint(along), world)}");
    }

    [Fact]
    public void AGameplayStyleCameraRoundTripsPixelsThroughTheGround()
    {
        // Up and behind the ring, looking down at 60 degrees and turned a little.
        camera.Transform.Position = new Vector3(1, 9, -6);
        camera.Transform.EulerAngles = new Vector3(60, 15, 0);
        foreach (var pixel in new[] { new Vector2(270, 480), new Vector2(10, 900), new Vector2(530, 100), new Vector2(100, 700) })
        {
            // Pitched down 60 degrees with 30 to each side, even the top centre of the screen
            // looks 30 degrees below the horizon, so these pixels all meet the ground.
            Assert.True(camera.ScreenPointToRay(pixel).IntersectHorizontalPlane(0f, out var ground));
            var back = camera.WorldToScreenPoint(ground);
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
            Assert.True(back.Z > 0f);
        }
    }

    [Fact]
    public void TheCentreRayLooksAlongTheCameraAndPointsBehindItHaveNegativeDepth()
    {
        camera.Transform.Position = new Vector3(2, 3, 4);
        camera.Transform.EulerAngles = new Vector3(30, -70, 0);
        var ray = camera.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(camera.Transform.Forward, ray.Direction) < 1e-5f);
        // One unit behind the camera; the sign of the depth is how a caller tells such a point
        // from one in view.
        Assert.True(camera.WorldToScreenPoint(camera.Transform.Position - camera.Transform.Forward).Z < 0f);
    }

    [Fact]
    public void AWiderScreenSeesMoreToTheSidesButTheSameHeight()
    {
        var top = new Vector3(0, 5 * Tan30, 5);
        host.SetScreenSize(1920, 1080);
        // The field of view is vertical, so the same point stays on the top row whatever the
        // width. Only the sideways reach scales with 1920 / 1080.
        Assert.Equal(0f, camera.WorldToScreenPoint(top).Y, 2);
        Assert.Equal(1920f, camera.WorldToScreenPoint(new Vector3(5 * Tan30 * 1920 / 1080, 0, 5)).X, 1);
    }

    [Fact]
    public void ARayMeetsTheGroundOnlyInFrontOfItself()
    {
        // Falling 2 along (0, -1, 1) also moves 2 forward, hence (0, 0, 2). The rays below point
        // up and level, and neither meets the plane ahead.
        Assert.True(new Ray(new Vector3(0, 2, 0), new Vector3(0, -1, 1)).IntersectHorizontalPlane(0f, out var hit));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), hit) < 1e-5f);
        Assert.False(new Ray(new Vector3(0, 2, 0), new Vector3(0, 1, 1)).IntersectHorizontalPlane(0f, out _));
        Assert.False(new Ray(new Vector3(0, 2, 0), Vector3.UnitX).IntersectHorizontalPlane(0f, out _));
    }
}
