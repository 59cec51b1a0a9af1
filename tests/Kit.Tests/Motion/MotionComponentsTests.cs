/*
 * Plays the scale, marker and rectangle motions frame by frame and checks where they stand after a
 * known number of frames. Most tests build a component with Add and step a TaskRun, whose frames
 * last 0.1 s unless another time is passed; the rectangle test starts a UI scene instead. Linear
 * easing is used nearly throughout, so expected values can be worked out by hand. The cases cover
 * cycles, pauses, wrap modes, stopping midway and refused calls.
 */
using System.Numerics;
using Dohyo.Engine;
using Dohyo.Engine.Content;
using VeskoKit.Tests.Support;
using VeskoKit.ZTweeners;

namespace VeskoKit.Tests.Motion;

public sealed class MotionComponentsTests
{
    // An inactive object gets its components set up before they are created and enabled.
    private static T Add<T>(string name, Action<T> setUp, bool activate = true)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        // Runs before activation, so a motion that plays on enable already finds its scales,
        // easing and timing.
        setUp(component);
        if (activate)
        {
            obj.SetActive(true);
        }

        return component;
    }

    [Fact]
    public void APingPongGoesThereAndBackWithAOneFrameRestAndNeverRestsOnAnEnd()
    {
        using var tasks = new TaskRun();
        var motion = Add<ScaleToScaleMotion>("Pulse", m =>
        {
            m.scaleA = new Vector3(1f);
            m.scaleB = new Vector3(2f);
            m.easingType = new EasingType(MotionType.Linear, new EasingEquationsParameters());
            // Five frames to a cycle, so the scale moves by 0.2 a frame.
            m.cycleDuration = 0.5f;
        });
        var xs = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            tasks.Run.Step();
            xs.Add(motion.Transform.LocalScale.X);
        }

        // Frames of 0.1 s: 1.0 1.2 1.4 1.6 1.8, one frame held, then 2.0 1.8 ... going back.
        Assert.Equal(new[] { 1f, 1.2f, 1.4f, 1.6f, 1.8f, 1.8f, 2f, 1.8f, 1.6f, 1.4f, 1.2f, 1.2f, 1f }, xs.Take(13).Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void PausesBetweenCyclesAreDrawnFromTheirRangesAndTheFirstFromItsOwn()
    {
        using var tasks = new TaskRun();
        // A fixed seed makes the drawn pauses the same on each run, which the check for differing
        // lengths relies on.
        KitRandom.Source = new Random(7);
        var motion = Add<ScaleToScaleMotion>("Pulse", m =>
        {
            m.scaleA = new Vector3(1f);
            m.scaleB = new Vector3(2f);
            m.easingType = new EasingType(MotionType.Linear, new EasingEquationsParameters());
            // Only two moving frames to a cycle, so 80 frames hold many pauses.
            m.cycleDuration = 0.2f;
            // Both ends are equal, so the first pause is exactly 0.5 s, or 5 frames.
            m.firstCycleDelay = new FloatRange(0.5f, 0.5f);
            m.newCyclesDelay = new FloatRange(0.1f, 0.3f);
        });

        // Frames where the scale did not change are pauses; the first lasts 5 frames, each later one 1 to 3.
        var pauses = new List<int>();
        var run = 0;
        // Read before any frame runs, so the first pause is counted from its first frame.
        var last = motion.Transform.LocalScale.X;
        for (var i = 0; i < 80; i++)
        {
            tasks.Run.Step();
            var now = motion.Transform.LocalScale.X;
            // Exact comparison is intended: a paused motion leaves the scale as it was.
            if (now == last)
            {
                run++;
            }
            else if (run > 0)
            {
                // A pause is stored only when movement ends it, so one cut off by the end of the
                // loop is not counted short.
                pauses.Add(run);
                run = 0;
            }

            last = now;
        }

        Assert.Equal(5, pauses[0]);
        Assert.All(pauses.Skip(1), p => Assert.InRange(p, 1, 3));
        // Guards against one draw being reused for every pause.
        Assert.True(pauses.Skip(1).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(MotionWrapMode.Loop, 1.2f)]
    [InlineData(MotionWrapMode.Once, 1.8f)]
    public void LoopStartsOverFromTheStartAndAnyOtherModePlaysOneCycle(MotionWrapMode mode, float afterSecondCycleBegins)
    {
        using var tasks = new TaskRun();
        var motion = Add<ScaleToScaleMotion>("Pulse", m =>
        {
            m.scaleA = new Vector3(1f);
            m.scaleB = new Vector3(2f);
            m.easingType = new EasingType(MotionType.Linear, new EasingEquationsParameters());
            m.wrapMode = mode;
        });
        // Five moving frames take the scale to 1.8 and a sixth holds it. Loop starts again from 1
        // in the seventh and is at 1.2 in the eighth, while Once stays at 1.8.
        tasks.Run.Step(8);

        Assert.Equal(afterSecondCycleBegins, motion.Transform.LocalScale.X, 3);
        // The pattern is false both for a missing handle and for a finished one.
        Assert.Equal(mode == MotionWrapMode.Loop, motion.motionEnum is { IsRunning: true });
    }

    [Fact]
    public void OvershootIsCutOffAndNormalStateRestoresTheCreatedScale()
    {
        using var tasks = new TaskRun(0.05f);
        var motion = Add<ScaleToScaleMotion>("Pulse", m =>
        {
            // Set before activation, so 5 is the scale that the motion takes as its normal state.
            // It differs from both ends of the cycle, so the restore can be told apart.
            m.Transform.LocalScale = new Vector3(5f);
            m.scaleA = new Vector3(1f);
            m.scaleB = new Vector3(2f);
            m.easingType = new EasingType(MotionType.EaseOutBack, new EasingEquationsParameters());
        });
        var max = 0f;
        for (var i = 0; i < 10; i++)
        {
            tasks.Run.Step();
            // EaseOutBack rises above 1 on its way, to 1.0625 at the middle, which would make the
            // scale 2.0625 if it were not cut off.
            max = MathF.Max(max, motion.Transform.LocalScale.X);
        }

        motion.Stop();
        motion.GoToNormalState();

        Assert.True(max <= 2f);
        Assert.Equal(new Vector3(5f), motion.Transform.LocalScale);
    }

    [Fact]
    public void PlayOnAnObjectInactiveInTheHierarchyDoesNothing()
    {
        using var tasks = new TaskRun();
        // Nothing starts on enabling, so a handle could only come from the Play call below.
        var motion = Add<ObjectMotion>("Idle", m => m.playOnEnable = false);
        motion.SceneObject.SetActive(false);

        motion.Play();

        Assert.Null(motion.motionEnum);
    }

    [Fact]
    public void ATransMotionStartsOnItsFirstMarkerAndFollowsMovingMarkers()
    {
        using var tasks = new TaskRun();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(10f, 0f, 0f);
        b.LocalScale = new Vector3(3f);
        a.Position = new Vector3(-4f, 0f, 0f);
        var motion = Add<TransToTransMotion>("Mover", m =>
        {
            m.pointA = a;
            m.pointB = b;
            m.playOnEnable = false;
            m.easingType = new EasingType(MotionType.Linear, new EasingEquationsParameters());
        });
        // The marker's position is taken on activation, although nothing has been played.
        Assert.Equal(a.Position, motion.Transform.Position);

        motion.Play();
        // The first frame of a cycle is at progress 0, so three frames bring it to 0.4.
        tasks.Run.Step(3);
        b.Position = new Vector3(20f, 0f, 0f);
        tasks.Run.Step();

        // The fourth frame of the cycle is 0.3 s in, the way now measured to the moved marker.
        Assert.Equal(-4f + (24f * 0.6f), motion.Transform.Position.X, 3);
        Assert.Equal(1f + (2f * 0.6f), motion.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void AControlStartingHiddenHidesAtOnceAndShowGrowsAfterItsDelay()
    {
        using var tasks = new TaskRun();
        var control = Add<ScaleMotionControl>("Badge", c =>
        {
            c.startVisible = false;
            // Waits 0.2 s, then grows for 0.4 s. Show is expected to end at One, so with true in
            // fourth place the Vector3.Zero that follows is not the target.
            c.showMotion = new ScaleMotion(0.2f, 0.4f, new EasingType(MotionType.Linear, new EasingEquationsParameters()), true, Vector3.Zero);
            c.hideMotion = new ScaleMotion(0f, 0.2f, new EasingType(MotionType.Linear, new EasingEquationsParameters()), false, Vector3.Zero);
        });
        Assert.Equal(Vector3.Zero, control.Transform.LocalScale);
        Assert.False(control.isVisible);

        control.Show(false);
        // These two frames only use up the delay, so the scale is still 0. The next two cover 0.2
        // of the 0.4 s and bring it to 0.5.
        tasks.Run.Step(2);
        Assert.Equal(0f, control.Transform.LocalScale.X, 3);
        tasks.Run.Step(2);
        Assert.Equal(0.5f, control.Transform.LocalScale.X, 3);
        // Two frames would finish the growth; the rest show that it stays at its end and no longer
        // counts as playing.
        tasks.Run.Step(4);
        Assert.Equal(Vector3.One, control.Transform.LocalScale);
        Assert.False(control.showMotion.IsPlaying());
    }

    [Fact]
    public void HidingDuringAShowStopsItWhereItStandsAndShrinksFromThere()
    {
        using var tasks = new TaskRun();
        var linear = new EasingType(MotionType.Linear, new EasingEquationsParameters());
        var control = Add<ScaleMotionControl>("Badge", c =>
        {
            c.startVisible = false;
            c.showMotion = new ScaleMotion(0f, 1f, linear, false, Vector3.One);
            c.hideMotion = new ScaleMotion(0f, 0.5f, linear, false, Vector3.Zero);
        });
        control.Show(false);
        // Half of the one-second show, so the object is well short of full size.
        tasks.Run.Step(5);
        var reached = control.Transform.LocalScale.X;

        control.Hide(false);
        // Checked before another frame runs: Hide itself stops the show and must not make the
        // scale jump.
        Assert.False(control.showMotion.IsPlaying());
        Assert.Equal(reached, control.Transform.LocalScale.X);
        tasks.Run.Step();
        Assert.True(control.Transform.LocalScale.X < reached);
        // Seven frames in all since Hide, more than the five that its 0.5 s needs.
        tasks.Run.Step(6);
        Assert.Equal(Vector3.Zero, control.Transform.LocalScale);
    }

    [Fact]
    public void AnUninitialisedMotionRefusesToPlayOrStopAndSaysWhy()
    {
        using var tasks = new TaskRun();
        // Built on its own with no owning control, so nothing has initialised it.
        var motion = new ScaleMotion();

        Assert.False(motion.Play(false));
        Assert.False(motion.Stop());
        // One message from Play and one from Stop; neither throws.
        Assert.Equal(2, tasks.Run.Log.Count(e => e.Message == "Motion was not initialized."));
    }

    [Fact]
    public void GoingToAnotherRectangleTerminatesTheFirstTweenAndStartsFromWhereTheRectangleIs()
    {
        using var content = new KitContent();
        content.Scene("UI", """
            [ { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "scaleMode": "ConstantPixelSize" } } ], "children": [
                { "name": "Moving", "components": [ { "type": "UIRect", "fields": { "sizeDelta": [100, 100] } }, { "type": "RectToRect", "fields": {
                    "rectsPlaces": [ "Canvas/Left", "Canvas/Right" ], "duration": 0.4, "easingType": { "Easing": "Linear" } } } ] },
                { "name": "Left", "components": [ { "type": "UIRect", "fields": { "anchoredPosition": [-200, 0], "sizeDelta": [50, 50] } } ] },
                { "name": "Right", "components": [ { "type": "UIRect", "fields": { "anchoredPosition": [200, 0], "sizeDelta": [300, 300] } } ] } ] } ]
            """);
        using var run = content.Start();
        // The tween's 0.4 s then takes four frames.
        run.Host.FrameTime = 0.1f;
        run.Step(2);
        var mover = run.Runtime.FindFirst<RectToRect>()!;
        // Left and Right lie 200 to either side of this point, in pixels because the canvas has a
        // constant pixel size.
        var centre = run.Runtime.Screen.Width / 2f;

        mover.GoToRect(0);
        // Taken before the second GoToRect, which puts another tween in its place.
        var first = mover.myTween!;
        var terminated = false;
        first.SetOnTerminated(() => terminated = true);
        // Three of the four frames, so the rectangle is still on its way to Left when it is
        // redirected.
        run.Step(3);
        var halfway = mover.Transform.Position.X;
        mover.GoToRect(1);
        run.Step(8);

        Assert.True(terminated);
        Assert.InRange(halfway, centre - 199f, centre - 1f);
        Assert.Equal(centre + 200f, mover.Transform.Position.X, 1);
        // The target's size is taken over along with its place.
        Assert.Equal(new Vector2(300f, 300f), mover.myRT!.sizeDelta);
    }
}
