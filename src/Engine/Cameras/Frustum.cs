using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The part of the world a camera sees: six planes (left, right, bottom, top, near, far) whose normals point
/// inwards. Used to skip drawing what is out of view.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    /// <summary>The view of a camera pose with a picture of this aspect (width / height) between the near and far distances.</summary>
    public static Frustum Of(CameraPose pose, float aspect, float nearClip, float farClip)
    {
        var rotation = Quaternion.Normalize(pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var halfHeight = MathF.Tan(Math.Clamp(pose.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        var halfWidth = halfHeight * aspect;

        // Each side plane holds the eye and one edge of the picture; its normal points into the view.
        Plane Side(Vector3 edgeDirection, Vector3 along)
        {
            var normal = Vector3.Normalize(Vector3.Cross(along, edgeDirection));
            if (Vector3.Dot(normal, forward) < 0f)
            {
                normal = -normal;
            }

            return new Plane(normal, -Vector3.Dot(normal, pose.Position));
        }

        return new Frustum(
            Side(forward - (right * halfWidth), up),
            Side(forward + (right * halfWidth), up),
            Side(forward - (up * halfHeight), right),
            Side(forward + (up * halfHeight), right),
            new Plane(forward, -Vector3.Dot(forward, pose.Position + (forward * nearClip))),
            new Plane(-forward, Vector3.Dot(forward, pose.Position + (forward * farClip))));
    }

    /// <summary>True when any part of the sphere may be in view.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Distance(left, centre) >= -radius && Distance(right, centre) >= -radius
        && Distance(bottom, centre) >= -radius && Distance(top, centre) >= -radius
        && Distance(near, centre) >= -radius && Distance(far, centre) >= -radius;

    private static float Distance(Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;
}
