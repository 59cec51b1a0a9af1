/*
 * Drives the KitGallery scene inside the test process: tests press its buttons, hold and move the
 * pointer, step the host and then read the state of cameras, movers and lights. Each test starts
 * from a fresh host and data folder made by the constructor. The collection defined here is shared
 * by name with other test classes that run a host in this process, which keeps them from running
 * at the same time and disturbing each other's static state. A new class of that kind must join it
 * too.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Tests.Support;
using VeskoKit;
using VeskoKit.Demos;
using VUrivurivu;

namespace DohyoDash.Tests;

/// <summary>Runs its tests alone: a run in this process shares the kit's statics with every other one.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessRuns
{
    /// <summary>
    /// Classes join the collection through this constant, so that the name in their attribute and
    /// in the definition cannot drift apart.
    /// </summary>
    public const string Name = "In-process runs";
}

/// <summary>The kit gallery as a toolkit user tries it: its buttons, the joystick, the hover and the sight cone.</summary>
[Collection(InProcessRuns.Name)]
public sealed class KitGalleryTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly TempFolder temp = new();
    private readonly HeadlessHost host;

    public KitGalleryTests()
    {
        // Exceptions are rethrown so that a failing script fails the test instead of passing
        // unseen.
        host = new HeadlessHost(Shipped, GameAssemblies.All, temp.Combine("data"), "KitGallery", rethrowExceptions: true);
        host.Start();
        host.Step(10);
    }

    public void Dispose()
    {
        // The host is closed before its data folder is deleted along with the temp folder.
        host.Dispose();
        temp.Dispose();
    }

    private Runtime Runtime => host.Runtime;

    /// <summary>
    /// Turns the centre of a UI object into pointer coordinates. World bounds measure y from the
    /// bottom and the pointer from the top, hence the subtraction from the screen's height.
    /// </summary>
    private Vector2 ScreenPointOf(string objectName)
    {
        var bounds = Runtime.FindObject(objectName)!.GetComponent<UIRect>()!.WorldBounds;
        return new Vector2(bounds.Center.X, Runtime.Screen.Height - bounds.Center.Y);
    }

    private void Press(string buttonName)
    {
        var at = ScreenPointOf(buttonName);
        host.Click(at.X, at.Y);
        // One frame after the click lets the button's action run before the caller looks at its
        // effect.
        host.Step();
    }

    [Fact]
    public void TheCameraButtonsShakeFlashAndCoverTheOtherView()
    {
        var camera = Runtime.FindFirst<ZCamera>()!;
        var home = camera.Transform.Position;

        Press("Shake");
        host.Step(2);
        // Two frames in, the shake must still be under way. After a further second the camera has
        // to be back at exactly the same position, without any drift.
        Assert.NotEqual(home, camera.Transform.Position);
        host.StepSeconds(1f);
        Assert.Equal(home, camera.Transform.Position);

        Press("Flash");
        host.Step(3);
        Assert.True(camera.flasher!.SceneObject.ActiveSelf);
        host.StepSeconds(1.5f);
        Assert.False(camera.flasher.SceneObject.ActiveSelf);

        Press("Cover");
        host.StepSeconds(1.5f);
        var closeUp = Runtime.FindObject("Close-up")!.GetComponent<ZCameraView>()!;
        // The expected place is worked out from the camera's own present position and lens, so the
        // check holds once the camera rests where the cover calculation would put it again.
        var expected = ZCamera.ComputeCover(closeUp, camera.Transform.Position, camera.FieldOfView, camera.Aspect, camera.camAdaptionType, null).Position;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 0.01f);
    }

    [Fact]
    public void TheJoystickRollsTheBallAndTheSwitchHandsThePointerToTheDragMover()
    {
        var ball = Runtime.FindFirst<JoystickBall>()!.Transform;
        var puck = Runtime.FindFirst<DragPuck>()!.Transform;
        var start = ball.Position;
        var press = new Vector2(Runtime.Screen.Width * 0.3f, Runtime.Screen.Height * 0.45f);

        host.PressPointer(press.X, press.Y);
        // The press gets a frame of its own before the pointer moves, so that the joystick starts
        // from the pressed point and sees the 80 pixels as a push to the right.
        host.Step();
        host.MovePointer(press.X + 80f, press.Y);
        host.StepSeconds(0.3f);
        host.ReleasePointer(press.X + 80f, press.Y);
        host.Step();
        Assert.True(ball.Position.X > start.X + 0.3f);

        Press("Input");
        var puckStart = puck.Position;
        // Taken after the switch and compared exactly below: from here on the ball must not move
        // at all, while the same kind of gesture moves the puck.
        var ballNow = ball.Position;
        host.PressPointer(press.X, press.Y);
        host.Step();
        host.MovePointer(press.X - 40f, press.Y);
        host.Step(2);
        host.ReleasePointer(press.X - 40f, press.Y);
        host.Step();
        Assert.True(puck.Position.X < puckStart.X - 0.1f);
        Assert.Equal(ballNow, ball.Position);
    }

    [Fact]
    public void APillarUnderThePointerLightsUpAndTheConeSeesMovingTargets()
    {
        var pillar = Runtime.FindObject("Pillar 2")!;
        var cam = Dohyo.Engine.Camera.Main!;
        // Aims slightly above the pillar's own position. The screen point goes to the pointer as
        // it is, without the flip that UI bounds need.
        var onScreen = cam.WorldToScreenPoint(pillar.Transform.Position + new Vector3(0f, 0.3f, 0f));
        host.MovePointer(onScreen.X, onScreen.Y);
        host.Step(2);
        Assert.True(pillar.GetComponent<HoverLight>()!.isLit);
        // A corner of the screen, away from the pillar, so its light must go out again.
        host.MovePointer(2f, 2f);
        host.Step(2);
        Assert.False(pillar.GetComponent<HoverLight>()!.isLit);

        var lights = Runtime.FindAll<SightLight>();
        var everSeen = new HashSet<SightLight>();
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            // Sightings are gathered over all the frames, since a moving target may be in the cone
            // only for a while.
            everSeen.UnionWith(lights.Where(l => l.isSeen));
        }

        Assert.True(everSeen.Count >= 2);
        // Some light must be unseen at the end, or a cone that sees everything would pass.
        Assert.Contains(lights, l => !l.isSeen);
    }
}
