using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The desktop host's input: the window's size and focus, the mouse, the fingers, the keys and the gamepad, fed to the runtime.</summary>
public sealed partial class DesktopHost
{
    private readonly KeyboardTracker keyboard = new();
    private readonly TouchTracker touchTracker = new();
    private readonly GamepadKeys gamepadKeys = new();
    private readonly HashSet<Key> pressedKeys = new();
    private readonly List<(int FingerId, Vector2 Position)> fingers = new();
    private readonly Func<Key, bool> isKeyDown;
    private bool hasFocus = true;
    private bool hadTouches;
    private Vector2 lastPointer;

    void IPlatform.PollInput(Runtime runtime, InputState input)
    {
        if (!windowOpen)
        {
            return;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        PollWindowInput(runtime, input);
        inputBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    private void PollWindowInput(Runtime runtime, InputState input)
    {
        if (IsWindowResized())
        {
            runtime.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        }

        var focused = IsWindowFocused();
        if (focused != hasFocus)
        {
            hasFocus = focused;
            input.SetFocus(focused);
        }

        PollPointer(input);
        PollTouches(input);
        gamepadKeys.Update(ReadGamepad());
        PollKeys(runtime, input);
    }

    private void PollPointer(InputState input)
    {
        var position = GetMousePosition();
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            input.MouseDown(position);
        }
        else if (IsMouseButtonReleased(MouseButton.Left))
        {
            input.MouseUp(position);
        }
        else if (position != lastPointer)
        {
            input.MouseMove(position);
        }

        lastPointer = position;
        var wheel = GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Scroll(wheel);
        }
    }

    /// <summary>Feeds the fingers raylib reports.</summary>
    /// <remarks>
    /// On the desktop window raylib reports no touch points: a touch screen reaches the window as the
    /// system's emulated left mouse button, which <see cref="PollPointer"/> feeds. Where fingers are
    /// reported as well as that emulated button, the input state's primary pointer keeps to whichever
    /// pressed first, so one finger is never two presses.
    /// </remarks>
    private void PollTouches(InputState input)
    {
        fingers.Clear();
        var count = GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            fingers.Add((GetTouchPointId(i), GetTouchPosition(i)));
        }

        var touches = touchTracker.Update(fingers);
        if (touches.Count > 0 || hadTouches)
        {
            input.SetTouches(touches);
        }

        hadTouches = touches.Count > 0;
    }

    private void PollKeys(Runtime runtime, InputState input)
    {
        pressedKeys.Clear();
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if (KeyMap.TryFromRaylib(code, out var key))
            {
                pressedKeys.Add(key);
            }
        }

        foreach (var edge in keyboard.Update(isKeyDown, pressedKeys))
        {
            if (HostKeys.ReachesGame(edge.Key))
            {
                if (edge.Down)
                {
                    input.KeyDown(edge.Key);
                }
                else
                {
                    input.KeyUp(edge.Key);
                }
            }

            switch (HostKeys.ActionFor(edge, options.EscapeQuits))
            {
                case HostAction.Quit:
                    runtime.Quit();
                    break;
                case HostAction.SwitchFullScreen:
                    // Real full screen changes the monitor's video mode and can leave the picture in a corner;
                    // a borderless window the size of the monitor does not.
                    ToggleBorderlessWindowed();
                    break;
                case HostAction.SwitchFrameStats:
                    showStats = !showStats;
                    break;
                case HostAction.SaveScreenshot:
                    screenshotRequested = true;
                    break;
            }
        }

        BuiltInScreenshotKey.Hold();
    }

    /// <summary>The first connected gamepad's d-pad, A, Start and left stick; <see cref="GamepadState.None"/> without one.</summary>
    private static GamepadState ReadGamepad()
    {
        var pad = DesktopGamepadRumble.FirstGamepad();
        if (pad < 0)
        {
            return GamepadState.None;
        }

        return new GamepadState(
            Connected: true,
            Up: IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
            Down: IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
            Left: IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
            Right: IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
            A: IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            Start: IsGamepadButtonDown(pad, GamepadButton.MiddleRight),
            LeftStick: new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }
}
