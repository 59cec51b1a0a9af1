using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// A floating on-screen joystick: it opens where the primary pointer goes down and reports the stick's
/// direction, of length at most 1, to <see cref="OnValueChange"/> every frame while held, and zero on release.
/// </summary>
/// <remarks>
/// Reported values have x to the right and y up. <see cref="joystickStartPos"/> is in screen pixels counted
/// from the lower left (the interface's own space), so that the stick's offset and the report agree.
/// </remarks>
public sealed class Joystick : Component
{
    /// <summary>Do not open on a press over an interface element.</summary>
    public bool ignoreClicksOverObjects = true;

    /// <summary>Start listening on the first frame; otherwise <see cref="Activate"/> must be called.</summary>
    public bool activateOnStart = true;

    /// <summary>The joystick's diameter as a share of the screen's width, 0 to 1.</summary>
    public float joystickSizeToScreenWidth = 0.25f;

    /// <summary>The stick's diameter as a share of the joystick's, 0 to 1.</summary>
    public float stickSizeToJoystick = 0.5f;

    /// <summary>How much of the stick may leave the body at full deflection, as a share of the stick's diameter, 0 to 1.</summary>
    public float stickOutDistance;

    public Canvas? myCanvas;

    public UIRect? joystickRT;

    public UIRect? stickRT;

    /// <summary>Called every frame while held with the stick's direction (length at most 1, z = 0), and with zero on release.</summary>
    [NotAuthored]
    public readonly List<Action<Vector3>> OnValueChange = new();

    [NotAuthored]
    public float joystickSize;

    [NotAuthored]
    public float stickSize;

    [NotAuthored]
    public float scaleFactor = 1f;

    /// <summary>How far, in screen pixels, the stick's centre may travel from the press point.</summary>
    [NotAuthored]
    public float stickMaxDistance;

    [NotAuthored]
    public Vector3 joystickStartPos;

    /// <summary>Listening for input.</summary>
    public bool IsActive { get; set; }

    /// <summary>A press is being tracked.</summary>
    public bool BeingController { get; set; }

    public void Activate() => IsActive = true;

    /// <summary>Stops listening; a press being tracked ends with the joystick hidden and one zero report.</summary>
    public void Deactivate()
    {
        if (IsActive && BeingController)
        {
            HideJoystick();
            Report(Vector3.Zero);
        }

        IsActive = false;
    }

    /// <summary>Opens the joystick at <paramref name="pos"/> (screen pixels from the lower left).</summary>
    public void ShowJoystick(Vector3 pos)
    {
        BeingController = true;
        joystickStartPos = pos;
        if (joystickRT != null)
        {
            joystickRT.Transform.Position = new Vector3(pos.X, pos.Y, joystickRT.Transform.Position.Z);
            joystickRT.SceneObject.SetActive(true);
        }

        if (stickRT != null)
        {
            stickRT.Transform.Position = new Vector3(pos.X, pos.Y, stickRT.Transform.Position.Z);
            stickRT.SceneObject.SetActive(true);
        }
    }

    public void HideJoystick()
    {
        BeingController = false;
        joystickRT?.SceneObject.SetActive(false);
        stickRT?.SceneObject.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        if (activateOnStart)
        {
            IsActive = true;
        }

        var centre = new Vector2(0.5f, 0.5f);
        if (joystickRT != null)
        {
            joystickRT.anchorMin = joystickRT.anchorMax = centre;
        }

        if (stickRT != null)
        {
            stickRT.anchorMin = stickRT.anchorMax = centre;
        }

        HideJoystick();
        Measure();
    }

    protected override void OnEveryFrame()
    {
        if (!IsActive)
        {
            return;
        }

        var input = Runtime.Input;
        var pointer = PointerPosition();
        if (!BeingController)
        {
            if (input.PointerPressed && (!ignoreClicksOverObjects || !ZHelper.IsPointerOverUI()))
            {
                ShowJoystick(new Vector3(pointer, 0f));
            }

            return;
        }

        // A press and its release can arrive in one frame: a pointer that is up ends the press as a release does.
        if (input.PointerReleased || !input.PointerHeld)
        {
            HideJoystick();
            Report(Vector3.Zero);
            return;
        }

        var v = new Vector3(pointer, 0f) - joystickStartPos;
        if (v.Length() > stickMaxDistance)
        {
            v = stickMaxDistance > 0f ? Vector3.Normalize(v) * stickMaxDistance : Vector3.Zero;
        }

        if (stickRT != null)
        {
            var place = joystickStartPos + v;
            stickRT.Transform.Position = new Vector3(place.X, place.Y, stickRT.Transform.Position.Z);
        }

        Report(stickMaxDistance > 0f ? v / stickMaxDistance : Vector3.Zero);
    }

    /// <summary>Sizes the body and the stick for the screen and works out <see cref="stickMaxDistance"/>.</summary>
    private void Measure()
    {
        var screen = Runtime.Screen;
        scaleFactor = myCanvas != null ? myCanvas.ScaleFor(screen.Width, screen.Height) : 1f;
        if (scaleFactor <= 0f)
        {
            scaleFactor = 1f;
        }

        var a = joystickSizeToScreenWidth * screen.Width;
        var s = stickSizeToJoystick * a;
        joystickSize = a / scaleFactor;
        stickSize = s / scaleFactor;
        joystickRT?.SetSize(new Vector2(joystickSize, joystickSize));
        stickRT?.SetSize(new Vector2(stickSize, stickSize));
        stickMaxDistance = ((a - s) * 0.5f) + (s * stickOutDistance);
    }

    private Vector2 PointerPosition()
    {
        var position = Runtime.Input.PointerPosition;
        return new Vector2(position.X, Runtime.Screen.Height - position.Y);
    }

    private void Report(Vector3 value)
    {
        for (var i = 0; i < OnValueChange.Count; i++)
        {
            OnValueChange[i](value);
        }
    }
}
