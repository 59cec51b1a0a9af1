/*
 * Runs tweens frame by frame and compares what they write, and when, with values worked out by
 * hand. A tween is made and configured between frames, the steps then advance it, and callbacks
 * set on it collect what the assertions read. A step is 0.1 s where TaskRun is given no other
 * length, so a 0.4 s tween writes at five frames, both ends included. Some tests check the tween's
 * lifetime instead: its entry in runningTweens, termination, and survival of a scene load.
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
    /// Three decimals hide float noise in the expected strings, and the invariant culture keeps the
    /// decimal point whatever the machine's locale.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // Each write of a float tween, as "value@frame". The tween is made between frames, so the end of frame 1
    // is the end of its creating frame.
    private static List<string> Record(TaskRun tasks, ZTween tween, Func<int> frame, int frames = 20)
    {
        var writes = new List<string>();
        var typed = (ZTweenFloat)tween;
        // Value and frame are read inside the callback, at the moment of the write, so the
        // returned list fills only as the caller steps.
        tween.SetOnUpdated(() => writes.Add($"{F(typed.CurValue)}@{frame()}"));
        return writes;
    }

    [Theory]
    [InlineData(0f, "0@1 2.5@2 5@3 7.5@4 10@5")]
    [InlineData(0.01f, "0@1 2.5@2 5@3 7.5@4 10@5")]
    [InlineData(0.011f, "0@2 2.5@3 5@4 7.5@5 10@6")]
    [InlineData(0.3f, "0@4 2.5@5 5@6 7.5@7 10@8")]
    public void ADelayAtOrBelowTheThresholdCountsAsZero(float delay, string expected)
    {
        using var tasks = new TaskRun();
        var frame = 0;
        // The delay shifts the whole series: 0.01 s still starts at frame 1, 0.011 s costs one
        // frame and 0.3 s costs three, so 10 lands at frame 8 instead of 5.
        var tween = ZTweener.FloatChange(0f, 10f, 0.4f).SetDelay(delay);
        var writes = Record(tasks, tween, () => frame);
        // The callback captures this same variable, so a write made during a step carries the
        // number of that step.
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

        // The start value 3 is not written: with no time to cover, the first update already
        // carries the target.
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
        // Forty steps of 0.05 s cover twice the duration, and the short step samples the curve
        // densely enough to catch it above 1.05.
        tasks.Run.Step(40);

        Assert.True(values.Max() > 1.05f);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void ACustomCurveEndingElsewhereStillEndsOnTheTarget()
    {
        using var tasks = new TaskRun();
        var parameters = new EasingEquationsParameters();
        // Both tangents equal the slope between the keys, so the curve is a straight line from 0
        // to 0.5 and stops halfway to the target.
        parameters.Custom.Curve = new KeyframeCurve(new CurveKey(0f, 0f, 0.5f, 0.5f), new CurveKey(1f, 0.5f, 0.5f, 0.5f));
        var values = new List<float>();
        var tween = (ZTweenFloat)ZTweener.FloatChange(0f, 10f, 0.4f).SetEasingType(new EasingType(MotionType.Custom, parameters));
        tween.SetOnUpdated(() => values.Add(tween.CurValue));
        tasks.Run.Step(10);

        // The write before the last is at 0.3 s of 0.4 s: 0.75 * 0.5 = 0.375 of the way, or 3.75.
        // The last write then jumps to 10 instead of the curve's 5.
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
        tasks.Run.Step(2);

        tween.Terminate();
        // Delay and duration add up to 1 s, so these 2 s would expose a tween that was still
        // running after Terminate.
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
        // Declared before the call because the completion callback captures it; the callback runs
        // only during the steps, when the variable is already assigned.
        ZTween? tween = null;
        tween = ZTweener.Move(target, new Vector3(4f, 0f, 0f), 0.2f)
            .SetOnUpdated(() => log.Add("updated x=" + F(target.Position.X)))
            .SetOnCompleted(() => log.Add("completed, running=" + ZTweener.tweenPlayer!.runningTweens.ContainsKey(tween!)));
        Assert.True(ZTweener.tweenPlayer!.runningTweens.ContainsKey(tween));
        tasks.Run.Step(5);

        // The x values are read from the transform itself, which shows that it is written before
        // the update callback runs. The tween has left runningTweens by the time the completion
        // callback looks.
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
        // The 0.3 s delay puts the first write at the fourth step, and that write carries the
        // scale of 1 captured by the Scale call, not the 9 set since.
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
        parent.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("Child").Transform;
        // Without the world pose the child keeps its local values, so the local target below does
        // not depend on the parent standing at x = 10.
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
        // 1.2 s is more than the whole duration, so the tween must end here however few frames the
        // load took.
        run.Host.StepSeconds(1.2f);

        Assert.Equal(1f, value);
    }

    [Fact]
    public void ARectangleTweenWithoutARectangleCompletesAndTouchesNothing()
    {
        using var tasks = new TaskRun();
        var log = new List<string>();
        ZTweener.RTAdaptRect(null, null, 0.5f).SetOnUpdated(() => log.Add("updated")).SetOnCompleted(() => log.Add("completed"));
        tasks.Run.Step(3);

        // Three steps are only 0.3 s, less than the 0.5 s duration, so the missing rectangle ends
        // the tween early, after a single update.
        Assert.Equal(new[] { "updated", "completed" }, log);
    }
}
