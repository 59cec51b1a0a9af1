namespace Dohyo.Engine;

/// <summary>
/// Moves the main camera to the live <see cref="VirtualCamera"/>: the active one of highest priority (the
/// one activated last among equals). When the live camera changes, the view blends from what was shown to
/// the new camera with an ease in and out; when the last one is deactivated it blends back to where the
/// main camera stood before the rig took it over.
/// </summary>
/// <remarks>
/// <para>
/// Runs after the frame's after-updates calls, so followed targets have moved. A blend to a camera takes that
/// camera's <see cref="VirtualCamera.blendTime"/>; a blend away from a camera that was deactivated takes the
/// deactivated camera's. A camera active when the main camera first appears is taken at once, without a
/// blend. Blends run on game time.
/// </para>
/// <para>
/// While it drives the main camera the rig sets its position, rotation and field of view whenever the view
/// changes. While the view stands still it leaves the camera alone, so an effect that moves the main camera
/// for a moment (a shake) shows; a blend or a followed target that moves takes the camera back.
/// </para>
/// </remarks>
[EngineSystem(750)]
public sealed class CameraRig : IRuntimeSystem
{
    private readonly Runtime runtime;
    private readonly RenderList<VirtualCamera> cameras = new();
    private long activations;
    private Camera? drivenCamera;
    private bool seenCamera;
    private bool driving;
    private VirtualCamera? target;
    private VirtualCamera? liveSource;
    private CameraPose frozenSource;
    private CameraPose home;
    private float elapsed;
    private float duration;
    private CameraPose? written;

    public CameraRig(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The enabled virtual cameras on active objects, in no particular order.</summary>
    public RenderList<VirtualCamera> VirtualCameras => cameras;

    /// <summary>The virtual camera the view shows or is blending to; null when the main camera stands on its own.</summary>
    public VirtualCamera? LiveCamera => driving ? target : null;

    /// <summary>True while the view moves from one camera to another.</summary>
    public bool IsBlending => driving && elapsed < duration;

    /// <summary>How far the current blend has come, 0 to 1 (1 when none is running).</summary>
    public float BlendProgress => !driving || duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

    /// <summary>The ease of the blends: slow at both ends, t² then mirrored, 0.5 at half time.</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
    }

    void IRuntimeSystem.AfterUpdates(float deltaTime) => Update(deltaTime);

    internal void Add(VirtualCamera camera)
    {
        camera.activationOrder = ++activations;
        cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => cameras.Remove(camera);

    private void Update(float deltaTime)
    {
        var camera = runtime.Rendering.MainCamera;
        if (!ReferenceEquals(camera, drivenCamera))
        {
            drivenCamera = camera;
            seenCamera = false;
            written = null;
            driving = false;
            target = null;
            liveSource = null;
        }

        if (camera == null)
        {
            return;
        }

        var best = FindBest();
        if (!seenCamera)
        {
            seenCamera = true;
            home = camera.Pose;
            if (best != null)
            {
                // What is active when the camera appears is the opening shot: no blend into it.
                driving = true;
                target = best;
                liveSource = null;
                elapsed = duration = 0f;
            }
        }
        else if (!ReferenceEquals(best, (driving ? target : null)))
        {
            StartBlend(camera, best);
        }

        if (!driving)
        {
            return;
        }

        elapsed += MathF.Max(0f, deltaTime);
        var to = target != null ? target.GetPose() : home;
        CameraPose pose;
        if (elapsed >= duration)
        {
            pose = to;
            liveSource = null;
        }
        else
        {
            var from = liveSource is { IsLive: true } ? liveSource.GetPose() : frozenSource;
            pose = CameraPose.Blend(from, to, EaseInOut(elapsed / duration));
        }

        // A view that stands still is not written again, so that a shake or a flash moving the main camera
        // in the meantime shows; any change of the view (a blend, a followed target moving) takes it back.
        if (written is not { } last || last != pose)
        {
            camera.Transform.Position = pose.Position;
            camera.Transform.Rotation = pose.Rotation;
            camera.fieldOfView = pose.FieldOfView;
            written = pose;
        }

        if (target == null && elapsed >= duration)
        {
            // Back home: the main camera is its own again.
            driving = false;
            written = null;
        }
    }

    private void StartBlend(Camera camera, VirtualCamera? next)
    {
        var previous = driving ? target : null;
        if (!driving)
        {
            home = camera.Pose;
        }

        // A finished shot of a camera that is still live keeps moving while the view leaves it;
        // anything else (a blend cut short, a camera switched off) is held where it was.
        var finished = !driving || elapsed >= duration;
        liveSource = finished && previous is { IsLive: true } ? previous : null;
        frozenSource = camera.Pose;

        duration = previous != null && !previous.IsLive
            ? previous.blendTime
            : next?.blendTime ?? 0f;
        duration = MathF.Max(0f, duration);
        elapsed = 0f;
        target = next;
        driving = true;
    }

    private VirtualCamera? FindBest()
    {
        VirtualCamera? best = null;
        foreach (var candidate in cameras.AsSpan())
        {
            if (best == null
                || candidate.priority > best.priority
                || (candidate.priority == best.priority && candidate.activationOrder > best.activationOrder))
            {
                best = candidate;
            }
        }

        return best;
    }
}
