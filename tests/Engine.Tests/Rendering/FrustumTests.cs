/*
 * Checks that a frustum agrees with the camera's own projection. The first test feeds hand-picked
 * spheres to one shared view, and the second compares 2000 seeded random points with what
 * CameraMath.WorldToScreen says about them. Both build on the same pose, so the frustum's 9:16
 * aspect and 0.3 to 50 depth range must match the screen size and limits used there.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class FrustumTests
{
    private static readonly CameraPose Pose = new(new Vector3(0, 10, -10), Rotations.FromEuler(45, 0, 0), 40f);
    private static readonly Frustum View = Frustum.Of(Pose, 9f / 16f, 0.3f, 50f);

    // centre, radius, seen
    [Theory]
    [InlineData(0f, 0f, 0f, 0.1f, true)]
    [InlineData(0f, 10f, -12f, 0.5f, false)]
    [InlineData(30f, 0f, 0f, 1f, false)]
    [InlineData(30f, 0f, 0f, 28f, true)]
    [InlineData(0f, -60f, 60f, 1f, false)]
    [InlineData(0f, 9.9f, -9.9f, 0.05f, false)]
    public void SpheresAreSeenOnlyWhenTheyReachIntoTheView(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void PointsThatProjectInsideTheScreenAreInsideAndTheOthersOutside()
    {
        var screen = new Vector2(900, 1600);
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var point = new Vector3((random.NextSingle() * 40f) - 20f, (random.NextSingle() * 20f) - 5f, (random.NextSingle() * 40f) - 15f);
            var pixel = CameraMath.WorldToScreen(Pose, screen, point);
            var inside = pixel.Z > 0.3f && pixel.Z < 50f && pixel.X is > 0 and < 900 && pixel.Y is > 0 and < 1600;
            // Points within two pixels of a border line are skipped, since rounding could put them
            // on different sides in the two calculations.
            var onEdge = pixel.Z > 0f && (MathF.Abs(pixel.X) < 2f || MathF.Abs(pixel.X - 900) < 2f || MathF.Abs(pixel.Y) < 2f || MathF.Abs(pixel.Y - 1600) < 2f);
            if (!onEdge)
            {
                Assert.True(inside == View.Intersects(point, 0f), $"{point} at {pixel}");
            }
        }
    }
}
