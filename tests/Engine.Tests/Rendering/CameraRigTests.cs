/*
 * Checks how the camera rig drives the main camera from virtual cameras: which one is live, how
 * the view blends between them and when the rig leaves the camera alone. Tests add virtual cameras
 * through AddVirtual, step the host a set number of frames and compare the main camera's pose with
 * an eased mix of the two ends. A frame is 0.025 seconds, so 40 frames make one second. The rig
 * acts as the host steps, so each change is followed by a step before it is checked.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class CameraRigTests : IDisposable
{
    private static readonly Vector3 HomePosition = new(0, 5, -5);
    private static readonly Vector3 WidePosition = new(0, 10, -8);
    private static readonly Vector3 ClosePosition = new(4, 2, 0);

    private readonly TempContent content = new();
    private readonly HeadlessHost host;
    private readonly Camera camera;

    public CameraRigTests()
    {
        content.Scene("Main", "[]");
        host = content.Start();
        host.FrameTime = 0.025f;
        // The main camera exists before any virtual one, but no step has run yet, so a test can
        // still add the opening shot.
        camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = HomePosition;
        camera.fieldOfView = 50f;
    }

    private CameraRig Rig => host.Runtime.CameraRig;

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The expected shares follow 2t² in the first half and its mirror in the second: 0.25 gives
    /// 0.125 and 0.75 gives 1 - 2 * 0.0625 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.875f)]
    [InlineData(1f, 1f)]
    public void TheBlendEasesInAndOut(float time, float share) => Assert.Equal(share, CameraRig.EaseInOut(time), 5);

    [Fact]
    public void AVirtualCameraActiveWhenTheCameraAppearsIsTheOpeningShot()
    {
        // The 2 second blend must be ignored, since there is no earlier view to blend from.
        var wide = AddVirtual("Wide", WidePosition, priority: 10, blendTime: 2f);
        host.Step();
        Near(WidePosition, camera.Transform.Position);
        Assert.Same(wide, Rig.LiveCamera);
        Assert.False(Rig.IsBlending);
        Assert.Equal(wide.fieldOfView, camera.fieldOfView);
    }

    /// <summary>
    /// Frames, linear progress and eased share. Ten frames are 0.25 seconds of a one second blend,
    /// and 60 frames must hold at 1 rather than overshoot.
    /// </summary>
    [Theory]
    [InlineData(10, 0.25f, 0.125f)]
    [InlineData(20, 0.5f, 0.5f)]
    [InlineData(30, 0.75f, 0.875f)]
    [InlineData(40, 1f, 1f)]
    [InlineData(60, 1f, 1f)]
    public void AHigherPriorityCameraTakesOverWithAnEasedBlend(int frames, float progress, float share)
    {
        AddVirtual("Wide", WidePosition, priority: 10, blendTime: 0.5f, fieldOfView: 40f);
        host.Step();
        // The incoming camera's blend time counts here: with the 0.5 seconds of Wide, 20 frames
        // would already finish the blend.
        var close = AddVirtual("Close", ClosePosition, priority: 20, blendTime: 1f, fieldOfView: 80f);

        host.Step(frames);
        Assert.Same(close, Rig.LiveCamera);
        Assert.Equal(progress, Rig.BlendProgress, 3);
        Near(Vector3.Lerp(WidePosition, ClosePosition, share), camera.Transform.Position);
        // The field of view eases with the position: a share of 0.125 between 40 and 80 gives 45.
        Assert.Equal(40f + (40f * share), camera.fieldOfView, 2);
    }

    [Fact]
    public void ALowerPriorityCameraWaitsAndEqualPrioritiesGoToTheLastActivated()
    {
        var wide = AddVirtual("Wide", WidePosition, priority: 10, blendTime: 0f);
        host.Step();
        AddVirtual("Low", ClosePosition, priority: 5, blendTime: 0f);
        host.Step();
        Assert.Same(wide, Rig.LiveCamera);

        var same = AddVirtual("Same", ClosePosition, priority: 10, blendTime: 0f);
        host.Step();
        Assert.Same(same, Rig.LiveCamera);
        Near(ClosePosition, camera.Transform.Position);

        // Reactivating the first makes it the latest again.
        wide.SceneObject.SetActive(false);
        // Off and on again without a step between, so the order of activation must be kept by the
        // switch itself and not by watching frames.
        wide.SceneObject.SetActive(true);
        host.Step();
        Assert.Same(wide, Rig.LiveCamera);
    }

    [Fact]
    public void DeactivatingTheLiveCameraBlendsBackOverItsOwnBlendTime()
    {
        AddVirtual("Wide", WidePosition, priority: 10, blendTime: 3f);
        host.Step();
        var close = AddVirtual("Close", ClosePosition, priority: 20, blendTime: 0.5f);
        host.Step(20);
        Near(ClosePosition, camera.Transform.Position);

        // Going back uses the 0.5 seconds of the camera that left. Ten frames are half of that;
        // with the 3 seconds of Wide the view would hardly have moved.
        close.SceneObject.SetActive(false);
        host.Step(10);
        Assert.True(Rig.IsBlending);
        Near(Vector3.Lerp(ClosePosition, WidePosition, 0.5f), camera.Transform.Position);
        host.Step(10);
        Near(WidePosition, camera.Transform.Position);
        Assert.False(Rig.IsBlending);
    }

    [Fact]
    public void WithNoVirtualCameraLeftTheViewGoesHomeAndTheCameraIsFreeAgain()
    {
        // Lets the rig run once with no virtual camera, so that Close blends in from home instead
        // of being taken as the opening shot.
        host.Step();
        var close = AddVirtual("Close", ClosePosition, priority: 10, blendTime: 0.5f);
        host.Step(10);
        Near(Vector3.Lerp(HomePosition, ClosePosition, 0.5f), camera.Transform.Position);
        host.Step(10);
        Near(ClosePosition, camera.Transform.Position);

        close.SceneObject.SetActive(false);
        host.Step(20);
        Near(HomePosition, camera.Transform.Position);
        // The lens goes home too: 50 was set on the main camera, while Close uses the default 60
        // of AddVirtual.
        Assert.Equal(50f, camera.fieldOfView, 3);
        Assert.Null(Rig.LiveCamera);

        // With the blend home finished the rig must stop writing the pose, or this position would
        // be overwritten in the next step.
        camera.Transform.Position = new Vector3(9, 9, 9);
        host.Step();
        Near(new Vector3(9, 9, 9), camera.Transform.Position);
    }

    [Fact]
    public void ABlendCutShortStartsTheNextFromWhereTheViewIs()
    {
        AddVirtual("Wide", WidePosition, priority: 10, blendTime: 1f);
        host.Step();
        var close = AddVirtual("Close", ClosePosition, priority: 20, blendTime: 1f);
        host.Step(20);
        var midway = camera.Transform.Position;
        Near(Vector3.Lerp(WidePosition, ClosePosition, 0.5f), midway);

        close.SceneObject.SetActive(false);
        host.Step();
        // One frame into the new one second blend the share is 2 * 0.025² = 0.00125 of a 6 unit
        // path, under 0.01. Starting again from Close would jump by about 6.
        Assert.True(Vector3.Distance(midway, camera.Transform.Position) < 0.05f, "the view jumped when the blend was cut short");
        host.Step(40);
        Near(WidePosition, camera.Transform.Position);
    }

    [Fact]
    public void AFollowingCameraStaysAtItsOffsetFromTheTargetAndCanLookAtIt()
    {
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(1, 0, 2);
        var follow = AddVirtual("SloMo", Vector3.Zero, priority: 10, blendTime: 0f);
        follow.follow = body.Transform;
        follow.followOffset = new Vector3(0, 2, -3);
        follow.lookAt = body.Transform;
        host.Step();
        // Target (1, 0, 2) plus offset (0, 2, -3).
        Near(new Vector3(1, 2, -1), camera.Transform.Position);

        body.Transform.Position = new Vector3(-4, 1, 6);
        host.Step();
        Near(new Vector3(-4, 3, 3), camera.Transform.Position);
        // The virtual camera's own transform moves with the target, not just the view it gives.
        Near(follow.Transform.Position, camera.Transform.Position);
        // The target lies at minus the offset from the camera, so the view direction is (0, -2, 3)
        // made unit length.
        Near(Vector3.Normalize(new Vector3(0, -2, 3)), camera.Transform.Forward);
    }

    [Fact]
    public void AShakeOfTheMainCameraShowsWhileTheViewStandsStillAndTheNextChangeTakesItBack()
    {
        var wide = AddVirtual("Wide", WidePosition, priority: 10, blendTime: 0.5f);
        host.Step();
        // Stands in for a shake by moving the main camera directly. The rig must not write the
        // pose while its own view is unchanged, so the shift survives a step.
        camera.Transform.Position = WidePosition + new Vector3(0.1f, -0.05f, 0);
        host.Step();
        Near(WidePosition + new Vector3(0.1f, -0.05f, 0), camera.Transform.Position);

        // Moving the live camera is not a change of camera, so one step puts the view there with
        // no blend, and the shift is gone.
        wide.Transform.Position = ClosePosition;
        host.Step();
        Near(ClosePosition, camera.Transform.Position);
    }

    [Fact]
    public void ABlendRunsOnGameTime()
    {
        AddVirtual("Wide", WidePosition, priority: 10, blendTime: 1f);
        host.Step();
        AddVirtual("Close", ClosePosition, priority: 20, blendTime: 1f);
        // 40 frames are one second of real frames but half a second of game time, hence half of
        // the blend.
        host.Runtime.Time.TimeScale = 0.5f;
        host.Step(40);
        Assert.Equal(0.5f, Rig.BlendProgress, 3);
    }

    /// <summary>
    /// The fields are set after the component is added and active, so callers must step the host
    /// before the rig's choice can be checked.
    /// </summary>
    private VirtualCamera AddVirtual(string name, Vector3 position, int priority, float blendTime, float fieldOfView = 60f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var virtualCamera = obj.AddComponent<VirtualCamera>();
        virtualCamera.priority = priority;
        virtualCamera.blendTime = blendTime;
        virtualCamera.fieldOfView = fieldOfView;
        return virtualCamera;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
