/*
 * Pins down the conventions of WorldProjection: which way the axes point on screen, the depth
 * range, the winding of front faces and the matrix layout handed to raylib. Most tests go through
 * the Device helper, which builds view and projection for a pose and maps a world point to device
 * coordinates. One test compares the result with CameraMath.WorldToScreen, so drawing and
 * screen-position code must change together.
 */
using System.Numerics;

namespace Dohyo.Engine.Desktop.Tests.Rendering;

public sealed class WorldProjectionTests
{
    private const float Aspect = 9f / 16f;

    private static readonly CameraPose LookingAlongZ = new(Vector3.Zero, Quaternion.Identity, 60f);

    // world point seen by a camera at the origin looking along +Z, expected signs of device x and y
    [Theory]
    [InlineData(1f, 0f, 5f, 1, 0)]
    [InlineData(-1f, 0f, 5f, -1, 0)]
    [InlineData(0f, 1f, 5f, 0, 1)]
    [InlineData(0f, -1f, 5f, 0, -1)]
    [InlineData(0.5f, 0.5f, 3f, 1, 1)]
    public void ACameraLookingAlongPlusZShowsPlusXOnItsRightAndPlusYAtTheTop(float x, float y, float z, int right, int top)
    {
        var device = Device(LookingAlongZ, new Vector3(x, y, z));
        // Rounding to five decimals turns tiny float errors into 0, so Math.Sign can return the 0
        // expected for a centred point.
        Assert.Equal(right, Math.Sign(MathF.Round(device.X, 5)));
        Assert.Equal(top, Math.Sign(MathF.Round(device.Y, 5)));
    }

    [Fact]
    public void ACameraTurnedToPlusXHasMinusZOnItsRight()
    {
        var turned = LookingAlongZ with { Rotation = Rotations.FromEuler(0, 90, 0) };
        // Both points lie five units ahead of the turned camera and differ only in z, so the sign
        // of X shows which side is right.
        Assert.True(Device(turned, new Vector3(5, 0, -1)).X > 0f);
        Assert.True(Device(turned, new Vector3(5, 0, 1)).X < 0f);
    }

    [Fact]
    public void TheDrawnPictureMatchesTheEnginesScreenPositions()
    {
        // A gameplay-like camera, up and behind, looking down and a little sideways.
        var pose = new CameraPose(new Vector3(0.5f, 11f, -7f), Rotations.FromEuler(58, 8, 0), 42f);
        var screen = new Vector2(1080, 1920);
        foreach (var point in new[] { Vector3.Zero, new Vector3(2.5f, 0, 3.5f), new Vector3(-2.5f, 0.3f, -3.5f), new Vector3(1, 1.2f, 0) })
        {
            var device = Device(pose, point, screen.X / screen.Y);
            var expected = CameraMath.WorldToScreen(pose, screen, point);
            // Maps device range -1 to 1 onto pixels: X of 0 becomes 540 on a width of 1080. Y is
            // flipped because device Y grows upward and screen Y downward, so Y of 1 becomes row
            // 0.
            Assert.Equal(expected.X, (device.X + 1f) * 0.5f * screen.X, 1);
            Assert.Equal(expected.Y, (1f - device.Y) * 0.5f * screen.Y, 1);
        }
    }

    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(100f, 1f)]
    public void DepthRunsFromMinusOneAtTheNearPlaneToOneAtTheFarPlane(float distance, float depth)
    {
        var view = WorldProjection.View(LookingAlongZ);
        var projection = WorldProjection.Projection(60f, Aspect, 0.3f, 100f);
        // The distances in the cases equal the near and far planes given above, 0.3 and 100, so
        // they must change together.
        Assert.Equal(depth, WorldProjection.ToDevice(new Vector3(0, 0, distance), view, projection).Z, 4);
    }

    [Fact]
    public void FrontFacesComeOutClockwiseOnScreenSoTheRendererCullsOpenGlsFrontFaces()
    {
        // A triangle facing the camera: (b - a) × (c - a) points back at it, along -Z.
        Vector3 a = new(0, 0, 5), b = new(0, 1, 5), c = new(1, 0, 5);
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);

        var pa = Device(LookingAlongZ, a);
        var pb = Device(LookingAlongZ, b);
        var pc = Device(LookingAlongZ, c);
        // Twice the triangle's signed area. With a at the centre, b above and c to the right, the
        // first product is 0 and the second positive, so the result is negative, which means
        // clockwise when Y points up.
        var signedArea = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pc.X - pa.X) * (pb.Y - pa.Y));
        Assert.True(signedArea < 0f, "a front face should run clockwise on screen (negative area)");
    }

    [Fact]
    public void RaylibTakesTheMatricesTransposed()
    {
        var view = WorldProjection.View(new CameraPose(new Vector3(1, 2, 3), Quaternion.Identity, 60f));
        var raylib = WorldProjection.ToRaylib(view);
        Assert.Equal(view.M41, raylib.M14);
        // The camera's x of 1 appears as a translation of -1, while its z of 3 stays +3 because
        // the view's depth axis points against the looking direction.
        Assert.Equal(-1f, raylib.M14);
        Assert.Equal(3f, raylib.M34);
    }

    private static Vector3 Device(CameraPose pose, Vector3 point, float aspect = Aspect) =>
        WorldProjection.ToDevice(point, WorldProjection.View(pose), WorldProjection.Projection(pose.FieldOfView, aspect, 0.3f, 100f));
}
