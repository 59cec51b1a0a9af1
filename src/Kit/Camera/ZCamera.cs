using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

namespace VUrivurivu;

/// <summary>
/// Frames authored views (<see cref="ZCameraView"/>) on any screen shape by moving, turning and, if chosen,
/// zooming the camera; shakes it and flashes a full-screen overlay. Listens to <see cref="GlobalCamMan"/>, so
/// any code can ask for those without a reference to the camera.
/// </summary>
/// <remarks>
/// <para>
/// It drives the <see cref="Camera"/> on its object, or, where the object carries a <see cref="VirtualCamera"/>
/// instead, that virtual camera (the rig then brings the main camera to it); the screen shape is then the main
/// camera's.
/// </para>
/// <para>
/// Each effect runs at most once at a time: a new cover, shake or flash stops the running one of its kind
/// where it stands (a stopped cover never calls its callback). The three kinds run side by side; the last
/// writer of a frame wins.
/// </para>
/// </remarks>
public sealed class ZCamera : Component
{
    internal const float Deg2Rad = 0.017453292f;
    internal const float Rad2Deg = 57.29578f;
    private const float Threshold = 0.001f;

    /// <summary>How the picture covers a view when the shapes differ.</summary>
    public enum CoveringType
    {
        /// <summary>The picture fits inside the view: one pair of edges matches, the view is cropped along the other.</summary>
        FitInside = 0,

        /// <summary>The picture envelops the view: one pair of edges matches, more than the view shows along the other.</summary>
        Envelope = 1,
    }

    /// <summary>Which edge of the view stays on the picture's edge.</summary>
    public enum Pivot
    {
        Center = 0,
        Top = 1,
        Bottom = 2,
        Left = 3,
        Right = 4,
        TopLeft = 5,
        TopRight = 6,
        BottomLeft = 7,
        BottomRight = 8,
    }

    /// <summary>How the camera adapts to a view's size.</summary>
    public enum AdaptionType
    {
        /// <summary>Keep the field of view, change the distance.</summary>
        Pos = 0,

        /// <summary>Keep the distance, change the vertical field of view.</summary>
        FoV = 1,
    }

    /// <summary>Covered at once when the component is created.</summary>
    public ZCameraView? initialView;

    public AdaptionType camAdaptionType = AdaptionType.Pos;

    /// <summary>The full-screen overlay of <see cref="Flash"/>; its object is active only while a flash runs.</summary>
    public Image? flasher;

    /// <summary>Cover the last covered view again, at once, when the screen changes shape (a window resized or turned).</summary>
    public bool reframeOnResize = true;

    [NotAuthored]
    public Camera? myCam;

    /// <summary>Where shakes oscillate around and end: the camera's place after the initial cover (and after a re-frame).</summary>
    [NotAuthored]
    public Vector3 normalPos;

    [NotAuthored]
    public FrameTask? coveringEnum;

    [NotAuthored]
    public FrameTask? shakingEnum;

    [NotAuthored]
    public FrameTask? flashingEnum;

    private Shaking? shakeRoutine;
    private FrameTask? shakeTask;
    private Flashing? flashRoutine;
    private FrameTask? flashTask;

    private VirtualCamera? virtualCam;
    private ZCameraView? lastView;
    private Vector2 coveredScreen;
    private Action<int, int>? resizeListener;

    /// <summary>The vertical field of view the camera shows, in degrees.</summary>
    public float FieldOfView
    {
        get => myCam != null ? myCam.fieldOfView : virtualCam?.fieldOfView ?? 60f;
        set
        {
            if (myCam != null)
            {
                myCam.fieldOfView = value;
            }
            else if (virtualCam != null)
            {
                virtualCam.fieldOfView = value;
            }
        }
    }

    /// <summary>The picture's width over its height.</summary>
    public float Aspect => myCam?.Aspect ?? Camera.Main?.Aspect ?? ScreenAspect(Runtime);

    /// <summary>Frames <paramref name="view"/>, at once (no delay and a duration of 0.001 or less) or eased in and out.</summary>
    /// <param name="onReachedView">Called once the camera has arrived; never when another cover cuts this one short.</param>
    public void CoverView(ZCameraView view, float delay, float duration, Action? onReachedView = null)
    {
        if (!view.Exists())
        {
            return;
        }

        lastView = view;
        coveredScreen = ScreenSize();
        var (targetPos, targetRot, targetFov) = ComputeCover(view, Transform.Position, FieldOfView, Aspect, camAdaptionType, Runtime.Log);
        if (delay > 0f || duration > Threshold)
        {
            var startPos = Transform.Position;
            var startRot = Transform.Rotation;
            var startFov = FieldOfView;
            coveringEnum?.Stop();
            coveringEnum = StartTask(CompactTasks.CompactTask(
                delay,
                duration,
                t =>
                {
                    var e = MotionEquations.EaseInOut(t, 2);
                    Transform.Position = startPos + ((targetPos - startPos) * e);
                    Transform.Rotation = VeskoKit.ZTweeners.ZTweenQuaternion.LerpUnclamped(startRot, targetRot, e);
                    FieldOfView = startFov + ((targetFov - startFov) * e);
                },
                null,
                () =>
                {
                    Transform.Position = targetPos;
                    Transform.Rotation = targetRot;
                    FieldOfView = targetFov;
                    onReachedView?.Invoke();
                }));
            return;
        }

        Transform.Position = targetPos;
        Transform.Rotation = targetRot;
        FieldOfView = targetFov;
        onReachedView?.Invoke();
    }

    /// <summary>The authoring-time cover: at once, with the camera found on this object, no task and no callback.</summary>
    public void CoverViewEditor(ZCameraView view)
    {
        if (!view.Exists())
        {
            return;
        }

        myCam ??= GetComponent<Camera>();
        virtualCam ??= myCam == null ? GetComponent<VirtualCamera>() : null;
        var (targetPos, targetRot, targetFov) = ComputeCover(view, Transform.Position, FieldOfView, Aspect, camAdaptionType, Runtime.Log);
        Transform.Position = targetPos;
        Transform.Rotation = targetRot;
        FieldOfView = targetFov;
    }

    /// <summary>Shakes around <see cref="normalPos"/> by up to <paramref name="power"/> world units per axis, then comes back to it exactly.</summary>
    public void Shake(float power, float duration)
    {
        shakingEnum?.Stop();
        shakeRoutine ??= new Shaking(this);
        shakeRoutine.Begin(power, duration);
        shakingEnum = shakeTask = RestartTask(shakeTask, shakeRoutine);
    }

    /// <summary>Fades the overlay in to the flash's power, holds, and fades it out; needs <see cref="flasher"/>.</summary>
    public void Flash(GlobalCamMan.FlashData data)
    {
        if (!flasher.Exists())
        {
            return;
        }

        flashingEnum?.Stop();
        flashRoutine ??= new Flashing(this);
        flashRoutine.Begin(data);
        flashingEnum = flashTask = RestartTask(flashTask, flashRoutine);
    }

    /// <summary>Where the camera must stand to cover a view, and how it must turn and zoom.</summary>
    /// <param name="view">The view to frame.</param>
    /// <param name="cameraPosition">Where the camera stands now (kept when no case applies).</param>
    /// <param name="fieldOfView">The camera's vertical field of view now, in degrees.</param>
    /// <param name="camAspect">The picture's width over its height.</param>
    /// <param name="adaption">Whether the distance or the field of view gives way.</param>
    /// <param name="log">Where a cover that cannot be done is reported.</param>
    public static (Vector3 Position, Quaternion Rotation, float FieldOfView) ComputeCover(
        ZCameraView view, Vector3 cameraPosition, float fieldOfView, float camAspect, AdaptionType adaption, PlatformLog? log)
    {
        ArgumentNullException.ThrowIfNull(view);
        var viewTransform = view.Transform;
        var w = viewTransform.LocalScale.X;
        var h = viewTransform.LocalScale.Y;
        var viewAspect = w / h;
        var viewPosition = viewTransform.Position;
        var forward = viewTransform.Forward;
        var d = Vector3.Distance(viewPosition, cameraPosition);

        var targetFov = fieldOfView;
        var targetPos = cameraPosition;
        var targetRot = Rotations.LookRotation(-forward, Vector3.UnitY);
        var type = view.CoveringType();
        var pivot = view.Pivot();

        if ((type == CoveringType.FitInside && camAspect > viewAspect) || (type == CoveringType.Envelope && camAspect < viewAspect))
        {
            // Widths match.
            var height = 1f / camAspect * w;
            Adapt(height * 0.5f, adaption, ref d, ref targetFov);
            var extra = MathF.Abs(height - h) * 0.5f;
            var inTop = pivot is Pivot.Top or Pivot.TopLeft or Pivot.TopRight;
            var inBottom = pivot is Pivot.Bottom or Pivot.BottomLeft or Pivot.BottomRight;
            if (type == CoveringType.FitInside && (inTop || inBottom))
            {
                log?.Error("FitInside is not developed yet!");
            }
            else if (inTop)
            {
                targetPos = viewPosition + (d * forward) - (extra * viewTransform.Up);
            }
            else if (inBottom)
            {
                targetPos = viewPosition + (d * forward) + (extra * viewTransform.Up);
            }
            else
            {
                targetPos = viewPosition + (d * forward);
            }
        }
        else if ((type == CoveringType.FitInside && camAspect <= viewAspect) || (type == CoveringType.Envelope && camAspect >= viewAspect))
        {
            // Heights match.
            Adapt(h * 0.5f, adaption, ref d, ref targetFov);
            var extra = MathF.Abs((h * camAspect) - w) * 0.5f;
            var inLeft = pivot is Pivot.Left or Pivot.TopLeft or Pivot.BottomLeft;
            var inRight = pivot is Pivot.Right or Pivot.TopRight or Pivot.BottomRight;
            if (type == CoveringType.FitInside && (inLeft || inRight))
            {
                log?.Error("FitInside is not developed yet!");
            }
            else if (inLeft)
            {
                targetPos = viewPosition + (d * forward) + (extra * viewTransform.Right);
            }
            else if (inRight)
            {
                targetPos = viewPosition + (d * forward) - (extra * viewTransform.Right);
            }
            else
            {
                targetPos = viewPosition + (d * forward);
            }
        }

        return (targetPos, targetRot, targetFov);
    }

    protected override void OnCreated()
    {
        myCam = GetComponent<Camera>();
        virtualCam = myCam == null ? GetComponent<VirtualCamera>() : null;
        if (initialView != null)
        {
            CoverView(initialView, 0f, 0f);
        }

        normalPos = Transform.Position;

        // The shake and the flash run on routines and tasks kept from now, so that neither allocates in play.
        shakeRoutine ??= new Shaking(this);
        shakeTask ??= PrepareTask(shakeRoutine);
        flashRoutine ??= new Flashing(this);
        flashTask ??= PrepareTask(flashRoutine);
        GlobalCamMan.Initialize();
        GlobalCamMan.OnChangeView!.AddListener(CoverView);
        GlobalCamMan.OnShake!.AddListener(Shake);
        GlobalCamMan.OnFlash!.AddListener(Flash);
    }

    /// <summary>A camera that is gone answers no more requests: its listeners leave the global hooks, so scene after scene does not pile them up.</summary>
    protected override void OnDestroyed()
    {
        GlobalCamMan.OnChangeView?.RemoveListener(CoverView);
        GlobalCamMan.OnShake?.RemoveListener(Shake);
        GlobalCamMan.OnFlash?.RemoveListener(Flash);
    }

    protected override void OnEnabled()
    {
        resizeListener ??= (_, _) => Reframe();
        Runtime.Screen.Resized += resizeListener;
    }

    protected override void OnDisabled()
    {
        if (resizeListener != null)
        {
            Runtime.Screen.Resized -= resizeListener;
        }
    }

    protected override void OnAfterUpdates()
    {
        // The screen's shape can change without a resize event reaching this camera (before it was enabled).
        if (reframeOnResize && lastView != null && ScreenSize() != coveredScreen)
        {
            Reframe();
        }
    }

    private static float ScreenAspect(Runtime runtime) =>
        runtime.Screen.Height > 0 ? runtime.Screen.Width / (float)runtime.Screen.Height : 1f;

    private static void Adapt(float halfSize, AdaptionType adaption, ref float d, ref float fov)
    {
        switch (adaption)
        {
            case AdaptionType.Pos:
                d = halfSize / MathF.Tan(fov * 0.5f * Deg2Rad);
                break;
            case AdaptionType.FoV:
                fov = 2f * MathF.Atan(halfSize / d) * Rad2Deg;
                break;
        }
    }

    private Vector2 ScreenSize() => new(Runtime.Screen.Width, Runtime.Screen.Height);

    private void Reframe()
    {
        if (!reframeOnResize || !lastView.Exists())
        {
            return;
        }

        var shaking = shakingEnum is { IsRunning: true };
        coveringEnum?.Stop();
        CoverView(lastView!, 0f, 0f);
        normalPos = Transform.Position;
        if (shaking)
        {
            // A shake under way goes on around the new place.
            Transform.Position = normalPos;
        }
    }

    /// <summary>Shakes around <see cref="normalPos"/> for a span, then puts the camera back on it.</summary>
    private sealed class Shaking : FrameRoutine
    {
        private readonly ZCamera camera;
        private TimedProgress.Enumerator span;
        private float power;

        public Shaking(ZCamera camera)
        {
            this.camera = camera;
        }

        public void Begin(float shakePower, float duration)
        {
            power = shakePower;
            span = TimedProgress.Over(camera.Runtime.Time, duration).GetEnumerator();
        }

        protected override bool Step()
        {
            if (span.MoveNext())
            {
                var x = KitRandom.Range(-power, power);
                var y = KitRandom.Range(-power, power);
                var z = KitRandom.Range(-power, power);
                camera.Transform.Position = camera.normalPos + new Vector3(x, y, z);
                NextWait = null;
                return true;
            }

            camera.Transform.Position = camera.normalPos;
            return false;
        }
    }

    /// <summary>The flash: the overlay fades in to its power, holds, fades out and is switched off.</summary>
    private sealed class Flashing : FrameRoutine
    {
        private readonly ZCamera camera;
        private GlobalCamMan.FlashData data;
        private Image? overlay;
        private Color colour;
        private TimedProgress.Enumerator span;
        private Stage stage;

        public Flashing(ZCamera camera)
        {
            this.camera = camera;
        }

        private enum Stage
        {
            Start,
            Show,
            Hold,
            Hide,
        }

        public void Begin(GlobalCamMan.FlashData flash)
        {
            data = flash;
            stage = Stage.Start;
        }

        protected override bool Step()
        {
            switch (stage)
            {
                case Stage.Start:
                    overlay = camera.flasher!;
                    colour = data.Color with { A = 0f };
                    overlay.color = colour;
                    overlay.SceneObject.SetActive(true);
                    span = TimedProgress.Over(camera.Runtime.Time, data.ShowDuration).GetEnumerator();
                    stage = Stage.Show;
                    return Step();
                case Stage.Show:
                    if (data.ShowDuration > 0f && span.MoveNext())
                    {
                        overlay!.color = colour with { A = data.Power * Math.Clamp(span.Current, 0f, 1f) };
                        NextWait = null;
                        return true;
                    }

                    overlay!.color = colour with { A = data.Power };
                    stage = Stage.Hold;
                    if (data.VisibleDuration > 0f)
                    {
                        NextWait = Yielders.GetWaitForSeconds(data.VisibleDuration);
                        return true;
                    }

                    return Step();
                case Stage.Hold:
                    span = TimedProgress.Over(camera.Runtime.Time, data.HideDuration).GetEnumerator();
                    stage = Stage.Hide;
                    return Step();
                default:
                    if (data.HideDuration > 0f && span.MoveNext())
                    {
                        var e = Math.Clamp(MotionEquations.EaseIn(span.Current, 2), 0f, 1f);
                        overlay!.color = colour with { A = data.Power + ((0f - data.Power) * e) };
                        NextWait = null;
                        return true;
                    }

                    overlay!.color = colour;
                    overlay.SceneObject.SetActive(false);
                    return false;
            }
        }
    }
}
