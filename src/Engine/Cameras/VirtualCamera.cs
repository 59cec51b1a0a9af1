using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// A placement for the main camera. While its object is active the <see cref="CameraRig"/> blends the view to
/// the active virtual camera of highest priority; when it is deactivated the view blends back.
/// </summary>
/// <remarks>
/// The camera stands where the object is and looks the way it faces, unless it follows a target (it then
/// stands at the target's position plus <see cref="followOffset"/>, and its object is moved there) or looks at
/// one (it then turns to face the target). Among equal priorities the one activated last wins.
/// </remarks>
public sealed class VirtualCamera : RenderComponent
{
    /// <summary>Higher wins.</summary>
    public int priority = 10;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>A transform to stay with, or null.</summary>
    public Transform? follow;

    /// <summary>Offset from the followed target, in world space.</summary>
    public Vector3 followOffset = new(0, 2, -4);

    /// <summary>A transform to look at, or null.</summary>
    public Transform? lookAt;

    /// <summary>Seconds the view takes to blend to this camera, and back from it when it is deactivated.</summary>
    public float blendTime = 1f;

    internal long activationOrder;

    public int Priority
    {
        get => priority;
        set => priority = value;
    }

    public Transform? Follow
    {
        get => follow;
        set => follow = value;
    }

    public Transform? LookAt
    {
        get => lookAt;
        set => lookAt = value;
    }

    /// <summary>True while the rig may use this camera (enabled on an active object).</summary>
    public bool IsLive => listSlot >= 0 && IsActiveAndEnabled;

    /// <summary>Where the camera stands and looks this frame; a followed target moves the object too.</summary>
    public CameraPose GetPose()
    {
        if (follow != null && !follow.SceneObject.IsDestroyed)
        {
            Transform.Position = follow.Position + followOffset;
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (lookAt != null && !lookAt.SceneObject.IsDestroyed)
        {
            var direction = lookAt.Position - position;
            if (direction.LengthSquared() > 1e-10f)
            {
                rotation = Rotations.LookRotation(direction, Vector3.UnitY);
            }
        }

        return new CameraPose(position, rotation, fieldOfView);
    }

    internal override void Join(Runtime runtime) => runtime.CameraRig.Add(this);

    internal override void Leave(Runtime runtime) => runtime.CameraRig.Remove(this);
}
