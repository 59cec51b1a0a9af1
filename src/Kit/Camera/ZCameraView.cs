using System.Numerics;
using Dohyo.Engine;

namespace VUrivurivu;

/// <summary>
/// A flat rectangle placed in the scene for a camera to frame: centred on the object, as wide as its local
/// scale x and as tall as its local scale y, facing the camera along its forward axis.
/// </summary>
/// <remarks>The view is not expected to sit under a scaled parent: its local scale is its size.</remarks>
public sealed class ZCameraView : Component
{
    /// <summary>How the picture covers this view when the shapes differ.</summary>
    public ZCamera.CoveringType coveringType = ZCamera.CoveringType.Envelope;

    /// <summary>Which edge of the view stays on the picture's edge when the shapes differ.</summary>
    public ZCamera.Pivot pivot = ZCamera.Pivot.Center;

    /// <summary>Authoring only: how far in front of the main camera <see cref="AlignWithMainCamera"/> puts the view.</summary>
    public float distanceFromCam = 5f;

    public ZCamera.CoveringType CoveringType() => coveringType;

    public ZCamera.Pivot Pivot() => pivot;

    /// <summary>The view's size: its local scale's x and y.</summary>
    public Vector2 Size => new(Transform.LocalScale.X, Transform.LocalScale.Y);

    /// <summary>Places the view <see cref="distanceFromCam"/> in front of the main camera, facing it, exactly as big as the picture there.</summary>
    public void AlignWithMainCamera()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var cameraTransform = camera.Transform;
        Transform.Position = cameraTransform.Position + (cameraTransform.Forward * distanceFromCam);
        Transform.Rotation = Rotations.LookRotation(-cameraTransform.Forward, cameraTransform.Up);
        var height = 2f * distanceFromCam * MathF.Tan(camera.fieldOfView * 0.5f * ZCamera.Deg2Rad);
        Transform.LocalScale = new Vector3(height * camera.Aspect, height, 1f);
    }

    /// <summary>Puts the main camera's <see cref="ZCamera"/> on this view at once.</summary>
    public void AlignCameraWithView()
    {
        var zCamera = Camera.Main?.GetComponent<ZCamera>();
        zCamera?.CoverViewEditor(this);
    }
}
