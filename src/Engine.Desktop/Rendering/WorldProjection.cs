using System.Numerics;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// The matrices the world is drawn with, worked out from a camera pose without a window.
/// </summary>
/// <remarks>
/// <para>
/// The world is left-handed and OpenGL's eye space is right-handed. Rather than mirroring the picture, the
/// view turns the left-handed camera space (+Z ahead) into a right-handed one by flipping Z (-Z ahead), so
/// +X stays on the right of the screen and +Y at the top, exactly as <see cref="CameraMath"/> places points.
/// </para>
/// <para>
/// The flip is a reflection, so a triangle whose corners run clockwise as seen from its front, the front in
/// this world, also runs clockwise on the screen, where OpenGL calls it a back face. The renderer therefore
/// culls OpenGL's front faces while it draws the world.
/// </para>
/// <para>
/// The matrices here act on row vectors, as System.Numerics does; raylib takes them transposed
/// (<see cref="ToRaylib"/>).
/// </para>
/// </remarks>
internal static class WorldProjection
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL eye space (right-handed, the camera looking down -Z).</summary>
    public static Matrix4x4 View(CameraPose pose) => CameraMath.View(pose.Position, pose.Rotation) * FlipZ;

    /// <summary>OpenGL's perspective: eye space to clip space, with depth from -1 at the near plane to 1 at the far plane.</summary>
    public static Matrix4x4 Projection(float fieldOfView, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        var focal = 1f / MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            focal / aspect, 0, 0, 0,
            0, focal, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A world point in normalised device coordinates (x right, y up, z depth, each -1 to 1 inside the picture).</summary>
    public static Vector3 ToDevice(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>The same matrix in raylib's layout (the transpose).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 matrix) => Matrix4x4.Transpose(matrix);
}
