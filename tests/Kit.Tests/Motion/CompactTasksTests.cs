/*
 * Checks when a compact task calls its start, step and end callbacks, and what cuts it short.
 * TaskRun supplies a player component and frames of a fixed length, so times turn into frame
 * counts. The first test records a whole timeline as text, and the other two end a task early,
 * through its object or through its handle, then run on to see that nothing more is called.
 */
using System.Globalization;
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Motion;

public sealed class CompactTasksTests
{
    // What a compact task does, frame by frame: "@n" is the number of frames run since the call that started it.
    [Theory]
    [InlineData(0.001f, 0.001f, true, 0.1f, "start@0 t=1@0 end@0")]
    [InlineData(0f, 0f, false, 0.1f, "start@0 end@0")]
    [InlineData(0f, 0.5f, false, 0.1f, "start@0 end@5")]
    [InlineData(0f, 0.3f, true, 0.1f, "start@0 t=0@0 t=0.33@1 t=0.67@2 t=1@3 end@3")]
    [InlineData(0.2f, 0.4f, true, 0.1f, "start@2 t=0@2 t=0.25@3 t=0.5@4 t=0.75@5 t=1@6 end@6")]
    [InlineData(0.5f, 0f, true, 0.1f, "start@5 t=1@5 end@5")]
    [InlineData(0f, 0.5f, true, 1f, "start@0 t=0@0 t=1@1 end@1")]
    public void ACompactTaskWaitsThenStepsEveryFrameAndEndsOnExactlyOne(float startAfter, float duration, bool withStep, float frameTime, string expected)
    {
        using var tasks = new TaskRun(frameTime);
        var timeline = new List<string>();
        // The callbacks capture the variable itself, so each entry shows the frame in progress
        // when it is called, and 0 during the starting call.
        var frames = 0;

        // For a delay of 0.2, a duration of 0.4 and frames of 0.1, two frames pass first, then t
        // grows by 0.1 / 0.4 = 0.25 a frame and reaches 1 at frame 6.
        CompactTasks.StartCompactTask(
            tasks.Player,
            startAfter,
            duration,
            withStep ? t => timeline.Add($"t={t.ToString("0.##", CultureInfo.InvariantCulture)}@{frames}") : null,
            () => timeline.Add($"start@{frames}"),
            () => timeline.Add($"end@{frames}"));
        for (frames = 1; frames <= 12; frames++)
        {
            tasks.Run.Step();
        }

        Assert.Equal(expected, string.Join(" ", timeline));
    }

    [Fact]
    public void ACompactTaskEndsWithItsObject()
    {
        using var tasks = new TaskRun();
        var ended = false;
        CompactTasks.StartCompactTask(tasks.Player, 0f, 0.5f, _ => { }, onEnd: () => ended = true);
        tasks.Run.Step(2);

        // Two of the five frames have run, so the end is still to come. The ten frames below would
        // reach it if the task outlived its active object.
        tasks.Player.SceneObject.SetActive(false);
        tasks.Run.Step(10);

        Assert.False(ended);
    }

    [Fact]
    public void TheRoutineCanBeKeptByHandleAndStopped()
    {
        using var tasks = new TaskRun();
        var steps = new List<float>();
        // Started through StartTask to get the handle that Stop needs.
        var task = tasks.Player.StartTask(CompactTasks.CompactTask(0f, 1f, steps.Add, null, null));
        tasks.Run.Step(2);

        task.Stop();
        tasks.Run.Step(10);

        // t = 0 on starting, then 0.1 and 0.2 from the two frames.
        Assert.Equal(3, steps.Count);
        Assert.DoesNotContain(1f, steps);
    }
}
