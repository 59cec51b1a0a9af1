using Dohyo.Engine;
using VUrivurivu;

namespace VeskoKit.Demos;

/// <summary>The kit gallery's buttons: camera shake, flash and view cover, the input switch, the pop and the badge move.</summary>
public sealed class KitGalleryControls : Component
{
    public ZCameraView? overview;

    public ZCameraView? closeUp;

    public float coverDuration = 0.8f;

    public float shakePower = 0.2f;

    public float shakeDuration = 0.4f;

    public Color flashColor = new(1f, 0.97f, 0.85f);

    public float flashPower = 0.85f;

    /// <summary>Seconds the flash fades in, holds and fades out.</summary>
    public float flashShow = 0.08f;

    public float flashHold = 0.12f;

    public float flashHide = 0.6f;

    public Joystick? joystick;

    public DragMove? dragMove;

    public TextElement? inputLabel;

    public ScaleMotionControl? popControl;

    public RectToRect? badge;

    /// <summary>Seconds after the start at which one flash goes off by itself; negative for never.</summary>
    public float flashAtStart = -1f;

    private bool closed;
    private bool dragging;
    private int badgePlace;

    public void Shake() => GlobalCamMan.Shake(shakePower, shakeDuration);

    public void Flash() => GlobalCamMan.Flash(new GlobalCamMan.FlashData(flashColor, flashPower, flashShow, flashHold, flashHide));

    /// <summary>Covers the other view: the overview or the close-up.</summary>
    public void ToggleView()
    {
        var view = closed ? overview : closeUp;
        if (view != null)
        {
            closed = !closed;

            // A camera shakes around its home place: once the new view is reached, that is home.
            GlobalCamMan.ChangeView(view, 0f, coverDuration, SettleCameras);
        }
    }

    /// <summary>Switches the pointer between steering the ball (joystick) and sliding the puck (drag mover).</summary>
    public void ToggleInput()
    {
        dragging = !dragging;
        if (dragging)
        {
            joystick?.Deactivate();
            dragMove?.ChangeControlableState(true);
        }
        else
        {
            dragMove?.ChangeControlableState(false);
            joystick?.Activate();
        }

        if (inputLabel != null)
        {
            inputLabel.text = dragging ? "Drag mover: puck" : "Joystick: ball";
        }
    }

    public void Pop() => popControl?.SwitchVisibility(false);

    private void SettleCameras()
    {
        foreach (var camera in Runtime.FindAll<ZCamera>())
        {
            camera.normalPos = camera.Transform.Position;
        }
    }

    public void MoveBadge()
    {
        if (badge == null || badge.rectsPlaces.Count == 0)
        {
            return;
        }

        badgePlace = (badgePlace + 1) % badge.rectsPlaces.Count;
        badge.GoToRect(badgePlace);
    }

    protected override void OnFirstFrame()
    {
        if (flashAtStart >= 0f)
        {
            CallLater(Flash, flashAtStart);
        }
    }
}
