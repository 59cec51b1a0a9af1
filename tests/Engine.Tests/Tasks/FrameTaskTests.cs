/*
 * Runs coroutine-style frame tasks on a headless host and checks in which frame each kind of wait
 * resumes, and how tasks end, nest, fail and start again. The constructor loads a scene with two
 * Runner objects and steps once, so a test begins between frames at frame 1. Routines write
 * "start@frame" and "resume@frame" into the runner's log, which the tests compare with an exact
 * sequence after stepping the host. The same behaviour is driven by the iterator method Routine
 * and by the nested class HandWrittenRoutine, which also counts how often it is told that it
 * ended.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;
    private readonly Runner runner;

    public FrameTaskTests()
    {
        content.Scene("Main", """[ { "name": "R", "components": [ { "type": "Runner" } ] }, { "name": "Other", "components": [ { "type": "Runner" } ] } ]""");
        host = content.Start();
        // Set before the first step. At 0.1 s a frame, a wait of 0.15 s spans two frames and one
        // of 0.25 s spans three.
        host.FrameTime = 0.1f;
        host.Step();
        // Looked up once here. The second object, "Other", exists so that a test can show that one
        // component's tasks are independent of another's.
        runner = host.Runtime.FindObject("R")!.GetComponent<Runner>()!;
    }

    public void Dispose()
    {
        // The host was started from the content, so it is shut down before the content goes.
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Read when a log entry is written, so an entry carries the frame in which the routine
    /// actually ran.
    /// </summary>
    private int Frame => host.Runtime.Time.FrameCount;

    /// <summary>
    /// Logs one start and then one resume per repeat, yielding the same wait object each time. With
    /// repeats 2 the log gets three entries, and the task ends in the run that writes the last one.
    /// </summary>
    private IEnumerator<Wait?> Routine(Wait? wait, int repeats = 1)
    {
        runner.log.Add($"start@{Frame}");
        for (var i = 0; i < repeats; i++)
        {
            yield return wait;
            runner.log.Add($"resume@{Frame}");
        }
    }

    /// <summary>
    /// The waits are named by strings here and built inside the test. In the physics case both
    /// resumes fall in frame 2, because one 0.1 s frame holds several physics steps.
    /// </summary>
    public static TheoryData<string, string[], bool> WaitCases
    {
        get
        {
            var cases = new (string Kind, string[] Expected)[]
            {
                // Started between frames at frame 1: each wait resumes at the frame shown.
                ("null", new[] { "start@1", "resume@2", "resume@3" }),
                ("next frame", new[] { "start@1", "resume@2", "resume@3" }),
                ("end of frame", new[] { "start@1", "resume@2", "resume@3" }),

                // 0.25 s at 0.1 s a frame: time reaches 0.35 at frame 4 (1.5 frames of physics are owed before).
                ("0.25 seconds", new[] { "start@1", "resume@4", "resume@7" }),
                ("physics step", new[] { "start@1", "resume@2", "resume@2" }),
            };

            // Each with a yield routine and with the same routine written by hand.
            var data = new TheoryData<string, string[], bool>();
            foreach (var (kind, expected) in cases)
            {
                data.Add(kind, expected, false);
                data.Add(kind, expected, true);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesAtItsMoment(string kind, string[] expected, bool handWritten)
    {
        // The last arm catches any other name, here "physics step". The single WaitForSeconds is
        // yielded twice and has to count its full 0.25 s again the second time: frame 4, then
        // frame 7.
        Wait? wait = kind switch
        {
            "null" => null,
            "next frame" => WaitForNextFrame.Instance,
            "end of frame" => WaitForEndOfFrame.Instance,
            "0.25 seconds" => new WaitForSeconds(0.25f),
            _ => WaitForPhysicsStep.Instance,
        };

        var routine = handWritten ? new HandWrittenRoutine(this, wait, repeats: 2) : Routine(wait, repeats: 2);
        var task = runner.StartTask(routine);
        // Runs frames 2 to 8, one past the latest expected resume at frame 7, so an extra resume
        // would show in the log.
        host.Step(7);

        Assert.Equal(expected, runner.log);
        Assert.False(task.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandWrittenRoutineHearsOnceThatItEnded(bool stopped)
    {
        // Ended has to be called once whichever way the routine finishes: by returning false from
        // its third step, or by Stop while it waits.
        var routine = new HandWrittenRoutine(this, null, repeats: 2);
        var task = runner.StartTask(routine);
        if (stopped)
        {
            task.Stop();
            // The second Stop hits a task that is already stopped and must not raise EndedCount to
            // 2.
            task.Stop();
        }

        host.Step(5);

        Assert.Equal(1, routine.EndedCount);
        Assert.Equal(stopped ? new[] { "start@1" } : new[] { "start@1", "resume@2", "resume@3" }, runner.log);
    }

    [Fact]
    public void ATaskRunsAtOnceUpToItsFirstWait()
    {
        // No frame is stepped here, so the entry can only come from StartTask running the routine
        // itself.
        runner.StartTask(Routine(null));
        Assert.Equal(new[] { "start@1" }, runner.log);
    }

    [Fact]
    public void EndOfFrameWaitStartedDuringAFrameResumesInThatSameFrame()
    {
        var order = new List<string>();
        // This local function hides the class's Routine and writes to its own list.
        IEnumerator<Wait?> Routine()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"end@{Frame}");
        }

        // Start it from inside frame 2.
        IEnumerator<Wait?> Starter()
        {
            yield return null;
            order.Add($"start@{Frame}");
            runner.StartTask(Routine());
        }

        runner.StartTask(Starter());
        // Frame 2 resumes the starter, which starts the second task in mid-frame; that task's wait
        // ends with the same frame. The table above shows the other case: a wait started between
        // frames 1 and 2 ends with frame 2.
        host.Step(2);
        Assert.Equal(new[] { "start@2", "end@2" }, order);
    }

    [Fact]
    public void PhysicsStepWaitsResumeOncePerPhysicsStepNeverTwiceInOne()
    {
        var resumes = new List<int>();
        IEnumerator<Wait?> Routine()
        {
            while (true)
            {
                yield return WaitForPhysicsStep.Instance;
                resumes.Add(host.Runtime.Time.PhysicsStepCount);
            }
        }

        // The constructor's frame may already have counted physics steps, so the expected numbers
        // are relative to this value.
        var before = host.Runtime.Time.PhysicsStepCount;
        runner.StartTask(Routine());
        host.Step(3);

        // 0.1 s frames owe 5 steps each: every step resumed the task exactly once.
        Assert.Equal(Enumerable.Range(before + 1, 15), resumes);
    }

    [Fact]
    public void StoppingByHandleEndsOnlyThatTask()
    {
        var first = runner.StartTask(Routine(null, repeats: 5));
        var second = runner.StartTask(Routine(null, repeats: 5));
        host.Step();

        runner.StopTask(first);
        host.Step(2);

        Assert.False(first.IsRunning);
        Assert.True(first.WasStopped);
        Assert.True(second.IsRunning);
        // Two starts at frame 1, two resumes at frame 2, then two more from the second task alone
        // at frames 3 and 4.
        Assert.Equal(2 + 2 + 2, runner.log.Count);
    }

    [Fact]
    public void StopAllEndsEveryTaskOfTheComponentButNotOthers()
    {
        var other = host.Runtime.FindObject("Other")!.GetComponent<Runner>()!;
        var mine = runner.StartTask(Routine(null, 10));
        var theirs = other.StartTask(Routine(null, 10));

        // Both tasks are checked without another frame, so stopping has to take effect within the
        // call.
        runner.StopAllTasks();

        Assert.False(mine.IsRunning);
        Assert.True(theirs.IsRunning);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void TasksAndDelayedCallsEndWithTheirObject(string how)
    {
        var task = runner.StartTask(Routine(null, 10));
        runner.CallLater(runner.Tick, 0.5f);
        if (how == "deactivate")
        {
            runner.SceneObject.SetActive(false);
        }
        else
        {
            host.Runtime.Destroy(runner.SceneObject);
        }

        // Ten frames make 1 s, twice the delay of the call, so a call that outlived its object
        // would have raised the tick count.
        host.Step(10);
        if (how == "deactivate")
        {
            // Switching the object on again must not revive what ended when it was switched off,
            // hence another ten frames.
            runner.SceneObject.SetActive(true);
            host.Step(10);
        }

        Assert.False(task.IsRunning);
        Assert.Equal(0, runner.ticks);
        Assert.False(runner.IsCallPending(runner.Tick));
    }

    [Fact]
    public void NestedTasksWaitForTheInnerOneToFinish()
    {
        IEnumerator<Wait?> Outer()
        {
            runner.log.Add("outer start");
            // StartTask runs Inner up to its own wait before Outer yields, which puts "inner
            // start" second in the log. The returned task is itself the wait. Inner's 0.15 s pass
            // at frame 3, and Outer goes on in that same frame.
            yield return runner.StartTask(Inner());
            runner.log.Add($"outer resumed@{Frame}");
        }

        IEnumerator<Wait?> Inner()
        {
            runner.log.Add("inner start");
            yield return new WaitForSeconds(0.15f);
            runner.log.Add($"inner done@{Frame}");
        }

        runner.StartTask(Outer());
        host.Step(4);

        Assert.Equal(new[] { "outer start", "inner start", "inner done@3", "outer resumed@3" }, runner.log);
    }

    [Fact]
    public void StoppingAnInnerTaskLetsTheOuterGoOn()
    {
        FrameTask? inner = null;
        IEnumerator<Wait?> Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        IEnumerator<Wait?> Outer()
        {
            inner = runner.StartTask(Forever());
            yield return inner;
            runner.log.Add("outer resumed");
        }

        runner.StartTask(Outer());
        host.Step(2);
        // No frame follows, so Stop itself has to resume the waiting outer task before it returns.
        inner!.Stop();

        Assert.Equal(new[] { "outer resumed" }, runner.log);
    }

    [Fact]
    public void TimeScaleZeroFreezesTimedWaitsButNotFrameWaits()
    {
        runner.StartTask(Routine(new WaitForSeconds(0.05f)));
        runner.StartTask(Routine(null));
        host.Runtime.Time.TimeScale = 0;
        // Frames 2 to 6 are still counted while scaled time stands still. The frame wait resumes
        // at 2, and the 0.05 s wait only at 7, the first frame in which time moves again.
        host.Step(5);
        Assert.Equal(new[] { "start@1", "start@1", "resume@2" }, runner.log);

        host.Runtime.Time.TimeScale = 1;
        host.Step();
        Assert.Equal("resume@7", runner.log[^1]);
    }

    [Fact]
    public void AnExceptionInATaskEndsItAndIsLoggedWhenTheRunDoesNotRethrow()
    {
        // A second host on the same content, because rethrowing is chosen when a host is built.
        // The routine throws after its first wait, so the exception arises inside a stepped frame
        // and not inside StartTask.
        using var quiet = new HeadlessHost(content.Root, new[] { typeof(Runner).Assembly }, rethrowExceptions: false).Start();
        var r = quiet.Runtime.FindObject("R")!.GetComponent<Runner>()!;
        using var capture = quiet.Runtime.Log.BeginCapture();
        IEnumerator<Wait?> Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var task = r.StartTask(Faulty());
        quiet.Step(2);

        Assert.False(task.IsRunning);
        // The logged message has to carry both the exception's text and the quoted name of the
        // object that owns the task.
        Assert.Contains(capture.Messages, m => m.Contains("boom") && m.Contains("'R'"));
    }

    [Fact]
    public void AWaitUntilResumesInTheFirstLaterFrameWhereItHolds()
    {
        var open = false;
        runner.StartTask(Routine(new WaitUntil(() => open)));
        // The condition is false in frames 2 to 4. It turns true between frames, so frame 5 is the
        // first that can see it.
        host.Step(3);
        open = true;
        host.Step();

        Assert.Equal(new[] { "start@1", "resume@5" }, runner.log);
    }

    // A routine written as a class: logs like Routine, waiting on the same wait each time.
    [Fact]
    public void ARoutineStartedAgainRunsOnItsPreparedHandleAsAFreshTaskWould()
    {
        var routine = new HandWrittenRoutine(this, null, repeats: 1);
        // Preparing yields a handle without running the routine: the log's first entry comes from
        // RestartTask.
        var prepared = runner.PrepareTask(routine);
        Assert.False(prepared.IsRunning);

        var first = runner.RestartTask(prepared, routine);
        host.Step(2);
        // A finished routine keeps its step count, so it has to be rewound before it can log a
        // start again.
        routine.Rewind();
        var second = runner.RestartTask(first, routine);
        host.Step(2);

        Assert.Same(prepared, first);
        Assert.Same(first, second);
        Assert.False(second.IsRunning);
        Assert.Equal(new[] { "start@1", "resume@2", "start@3", "resume@4" }, runner.log);
        Assert.Equal(2, routine.EndedCount);
    }

    [Fact]
    public void ARoutineStoppedWhileWaitingAndStartedAgainAtOnceStepsOnceAFrame()
    {
        var routine = new HandWrittenRoutine(this, null, repeats: 3);
        var task = runner.RestartTask(runner.PrepareTask(routine), routine);
        host.Step();
        // Stopped between frames while it waits for frame 3. The new run logs its start at once,
        // still at frame 2, and then one resume in each of frames 3 to 5.
        task.Stop();
        routine.Rewind();

        // The stopped task is still in the scheduler's list for the next frame: the start takes another handle.
        var again = runner.RestartTask(task, routine);
        host.Step(3);

        Assert.NotSame(task, again);
        Assert.False(task.IsRunning);
        Assert.Equal(new[] { "start@1", "resume@2", "start@2", "resume@3", "resume@4", "resume@5" }, runner.log);
    }

    [Fact]
    public void AHandleOfAnotherRoutineOrStillRunningIsNotTakenOver()
    {
        var routine = new HandWrittenRoutine(this, null, repeats: 5);
        // With a null handle RestartTask has nothing to reuse and supplies a new one.
        var running = runner.RestartTask(null, routine);
        var other = new HandWrittenRoutine(this, null, repeats: 1);

        Assert.NotSame(running, runner.RestartTask(running, other));
        Assert.True(running.IsRunning);
    }

    /// <summary>
    /// The class counterpart of Routine. The engine calls Step for the start and after each wait,
    /// and NextWait takes the place of the yielded value.
    /// </summary>
    private sealed class HandWrittenRoutine : FrameRoutine
    {
        private readonly FrameTaskTests test;
        private readonly Wait? wait;
        private readonly int repeats;
        private int steps;

        public HandWrittenRoutine(FrameTaskTests test, Wait? wait, int repeats)
        {
            this.test = test;
            this.wait = wait;
            this.repeats = repeats;
        }

        public int EndedCount { get; private set; }

        /// <summary>
        /// Has to run before the object is started again: after a full run steps is repeats + 1,
        /// which the equality test in Step would no longer match.
        /// </summary>
        public void Rewind() => steps = 0;

        protected override bool Step()
        {
            test.runner.log.Add(steps == 0 ? $"start@{test.Frame}" : $"resume@{test.Frame}");
            // Compares first and then counts, so Step runs repeats + 1 times. With repeats 2,
            // steps 0 and 1 set a wait, and step 2 logs the last resume and returns false.
            if (steps++ == repeats)
            {
                return false;
            }

            NextWait = wait;
            return true;
        }

        protected override void Ended() => EndedCount++;
    }
}
