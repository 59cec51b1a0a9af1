/*
 * Tests the joystick, the drag mover and the 3D hover system by driving the pointer of a headless
 * host and stepping frames. TestPointer sends the same gesture as mouse calls or as a single
 * touch, so one expected result serves both. Input is set first and handled by the next step, so a
 * test has to step before it looks at the outcome. Pointer pixels count y downwards from the top,
 * while reported values have +y upwards.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Input;

/// <summary>Counts the hover calls it hears.</summary>
public sealed class HoverProbe : Component, IZPointerEnter, IZPointerExit
{
    /// <summary>
    /// Static because the probes are created from the scene text. Sharing one list also keeps the
    /// order of the calls between Front and Back.
    /// </summary>
    public static readonly List<string> Calls = new();

    public void OnZPointerEnter() => Calls.Add("enter " + Name);

    public void OnZPointerExit() => Calls.Add("exit " + Name);

    [StaticReset]
    internal static void Reset() => Calls.Clear();
}

/// <summary>Drives the primary pointer with the mouse or with one finger, the same way.</summary>
public sealed class TestPointer(HeadlessHost host, bool byFinger)
{
    /// <summary>
    /// Tells whether the finger is on the screen, so that Move can choose between laying and
    /// dragging it. The mouse path does not use it.
    /// </summary>
    private bool laid;

    public void Press(float x, float y)
    {
        if (byFinger)
        {
            Lay(x, y, TouchPhase.Began);
        }
        else
        {
            host.PressPointer(x, y);
        }
    }

    /// <summary>Moves the mouse, or the finger (laying it first if it is not on the screen).</summary>
    public void Move(float x, float y)
    {
        if (byFinger)
        {
            Lay(x, y, laid ? TouchPhase.Moved : TouchPhase.Began);
        }
        else
        {
            host.MovePointer(x, y);
        }
    }

    public void Release(float x, float y)
    {
        if (byFinger)
        {
            Lay(x, y, TouchPhase.Ended);
        }
        else
        {
            host.ReleasePointer(x, y);
        }
    }

    /// <summary>
    /// Keeps to touch id 1, so the gesture belongs to one finger. An Ended touch clears laid, and a
    /// later Move then begins a new touch.
    /// </summary>
    private void Lay(float x, float y, TouchPhase phase)
    {
        host.SetTouches(new Touch(1, new Vector2(x, y), phase));
        laid = phase != TouchPhase.Ended;
    }
}

public sealed class PointerWidgetsTests
{
    /// <summary>
    /// Button is a 200 by 200 rectangle hung from the top left corner. Body and Stick are no
    /// raycast targets, so the joystick's own graphics do not count as interface under the pointer.
    /// </summary>
    private const string JoystickScene = """
        [ { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "scaleMode": "ConstantPixelSize" } }, { "type": "PointerInputReceiver" } ], "children": [
            { "name": "Button", "components": [ { "type": "UIRect", "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [200, 200] } }, { "type": "Image" } ] },
            { "name": "Body", "components": [ { "type": "UIRect" }, { "type": "Image", "fields": { "raycastTarget": false } } ] },
            { "name": "Stick", "components": [ { "type": "UIRect" }, { "type": "Image", "fields": { "raycastTarget": false } } ] },
            { "name": "Pad", "components": [ { "type": "Joystick", "fields": { "myCanvas": "Canvas", "joystickRT": "Canvas/Body", "stickRT": "Canvas/Stick" } } ] } ] } ]
        """;

    /// <summary>
    /// Hands the run over undisposed: the caller must dispose it, and before the content it was
    /// started from. stickOut is set ahead of the first step so that the joystick takes it into
    /// account when it sizes itself.
    /// </summary>
    private static (KitRun Run, Joystick Stick, List<Vector3> Reports) Joystick(KitContent content, float stickOut = 0f)
    {
        content.Scene("Pad", JoystickScene);
        var run = content.Start(beforeStart: r => r.Screen.SetSize(1080, 1920));
        var stick = run.Runtime.FindFirst<Joystick>()!;
        stick.stickOutDistance = stickOut;
        var reports = new List<Vector3>();
        stick.OnValueChange.Add(reports.Add);
        run.Step();
        return (run, stick, reports);
    }

    [Theory]
    [InlineData(0f, 67.5f)]
    [InlineData(1f, 202.5f)]
    public void TheJoystickIsSizedFromTheScreenWidth(float stickOut, float maxDistance)
    {
        using var content = new KitContent();
        var (run, stick, _) = Joystick(content, stickOut);
        using var _ = run;

        // 270 is a quarter of the width of 1080, and 135 is half of that. The reach is (270 - 135)
        // / 2 = 67.5 with no stick-out, and one stick size more, 67.5 + 135 = 202.5, with a
        // stick-out of 1.
        Assert.Equal(270f, stick.joystickSize);
        Assert.Equal(135f, stick.stickSize);
        Assert.Equal(maxDistance, stick.stickMaxDistance, 3);
        Assert.Equal(new Vector2(270f, 270f), stick.joystickRT!.sizeDelta);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DraggingFarReportsAFullDeflectionAndTheStickStopsAtItsReach(bool byFinger)
    {
        using var content = new KitContent();
        var (run, stick, reports) = Joystick(content);
        using var _ = run;
        var pointer = new TestPointer(run.Host, byFinger);

        pointer.Press(800f, 1000f);
        run.Step();
        Assert.True(stick.joystickRT!.SceneObject.ActiveSelf);
        Assert.Equal(800f, stick.joystickRT.Transform.Position.X, 2);
        // This is 200 pixels to the right of the press, well past the reach of 67.5, so the report
        // is capped at 1 and the stick stops at 867.5.
        pointer.Move(1000f, 1000f);
        run.Step();
        Assert.Equal(new Vector3(1f, 0f, 0f), reports[^1]);
        Assert.Equal(800f + 67.5f, stick.stickRT!.Transform.Position.X, 2);

        // Diagonally far away the length is still capped at 1; up on the screen is +y.
        pointer.Move(1000f, 600f);
        run.Step();
        Assert.Equal(1f, reports[^1].Length(), 4);
        Assert.True(reports[^1].Y > 0f);

        pointer.Release(1000f, 600f);
        run.Step();
        Assert.Equal(Vector3.Zero, reports[^1]);
        Assert.False(stick.joystickRT.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressOverTheInterfaceOpensNoJoystick(bool byFinger)
    {
        using var content = new KitContent();
        var (run, stick, reports) = Joystick(content);
        using var _ = run;

        // The point lies inside Button, which covers the first 200 pixels from the left and from
        // the top.
        new TestPointer(run.Host, byFinger).Press(50f, 50f);
        run.Step(2);

        Assert.False(stick.BeingController);
        Assert.Empty(reports);
    }

    [Fact]
    public void DeactivatingDuringAPressHidesTheJoystickAndReportsZeroOnce()
    {
        using var content = new KitContent();
        var (run, stick, reports) = Joystick(content);
        using var _ = run;
        run.Host.PressPointer(500f, 1000f);
        run.Step();
        run.Host.MovePointer(520f, 1000f);
        run.Step();
        // Drops the reports of the drag, so the list holds only what comes from Deactivate on. The
        // three frames show that the zero is not repeated.
        reports.Clear();

        stick.Deactivate();
        run.Step(3);

        Assert.Equal(new[] { Vector3.Zero }, reports);
        Assert.False(stick.IsActive);
        Assert.False(stick.joystickRT!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDragMoverReportsMovementAsAShareOfTheScreen(bool byFinger)
    {
        using var content = new KitContent();
        content.Scene("Drag", """[ { "name": "Drag", "components": [ { "type": "DragMove" } ] } ]""");
        using var run = content.Start(beforeStart: r => r.Screen.SetSize(1080, 1920));
        var drag = run.Runtime.FindFirst<DragMove>()!;
        var reports = new List<Vector3>();
        drag.OnValueChange.Add(reports.Add);
        var pointer = new TestPointer(run.Host, byFinger);
        pointer.Press(100f, 100f);
        run.Step();
        Assert.Empty(reports);

        drag.ChangeControlableState(true);
        pointer.Press(100f, 100f);
        run.Step();
        // 108 of 1080 pixels to the right is 0.1. The release lies 192 of 1920 pixels further
        // down, which gives -0.1 on y.
        pointer.Move(208f, 100f);
        run.Step();
        pointer.Release(208f, 292f);
        run.Step();
        // By finger this begins a new touch, since the release lifted the last one; by mouse the
        // button is up. Neither may add a report.
        pointer.Move(500f, 500f);
        run.Step();

        // The last report is the release frame's; after it the mover is idle again.
        Assert.Equal(new Vector3(0.1f, 0f, 0f), reports[0]);
        Assert.Equal(-0.1f, reports[1].Y, 4);
        Assert.Equal(2, reports.Count);
    }

    /// <summary>
    /// Back stands deeper than Front and to its side, so the pointer can be over both, over Back
    /// alone or over neither.
    /// </summary>
    private const string HoverScene = """
        [ { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
          { "name": "Front", "position": [0, 0, 0], "components": [ { "type": "BoxCollider" }, { "type": "HoverProbe" } ] },
          { "name": "Back", "position": [0.8, 0, 3], "components": [ { "type": "BoxCollider" }, { "type": "HoverProbe" } ] },
          { "name": "Hover", "components": [ { "type": "ZPointerEventSystem3D" } ] } ]
        """;

    /// <summary>
    /// A bar separates the three moves and a comma the calls within one. With multiple off only the
    /// nearer Front is entered at first, and Back is entered on the second move, after the exit
    /// from Front.
    /// </summary>
    [Theory]
    [InlineData(true, false, "enter Front,enter Back|exit Front|exit Back")]
    [InlineData(false, false, "enter Front|exit Front,enter Back|exit Back")]
    [InlineData(true, true, "enter Front,enter Back|exit Front|exit Back")]
    public void HoveredObjectsHearEnterOnceAndExitWhenThePointerLeavesThem(bool multiple, bool byFinger, string expected)
    {
        using var content = new KitContent();
        content.Scene("Hover", HoverScene);
        using var run = content.Start();
        run.Runtime.FindFirst<ZPointerEventSystem3D>()!.detectMultipleObjects = multiple;
        var cam = run.Runtime.FindFirst<Dohyo.Engine.Camera>()!;
        Vector2 Pixel(float x) => new(cam.WorldToScreenPoint(new Vector3(x, 0f, 0f)).X, run.Runtime.Screen.Height / 2f);
        var phases = new List<string>();
        var pointer = new TestPointer(run.Host, byFinger);

        void Move(Vector2 pixel)
        {
            HoverProbe.Calls.Clear();
            pointer.Move(pixel.X, pixel.Y);
            // The pointer rests for a second frame, so an enter that was repeated while hovering
            // would show up in the phase.
            run.Step(2);
            phases.Add(string.Join(",", HoverProbe.Calls));
        }

        // Through both, then through the back one only, then through nothing.
        Move(Pixel(0.4f));
        Move(Pixel(0.7f));
        Move(Pixel(-3f));

        Assert.Equal(expected, string.Join("|", phases));
    }
}
