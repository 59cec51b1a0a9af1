/*
 * Pins down which value a tween writes in which frame, and how delays, easing, termination, time
 * scale and the loss of the player change that. A test makes a tween between frames, attaches
 * listeners that log its writes, steps the run and compares the whole log. With the default
 * TaskRun frame of 0.1 s, a tween from 0 to 10 over 0.4 s writes 0, 2.5, 5, 7.5 and 10 in five
 * successive frames. The frame counter must be raised before the step it names, or the logged
 * numbers would be one too low.
 */
using System.Globalization;
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;
using VeskoKit.ZTweeners;

namespace VeskoKit.Tests.Motion;

public sealed class ZTweenerTests
{
    /// <summary>
    /// Keeps at most three decimals, drops trailing zeros and uses a point under any culture, so
    /// the expected strings can be written as 2.5 or 10.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // Each write of a float tween, as "value@frame". The tween is made between frames, so the end of frame 1
    // is the end of its creating frame.
    private static List<string> Record(TaskRun tasks, ZTween tween, Func<int> frame, int frames = 20)
    {
        var writes = new List<string>();
        var typed = (ZTweenFloat)tween;
        // Value and frame are read at the moment of the write. That is why the frame comes as a
        // Func: a plain int would stay at its number from the call.
        tween.SetOnUpdated(() => writes.Add($"{F(typed.CurValue)}@{frame()}"));
        return writes;
    }

    /// <summary>
    /// A delay of 0.01 s still starts in frame 1, while 0.011 s is kept and costs a whole frame of
    /// 0.1 s. A delay of 0.3 s costs three frames, so the writes begin in frame 4.
    /// </summary>
    [Theory]
    [InlineData(0f, "0@1 2.5@2 5@3 7.5@4 10@5")]
    [InlineData(0.01f, "0@1 2.5@2 5@3 7.5@4 10@5")]
    [InlineData(0.011f, "0@2 2.5@3 5@4 7.5@5 10@6")]
    [InlineData(0.3f, "0@4 2.5@5 5@6 7.5@7 10@8")]
    public void ADelayAtOrBelowTheThresholdCountsAsZero(float delay, string expected)
    {
        using var tasks = new TaskRun();
        var frame = 0;
        var tween = ZTweener.FloatChange(0f, 10f, 0.4f).SetDelay(delay);
        var writes = Record(tasks, tween, () => frame);
        for (frame = 1; frame <= 12; frame++)
        {
            tasks.Run.Step();
        }

        Assert.Equal(expected, string.Join(" ", writes));
    }

    [Fact]
    public void DelayAndEasingChainedInTheCreatingFrameAreHonoured()
    {
        using var tasks = new TaskRun();
        var frame = 0;
        // Delay and easing are set after the tween was made, so it must not fix them before its
        // first step. The delay of 0.5 s moves the first write from frame 1 to frame 6.
        var tween = ZTweener.FloatChange(0f, 10f, 0.4f)
            .SetDelay(0.5f)
            .SetEasingType(new EasingType(MotionType.EaseIn, new EasingEquationsParameters()));
        var writes = Record(tasks, tween, () => frame);
        for (frame = 1; frame <= 12; frame++)
        {
            tasks.Run.Step();
        }

        // 0.25² = 0.0625, 0.5² = 0.25, 0.75² = 0.5625 of the way, starting half a second later.
        Assert.Equal("0@6 0.625@7 2.5@8 5.625@9 10@10", string.Join(" ", writes));
    }

    [Fact]
    public void AZeroDurationWritesTheTargetOnceThenCompletes()
    {
        using var tasks = new TaskRun();
        var log = new List<string>();
        var tween = (ZTweenFloat)ZTweener.FloatChange(3f, 7f, 0f);
        tween.SetOnUpdated(() => log.Add("updated " + F(tween.CurValue))).SetOnCompleted(() => log.Add("completed"));
        tasks.Run.Step(5);

        // The start value 3 is not written. One write of the target and one completion are all
        // that the five frames may bring.
        Assert.Equal(new[] { "updated 7", "completed" }, log);
    }

    [Fact]
    public void AnOvershootingCurvePassesTheTargetAndTheLastWriteIsExact()
    {
        using var tasks = new TaskRun(0.05f);
        var values = new List<float>();
        var tween = (ZTweenFloat)ZTweener.FloatChange(0f, 1f, 1f)
            .SetEasingType(new EasingType(MotionType.EaseOutBack, new EasingEquationsParameters()));
        tween.SetOnUpdated(() => values.Add(tween.CurValue));
        tasks.Run.Step(40);

        // Progress must not be clamped to 1, or the overshoot would be lost. The last value is
        // compared without a tolerance, so it has to be the target itself and not a rounded result
        // of the curve.
        Assert.True(values.Max() > 1.05f);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void ACustomCurveEndingElsewhereStillEndsOnTheTarget()
    {
        using var tasks = new TaskRun();
        var parameters = new EasingEquationsParameters();
        // Both slopes are 0.5, so the curve is a straight line from 0 to 0.5. At three quarters of
        // the time it gives 0.375, or 3.75 of 10. Its own end would give 5, yet the last write has
        // to be 10.
        parameters.Custom.Curve = new KeyframeCurve(new CurveKey(0f, 0f, 0.5f, 0.5f), new CurveKey(1f, 0.5f, 0.5f, 0.5f));
        var values = new List<float>();
        var tween = (ZTweenFloat)ZTweener.FloatChange(0f, 10f, 0.4f).SetEasingType(new EasingType(MotionType.Custom, parameters));
        tween.SetOnUpdated(() => values.Add(tween.CurValue));
        tasks.Run.Step(10);

        Assert.Equal(3.75f, values[^2], 3);
        Assert.Equal(10f, values[^1]);
    }

    [Fact]
    public void TerminatingDuringTheDelayWritesNothingAndNeverCompletes()
    {
        using var tasks = new TaskRun();
        var log = new List<string>();
        var tween = ZTweener.FloatChange(0f, 1f, 0.5f).SetDelay(0.5f)
            .SetOnUpdated(() => log.Add("updated"))
            .SetOnCompleted(() => log.Add("completed"))
            .SetOnTerminated(() => log.Add("terminated"));
        // Two frames are 0.2 s of the 0.5 s delay. The 20 frames after the termination outlast
        // delay and duration together, so a tween still alive would show in the log.
        tasks.Run.Step(2);

        tween.Terminate();
        tasks.Run.Step(20);

        Assert.Equal(new[] { "terminated" }, log);
        Assert.DoesNotContain(tween, ZTweener.tweenPlayer!.runningTweens.Keys);
    }

    [Fact]
    public void AtCompletionTheWriterRunsFirstThenThePlayerForgetsTheTweenThenTheCaller()
    {
        using var tasks = new TaskRun();
        var target = new SceneObject("Target").Transform;
        var log = new List<string>();
        ZTween? tween = null;
        tween = ZTweener.Move(target, new Vector3(4f, 0f, 0f), 0.2f)
            .SetOnUpdated(() => log.Add("updated x=" + F(target.Position.X)))
            .SetOnCompleted(() => log.Add("completed, running=" + ZTweener.tweenPlayer!.runningTweens.ContainsKey(tween!)));
        Assert.True(ZTweener.tweenPlayer!.runningTweens.ContainsKey(tween));
        tasks.Run.Step(5);

        // x is read from the target and not from the tween, so 0, 2 and 4 show that the position
        // is already written when the listener runs.
        Assert.Equal(new[] { "updated x=0", "updated x=2", "updated x=4", "completed, running=False" }, log);
    }

    [Fact]
    public void TransformTweensStartFromWhereTheObjectWasAtTheCall()
    {
        using var tasks = new TaskRun();
        var target = new SceneObject("Target").Transform;
        target.LocalScale = Vector3.One;
        ZTweener.Scale(target, new Vector3(3f), 0.2f).SetDelay(0.3f);

        // Moved by something else during the delay: the first step snaps back to the start.
        target.LocalScale = new Vector3(9f);
        // The delay of 0.3 s puts the first write in frame 4. Its progress is 0, so it writes the
        // scale taken at the call, 1, over the 9.
        tasks.Run.Step(4);
        Assert.Equal(Vector3.One, target.LocalScale);

        tasks.Run.Step(5);
        Assert.Equal(new Vector3(3f), target.LocalScale);
    }

    [Fact]
    public void RotationsAndLocalPlacesReachTheirTargets()
    {
        using var tasks = new TaskRun();
        var parent = new SceneObject("Parent").Transform;
        // The parent stands away from the origin, so a local target treated as a world position
        // would end in the wrong place.
        parent.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        var turn = Rotations.FromEuler(0f, 90f, 0f);

        child.ZTweenMoveLocal(new Vector3(0f, 2f, 0f), 0.3f);
        child.ZTweenRotateLocal(turn, 0.3f);
        parent.ZTweenRotate(Rotations.FromEuler(0f, 0f, 0f), 0.1f);
        tasks.Run.Step(6);

        Assert.Equal(new Vector3(0f, 2f, 0f), child.LocalPosition);
        Assert.True(Rotations.Angle(turn, child.LocalRotation) < 0.01f);
    }

    [Fact]
    public void ATweenKeepsRunningAcrossASceneLoad()
    {
        using var content = new KitContent();
        content.Scene("A", """[ { "name": "Holder" } ]""").Scene("B");
        using var run = content.Start();
        run.Step();
        var value = -1f;
        var tween = (ZTweenFloat)ZTweener.FloatChange(0f, 1f, 1f);
        tween.SetOnUpdated(() => value = tween.CurValue);
        run.Runtime.Scenes.LoadScene("B");
        run.RunUntilScene("B");
        // 1.2 s is longer than the whole tween, so it has time to finish in scene B whatever
        // passed during the load.
        run.Host.StepSeconds(1.2f);

        Assert.Equal(1f, value);
    }

    [Fact]
    public void ARectangleTweenWithoutARectangleCompletesAndTouchesNothing()
    {
        using var tasks = new TaskRun();
        var log = new List<string>();
        // With no rectangle the tween does not wait out its 0.5 s: it updates and completes once
        // within three frames, 0.3 s, and a caller waiting for completion still hears it.
        ZTweener.RTAdaptRect(null, null, 0.5f).SetOnUpdated(() => log.Add("updated")).SetOnCompleted(() => log.Add("completed"));
        tasks.Run.Step(3);

        Assert.Equal(new[] { "updated", "completed" }, log);
    }

    // Runs the frames 1..count, with the frame's number readable by the listeners.
    private static void RunFrames(TaskRun tasks, ref int frame, int count)
    {
        // The end is worked out once from the current number, so calls follow on: after 2 frames,
        // a count of 6 runs frames 3 to 8. The ref matters because the listeners capture the
        // caller's variable and must see it change.
        for (var end = frame + count; frame < end;)
        {
            frame++;
            tasks.Run.Step();
        }
    }

    [Fact]
    public void TerminatingMidFlightStopsOnlyThatTween()
    {
        using var tasks = new TaskRun();
        var frame = 0;
        var first = ZTweener.FloatChange(0f, 10f, 0.4f).SetOnCompleted(() => Assert.Fail("completed after its end"));
        var second = ZTweener.FloatChange(0f, 10f, 0.4f);
        var firstWrites = Record(tasks, first, () => frame);
        var secondWrites = Record(tasks, second, () => frame);
        // Fetched before the termination, because the player drops the tween then and the handle
        // could no longer be looked up.
        var handle = ZTweener.tweenPlayer!.runningTweens[first];
        RunFrames(tasks, ref frame, 2);

        first.Terminate();
        RunFrames(tasks, ref frame, 6);

        Assert.Equal("0@1 2.5@2", string.Join(" ", firstWrites));
        Assert.Equal("0@1 2.5@2 5@3 7.5@4 10@5", string.Join(" ", secondWrites));
        Assert.True(handle.WasStopped);
        Assert.Empty(ZTweener.tweenPlayer.runningTweens);
    }

    [Fact]
    public void ANewTweenOfTheSameKindReplacesTheRunningOneOnItsTarget()
    {
        using var tasks = new TaskRun();
        var target = new SceneObject("Target").Transform;
        target.LocalScale = Vector3.One;
        var frame = 0;
        var log = new List<string>();
        var first = ZTweener.Scale(target, new Vector3(3f), 0.4f).SetOnUpdated(() => log.Add($"first@{frame}"));
        RunFrames(tasks, ref frame, 2);

        // As the game's bump does: the running tween is terminated and a new one takes over the target from
        // where the first left it (1.5, a quarter of the way).
        first.Terminate();
        // Going from 1.5 to 0.5 over 0.2 s takes three writes, in frames 3 to 5. Another "first"
        // entry among them would mean that both tweens drive the scale.
        ZTweener.Scale(target, new Vector3(0.5f), 0.2f).SetOnUpdated(() => log.Add($"second {F(target.LocalScale.X)}@{frame}"));
        RunFrames(tasks, ref frame, 6);

        Assert.Equal(new[] { "first@1", "first@2", "second 1.5@3", "second 1@4", "second 0.5@5" }, log);
        Assert.Equal(new Vector3(0.5f), target.LocalScale);
    }

    [Fact]
    public void TweensStepInTheOrderTheyWereMadeDelayedOrNotAndTheLastMadeWritesLast()
    {
        using var tasks = new TaskRun();
        var target = new SceneObject("Target").Transform;
        var frame = 0;
        var log = new List<string>();
        // Made first but delayed by 0.2 s, so it writes in frames 3 to 7, while plain writes in
        // frames 1 to 3. Frame 3 is the one they share.
        var delayed = (ZTweenVector3)ZTweener.Move(target, new Vector3(5f, 0f, 0f), 0.4f).SetDelay(0.2f);
        var plain = (ZTweenVector3)ZTweener.Move(target, new Vector3(9f, 0f, 0f), 0.2f);
        delayed.SetOnUpdated(() => log.Add($"delayed@{frame}")).SetOnCompleted(() => log.Add($"delayed done@{frame}"));
        plain.SetOnUpdated(() => log.Add($"plain@{frame}")).SetOnCompleted(() => log.Add($"plain done@{frame}"));
        RunFrames(tasks, ref frame, 3);

        // Both write the same position: the later one made wins in every frame they share.
        Assert.Equal(plain.CurValue, target.Position);

        // Made in a later frame: it starts at that frame's end, then steps after the others.
        ZTweener.FloatChange(0f, 1f, 0.1f).SetOnUpdated(() => log.Add($"later@{frame}")).SetOnCompleted(() => log.Add($"later done@{frame}"));
        RunFrames(tasks, ref frame, 5);

        Assert.Equal(
            new[]
            {
                "plain@1", "plain@2", "delayed@3", "plain@3", "plain done@3", "delayed@4", "later@4",
                "delayed@5", "later@5", "later done@5", "delayed@6", "delayed@7", "delayed done@7",
            },
            log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void TweensEndWithThePlayersObjectAndLaterTweensRunAgain(string how)
    {
        using var tasks = new TaskRun();
        var frame = 0;
        var before = ZTweener.FloatChange(0f, 10f, 0.4f).SetOnCompleted(() => Assert.Fail("completed after its player went"));
        var beforeWrites = Record(tasks, before, () => frame);
        RunFrames(tasks, ref frame, 2);

        var player = ZTweener.tweenPlayer!;
        if (how == "deactivate")
        {
            // Switching the object off ends its tweens for good. The earlier tween must not resume
            // when the object is switched on again two frames later.
            player.SceneObject.SetActive(false);
            RunFrames(tasks, ref frame, 2);
            player.SceneObject.SetActive(true);
        }
        else
        {
            tasks.Run.Runtime.Destroy(player.SceneObject);
            RunFrames(tasks, ref frame, 2);
        }

        // Starts in frame 5 in both rows. After the deactivation the same player serves it; after
        // the destroy ZTweener has to supply a new one, which the last assertion checks.
        var after = ZTweener.FloatChange(0f, 10f, 0.2f);
        var afterWrites = Record(tasks, after, () => frame);
        RunFrames(tasks, ref frame, 4);

        // A destroy takes effect at the end of the frame, so the tween still writes in frame 3.
        Assert.Equal(how == "destroy" ? "0@1 2.5@2 5@3" : "0@1 2.5@2", string.Join(" ", beforeWrites));
        Assert.Equal("0@5 5@6 10@7", string.Join(" ", afterWrites));
        Assert.Equal(how == "destroy", ZTweener.tweenPlayer != player);
    }

    [Fact]
    public void TimeScaleSlowsAndPausesBlendsAndDelays()
    {
        using var tasks = new TaskRun();
        var frame = 0;
        var running = ZTweener.FloatChange(0f, 10f, 0.4f);
        var delayed = ZTweener.FloatChange(0f, 10f, 0.2f).SetDelay(0.2f);
        var runningWrites = Record(tasks, running, () => frame);
        var delayedWrites = Record(tasks, delayed, () => frame);
        RunFrames(tasks, ref frame, 1);

        var time = tasks.Run.Runtime.Time;
        time.TimeScale = 0f;
        RunFrames(tasks, ref frame, 2);
        time.TimeScale = 0.5f;
        RunFrames(tasks, ref frame, 2);
        time.TimeScale = 1f;
        RunFrames(tasks, ref frame, 5);

        // At scale 0 the tween still writes in frames 2 and 3, but makes no progress. At 0.5 a
        // frame counts 0.05 s, an eighth of 0.4 s, hence 1.25. The 0.2 s delay gathers 0, 0, 0.05,
        // 0.05 and 0.1 s in frames 2 to 6, so the delayed tween starts in frame 6 instead of frame
        // 3.
        Assert.Equal("0@1 0@2 0@3 1.25@4 2.5@5 5@6 7.5@7 10@8", string.Join(" ", runningWrites));
        Assert.Equal("0@6 5@7 10@8", string.Join(" ", delayedWrites));
    }

    [Theory]
    [InlineData(0f, "0@1 2.5@2 5@3 7.5@4 10@5")]
    [InlineData(0.3f, "0@4 2.5@5 5@6 7.5@7 10@8")]
    public void ATweenRunOnATaskOfItsOwnKeepsItsTiming(float delay, string expected)
    {
        using var tasks = new TaskRun();
        var frame = 0;
        var tween = new ZTweenFloat(0f, 10f, 0.4f);
        tween.SetDelay(delay);
        var writes = Record(tasks, tween, () => frame);
        // Runs the steps of the tween as a plain task, without ZTweener starting it. Its writes
        // must fall in the same frames as those of the delay test with equal delays.
        var task = tasks.Player.StartTask(tween.Tweening());
        RunFrames(tasks, ref frame, 10);

        Assert.Equal(expected, string.Join(" ", writes));
        Assert.False(task.IsRunning);
    }
}
