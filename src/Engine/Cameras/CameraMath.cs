using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The perspective of a camera in the left-handed world, in screen pixels from the top-left corner of the
/// screen: a camera looking along +Z shows +X on its right and +Y at the top.
/// </summary>
public static class CameraMath
{
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>The world-to-camera matrix: in camera space +X is right, +Y up and +Z the viewing direction.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>
    /// A world point on the screen: x and y in pixels from the top left, z its distance in front of the
    /// camera along the viewing direction (negative behind the camera, where x and y mean nothing).
    /// </summary>
    public static Vector3 WorldToScreen(CameraPose pose, Vector2 screenSize, Vector3 point)
    {
        var local = Vector3.Transform(point - pose.Position, Quaternion.Conjugate(Quaternion.Normalize(pose.Rotation)));
        var (halfWidth, halfHeight) = HalfExtents(pose.FieldOfView, screenSize);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }

        var ndcX = local.X / (local.Z * halfWidth);
        var ndcY = local.Y / (local.Z * halfHeight);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, local.Z);
    }

    /// <summary>The ray from the camera through a screen pixel; it starts on the near plane.</summary>
    public static Ray ScreenToRay(CameraPose pose, Vector2 screenSize, Vector2 pixel, float nearClip)
    {
        var (halfWidth, halfHeight) = HalfExtents(pose.FieldOfView, screenSize);
        var local = new Vector3(
            ((2f * pixel.X / screenSize.X) - 1f) * halfWidth,
            (1f - (2f * pixel.Y / screenSize.Y)) * halfHeight,
            1f);
        var direction = Vector3.Transform(local, Quaternion.Normalize(pose.Rotation));
        return new Ray(pose.Position + (direction * MathF.Max(0f, nearClip)), direction);
    }

    /// <summary>The aspect ratio (width / height) of a screen, 1 for an empty one.</summary>
    public static float Aspect(Vector2 screenSize) => screenSize.X > 0f && screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;

    // Half the width and height of the picture one unit in front of the camera.
    private static (float HalfWidth, float HalfHeight) HalfExtents(float fieldOfView, Vector2 screenSize)
    {
        var halfHeight = MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * Deg2Rad);
        return (halfHeight * Aspect(screenSize), halfHeight);
    }
}
