using System.Numerics;

namespace Dohyo.Engine;

/// <summary>Euler angles to a rotation for posing: the same rotation as <see cref="Rotations.FromEuler(Vector3)"/>, in three sine-cosine pairs.</summary>
internal static class EulerRotation
{
    private const float HalfDegree = MathF.PI / 360f;

    /// <summary>The rotation about Z, then X, then Y by the given degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var (sx, cx) = MathF.SinCos(degrees.X * HalfDegree);
        var (sy, cy) = MathF.SinCos(degrees.Y * HalfDegree);
        var (sz, cz) = MathF.SinCos(degrees.Z * HalfDegree);

        // The product qy * qx * qz written out; it has unit length by construction.
        return new Quaternion(
            (cz * cy * sx) + (sz * sy * cx),
            (cz * sy * cx) - (sz * cy * sx),
            (sz * cy * cx) - (cz * sy * sx),
            (cz * cy * cx) + (sz * sy * sx));
    }
}
