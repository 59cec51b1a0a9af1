using System.Numerics;

namespace Dohyo.Engine;

/// <summary>The camera the world is drawn through, from its object's position and rotation (it looks along the object's forward axis).</summary>
/// <remarks>
/// The main camera is the first enabled camera on an object tagged "MainCamera", or else the first enabled
/// camera. While a <see cref="VirtualCamera"/> is active the <see cref="CameraRig"/> moves the main camera
/// and sets its field of view each frame. Screen positions are pixels from the top-left corner of the screen.
/// </remarks>
public sealed class Camera : RenderComponent
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Nearest distance drawn.</summary>
    public float nearClip = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float farClip = 1000f;

    /// <summary>Shown behind everything when the scene has no <see cref="Sky"/>.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The main camera of the running game, or null.</summary>
    public static Camera? Main => Runtime.CurrentOrNull?.Rendering.MainCamera;

    /// <summary>The size of the screen the camera draws to, in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var screen = SceneObject?.Runtime?.Screen;
            return screen == null ? new Vector2(540, 960) : new Vector2(screen.Width, screen.Height);
        }
    }

    /// <summary>Width divided by height of the picture.</summary>
    public float Aspect => CameraMath.Aspect(ScreenSize);

    /// <summary>The camera's pose now.</summary>
    public CameraPose Pose => new(Transform.Position, Transform.Rotation, fieldOfView);

    /// <summary>The world-to-camera matrix (camera space: +X right, +Y up, +Z forward).</summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>A world point on the screen: pixels from the top left, and z its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => CameraMath.WorldToScreen(Pose, ScreenSize, worldPoint);

    /// <summary>The ray from the camera through a screen pixel (a pointer position), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPixel) => CameraMath.ScreenToRay(Pose, ScreenSize, screenPixel, nearClip);

    internal override void Join(Runtime runtime) => runtime.Rendering.Cameras.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.Cameras.Remove(this);
}
