/*
 * Tests ZCamera's framing of a view, its moves between views, its shake and its flash. Framing is
 * checked both through the static ComputeCover, with plain numbers, and through live cameras that
 * frame their initial view on activation and again when the screen is resized. View and Camera
 * build the scene objects, and a TaskRun has to be open before either is called. Its steps last
 * 0.1 s and its screen begins as 540 x 960, which the expected frame counts and sizes rely on.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;
using VUrivurivu;

namespace VeskoKit.Tests.Camera;

public sealed class ZCameraTests
{
    // A 10 x 10 view at the origin facing the camera, which stands 10 units back along -z.
    private static ZCameraView View(ZCamera.CoveringType type, ZCamera.Pivot pivot, float width = 10f, float height = 10f)
    {
        var obj = new SceneObject("View");
        obj.Transform.LocalScale = new Vector3(width, height, 1f);
        obj.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitZ);
        var view = obj.AddComponent<ZCameraView>();
        view.coveringType = type;
        view.pivot = pivot;
        return view;
    }

    /// <summary>
    /// Builds the object while inactive so that setUp can assign the initial view or the flasher
    /// first; ZCamera acts on the initial view when it is activated.
    /// </summary>
    private static ZCamera Camera(Action<ZCamera>? setUp = null, float fov = 60f)
    {
        var obj = new SceneObject("Camera");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        obj.AddComponent<Dohyo.Engine.Camera>().fieldOfView = fov;
        var camera = obj.AddComponent<ZCamera>();
        setUp?.Invoke(camera);
        obj.SetActive(true);
        return camera;
    }

    [Theory]
    [InlineData(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center, 1.7778f, ZCamera.AdaptionType.Pos, 0f, 0f, -8.660f, 60f)]
    [InlineData(ZCamera.CoveringType.FitInside, ZCamera.Pivot.Center, 1.7778f, ZCamera.AdaptionType.Pos, 0f, 0f, -4.871f, 60f)]
    [InlineData(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Top, 0.5f, ZCamera.AdaptionType.Pos, 0f, -5f, -17.321f, 60f)]
    [InlineData(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Bottom, 0.5f, ZCamera.AdaptionType.Pos, 0f, 5f, -17.321f, 60f)]
    [InlineData(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center, 1.7778f, ZCamera.AdaptionType.FoV, 0f, 0f, -10f, 53.130f)]
    [InlineData(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center, 1f, ZCamera.AdaptionType.Pos, 0f, 0f, -8.660f, 60f)]
    public void ACoverMatchesOnePairOfEdgesAndAlignsThePivot(
        ZCamera.CoveringType type, ZCamera.Pivot pivot, float aspect, ZCamera.AdaptionType adaption, float x, float y, float z, float fov)
    {
        using var tasks = new TaskRun();
        var view = View(type, pivot);

        // Half the view is 5 units and half the field of view 30°, so matching the height needs 5
        // / tan 30° = 8.660. FitInside matches the width at 1.7778 and comes closer, to 4.871; at
        // an aspect of 0.5 Envelope backs off to 17.321. There the picture is 20 units high, so
        // aligning the tops moves the camera to y = -5. With FoV the distance stays 10 and the
        // angle becomes 2 × atan(5 / 10) = 53.130°.
        var (position, rotation, fieldOfView) = ZCamera.ComputeCover(view, new Vector3(0f, 0f, -10f), 60f, aspect, adaption, null);

        Assert.Equal(x, position.X, 2);
        Assert.Equal(y, position.Y, 2);
        Assert.Equal(z, position.Z, 2);
        Assert.Equal(fov, fieldOfView, 2);
        // The rotation must leave the forward axis on +z, since the view faces the camera
        // squarely.
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rotation)) < 1e-4f);
    }

    [Theory]
    [InlineData(ZCamera.Pivot.Top, 2f)]
    [InlineData(ZCamera.Pivot.Left, 0.5f)]
    public void FittingInsideWithAnAlignedPivotIsNotDoneAndSaysSo(ZCamera.Pivot pivot, float aspect)
    {
        using var tasks = new TaskRun();
        var view = View(ZCamera.CoveringType.FitInside, pivot);
        var start = new Vector3(1f, 2f, -30f);

        var (position, _, _) = ZCamera.ComputeCover(view, start, 60f, aspect, ZCamera.AdaptionType.Pos, tasks.Run.Runtime.Log);

        // The position comes back as it was given, and the log message is the only sign that no
        // framing was done.
        Assert.Equal(start, position);
        Assert.Contains(tasks.Run.Log, e => e.Message == "FitInside is not developed yet!");
    }

    // The view's corners must all be on the screen, and the view's centre in the screen's middle.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void AnEnvelopedViewIsWhollyOnTheScreenAndCentredOnEveryShape(int width, int height)
    {
        using var tasks = new TaskRun();
        // Set before the camera exists, because the initial view is framed on activation, with the
        // screen's shape at that time.
        tasks.Run.Host.SetScreenSize(width, height);
        // The view's ratio is 1.5, so the two narrower screens are bound by its width and the two
        // wider ones by its height.
        var view = View(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center, 12f, 8f);
        var camera = Camera(c => c.initialView = view);
        var cam = camera.GetComponent<Dohyo.Engine.Camera>()!;

        var centre = cam.WorldToScreenPoint(view.Transform.Position);
        Assert.Equal(width / 2f, centre.X, 1);
        Assert.Equal(height / 2f, centre.Y, 1);
        var touching = 0;
        foreach (var corner in new[] { new Vector3(-6f, -4f, 0f), new Vector3(6f, 4f, 0f) })
        {
            var screen = cam.WorldToScreenPoint(corner);
            Assert.InRange(screen.X, -0.5f, width + 0.5f);
            Assert.InRange(screen.Y, -0.5f, height + 0.5f);
            // Only a coordinate near 0 counts. Of two opposite corners just one can lie there, and
            // no tested shape has the ratio 1.5, where both pairs of edges would touch, so the
            // total is 1.
            touching += MathF.Abs(screen.X) < 1f || MathF.Abs(screen.Y) < 1f ? 1 : 0;
        }

        // One pair of edges lies on the picture's edges.
        Assert.Equal(1, touching);
    }

    [Fact]
    public void ResizingTheScreenFramesTheLastViewAgain()
    {
        using var tasks = new TaskRun();
        var view = View(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center, 12f, 8f);
        var camera = Camera(c => c.initialView = view);
        var portrait = camera.Transform.Position;

        tasks.Run.Host.SetScreenSize(1920, 1080);
        tasks.Run.Step();

        Assert.NotEqual(portrait, camera.Transform.Position);
        // Framing again also moves normalPos, the resting place that a shake returns to.
        Assert.Equal(camera.Transform.Position, camera.normalPos);
        var expected = ZCamera.ComputeCover(view, camera.Transform.Position, 60f, 1920f / 1080f, ZCamera.AdaptionType.Pos, null).Position;
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0.001f, 0)]
    [InlineData(0f, 0.0011f, 1)]
    [InlineData(0.5f, 0f, 5)]
    [InlineData(0.2f, 0.3f, 5)]
    public void ACoverIsImmediateOnlyWithoutDelayAndWithADurationAtTheThreshold(float delay, float duration, int framesUntilReached)
    {
        using var tasks = new TaskRun();
        var camera = Camera();
        var reached = new List<int>();
        var frame = 0;

        // The callback captures the variable frame, so it records how many steps had begun when
        // the cover was reached, with 0 meaning within the call itself. The duration threshold of
        // 0.001 s is inclusive. Delay and duration add up: 0.2 + 0.3 s take 5 steps.
        camera.CoverView(View(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center), delay, duration, () => reached.Add(frame));
        for (frame = 1; frame <= 10; frame++)
        {
            tasks.Run.Step();
        }

        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal(new[] { framesUntilReached }, reached);
    }

    [Fact]
    public void ASecondCoverCutsTheFirstShortAndStartsFromWhereTheCameraIs()
    {
        using var tasks = new TaskRun();
        var camera = Camera();
        var first = View(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center);
        var second = View(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center);
        second.Transform.Position = new Vector3(20f, 0f, 0f);
        var calls = new List<string>();

        camera.CoverView(first, 0f, 1f, () => calls.Add("first"));
        tasks.Run.Step(5);
        var midway = camera.Transform.Position;
        camera.CoverView(second, 0f, 1f, () => calls.Add("second"));
        // Starting the second cover must not make the camera jump; it moves on from the half-way
        // point.
        Assert.Equal(midway, camera.Transform.Position);
        // Twelve steps outlast the second cover's ten, and the first callback must still be
        // missing, as a cover cut short does not report that it was reached.
        tasks.Run.Step(12);

        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(20f, camera.Transform.Position.X, 3);
    }

    [Fact]
    public void AShakeMovesAroundTheCreationPlaceAndEndsExactlyOnIt()
    {
        using var tasks = new TaskRun();
        var camera = Camera();
        var home = camera.normalPos;

        camera.Shake(0.5f, 0.5f);
        var offsets = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            tasks.Run.Step();
            offsets.Add(Vector3.Distance(home, camera.Transform.Position));
        }

        // A cover during the shake does not change where it ends.
        camera.CoverView(View(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center, 40f, 40f), 0f, 0f);
        // Eight steps in all carry the shake past its 0.5 s end.
        tasks.Run.Step(4);

        Assert.Contains(offsets, d => d > 0f);
        // Each axis may stray by up to 0.5, so the largest distance is the cube's half diagonal,
        // √3 × 0.5 ≈ 0.866.
        Assert.All(offsets, d => Assert.True(d <= MathF.Sqrt(3f) * 0.5f));
        Assert.Equal(home, camera.Transform.Position);
    }

    [Fact]
    public void AFlashFadesInHoldsAndFadesOutThenHidesItsOverlay()
    {
        using var tasks = new TaskRun();
        var overlay = new SceneObject("Flash");
        var image = overlay.AddComponent<Image>();
        overlay.SetActive(false);
        var camera = Camera(c => c.flasher = image);

        // The colour's own alpha of 0.1 plays no part: the flash peaks at the separate 0.8, and
        // the durations are fade-in, hold and fade-out.
        camera.Flash(new GlobalCamMan.FlashData(new Color(1f, 0.9f, 0.8f, 0.1f), 0.8f, 0.2f, 0.2f, 0.4f));
        // The first entry is read before any step: the overlay is already active, but fully
        // transparent.
        var alphas = new List<float> { image.color.A };
        Assert.True(overlay.ActiveSelf);
        for (var i = 0; i < 9; i++)
        {
            tasks.Run.Step();
            alphas.Add(MathF.Round(image.color.A, 3));
        }

        // Fade in 0 → 0.4 → 0.8, hold, then an ease-in fade 0.8 × (1 − t²) over 0.4 s.
        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 0.8f, 0.8f, 0.75f, 0.6f, 0.35f, 0f, 0f }, alphas);
        Assert.False(overlay.ActiveSelf);
        // Only the alpha ends at 0; red, green and blue keep the flash's colour.
        Assert.Equal(new Color(1f, 0.9f, 0.8f, 0f), image.color);
    }

    [Fact]
    public void AFlashWithoutDurationsShowsAndHidesInOneStep()
    {
        using var tasks = new TaskRun();
        var overlay = new SceneObject("Flash");
        var image = overlay.AddComponent<Image>();
        overlay.SetActive(false);
        var camera = Camera(c => c.flasher = image);

        camera.Flash(new GlobalCamMan.FlashData(Color.White, 1f, 0f, 0f, 0f));

        // No step has run, so showing and hiding both happened inside the call to Flash.
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0f, image.color.A);
    }

    [Fact]
    public void AViewAlignedWithTheMainCameraIsExactlyItsPicture()
    {
        using var tasks = new TaskRun();
        var camera = Camera();
        // The view finds its camera by this tag, so it has to be set before the alignment calls.
        camera.SceneObject.Tag = Dohyo.Engine.Camera.MainCameraTag;
        var view = View(ZCamera.CoveringType.Envelope, ZCamera.Pivot.Center);
        view.distanceFromCam = 5f;

        view.AlignWithMainCamera();
        var before = camera.Transform.Position;
        // The reverse of the call above: fitting the camera to a view that was sized from its
        // picture has to put it back where it stood.
        view.AlignCameraWithView();

        // At 5 units with half of 60°, which is π / 6, the picture is 2 × 5 × tan 30° ≈ 5.774
        // high, and at 540 : 960 about 3.248 wide.
        var height = 2f * 5f * MathF.Tan(MathF.PI / 6f);
        Assert.Equal(height, view.Transform.LocalScale.Y, 3);
        Assert.Equal(height * (540f / 960f), view.Transform.LocalScale.X, 3);
        Assert.True(Vector3.Distance(before, camera.Transform.Position) < 1e-3f);
    }
}
