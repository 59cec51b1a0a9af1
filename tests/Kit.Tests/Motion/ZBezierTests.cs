/*
 * Checks a quadratic Bezier point at five values of t, two of them outside 0 to 1, where the
 * nearer end comes back.
 */
using System.Numerics;

namespace VeskoKit.Tests.Motion;

public sealed class ZBezierTests
{
    private static readonly Vector3 start = new(0, 0, 0);
    private static readonly Vector3 control = new(2, 4, -2);
    private static readonly Vector3 end = new(4, 0, 8);

    [Theory]
    [InlineData(-1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 2f, 2f, 1f)]
    [InlineData(1f, 4f, 0f, 8f)]
    [InlineData(2f, 4f, 0f, 8f)]
    public void ThePointFollowsTheCurveAndStaysBetweenItsEnds(float t, float x, float y, float z)
    {
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25, so z is 0.5 * -2 + 0.25 * 8 = 1.
        var point = ZBezier.GetPointOnQuadraticCurve(t, start, control, end);

        Assert.Equal(x, point.X, 5);
        Assert.Equal(y, point.Y, 5);
        Assert.Equal(z, point.Z, 5);
    }
}
