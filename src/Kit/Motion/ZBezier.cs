using System.Numerics;

namespace VeskoKit;

/// <summary>Points on Bézier curves.</summary>
public static class ZBezier
{
    /// <summary>The point at <paramref name="t"/> (clamped to 0..1) of the quadratic curve from <paramref name="p1"/> to <paramref name="p3"/> pulled towards <paramref name="p2"/>.</summary>
    public static Vector3 GetPointOnQuadraticCurve(float t, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        t = Math.Clamp(t, 0f, 1f);
        var u = 1f - t;
        return (u * u * p1) + (2f * u * t * p2) + (t * t * p3);
    }
}
