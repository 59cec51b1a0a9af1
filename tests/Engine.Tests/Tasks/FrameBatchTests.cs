/*
 * Checks in which frame, and in which order, a FrameBatch steps the routines that wait on it.
 * Member is a FrameRoutine that adds its name, step and frame to the shared log, and most of the
 * tests compare that log as one string. The constructor runs one frame before a test begins, so a
 * task started on the fixture's host takes step 0 at once, in frame 1, and the first pass of the
 * batch comes with the next host.Step, in frame 2.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Tasks;

public sealed class FrameBatchTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;
    private readonly Runner runner;
    private readonly Runner other;
    private readonly List<string> log = new();

    public FrameBatchTests()
    {
        content.Scene("Main", """[ { "name": "R", "components": [ { "type": "Runner" } ] }, { "name": "Other", "components": [ { "type": "Runner" } ] } ]""");
        host = content.Start();
        host.FrameTime = 0.1f;
        host.Step();
        runner = host.Runtime.FindObject("R")!.GetComponent<Runner>()!;
        other = host.Runtime.FindObject("Other")!.GetComponent<Runner>()!;
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private int Frame => host.Runtime.Time.FrameCount;

    private string Log => string.Join(" ", log);

    private Member Join(FrameBatch batch, string name, int steps = 3, Component? on = null)
    {
        var member = new Member(this, batch, name, steps);
        // StartTask runs step 0 before it returns, so during that step Task is still null, and an
        // OnStep or Waits set after Join first applies to step 1.
        member.Task = (on ?? runner).StartTask(member);
        return member;
    }

    [Fact]
    public void RoutinesStepOnceAFrameInTheOrderTheyJoinedUntilTheyFinish()
    {
        var batch = new FrameBatch(runner);
        // With steps: 2 this routine logs a0, a1 and a2, since the step that returns false logs
        // too; it ends in frame 3 and b in frame 4.
        var a = Join(batch, "a", steps: 2);
        var b = Join(batch, "b", steps: 3);
        host.Step(5);

        // Each runs its first step at once and is stepped by the batch from the next frame.
        Assert.Equal("a0@1 b0@1 a1@2 b1@2 a2@3 b2@3 b3@4", Log);
        Assert.False(a.Task!.IsRunning);
        Assert.False(b.Task!.IsRunning);
        Assert.False(a.Task.WasStopped);
        Assert.Equal((1, 1), (a.EndedCount, b.EndedCount));
        Assert.Equal(0, batch.Count);
    }

    [Fact]
    public void ARoutineThatJoinsInAFrameIsFirstSteppedInTheNextOneWhereverItJoined()
    {
        var batch = new FrameBatch(runner);

        // A task parked ahead of the batch's own task starts one member before the batch's turn in frame 2.
        IEnumerator<Wait?> Starter()
        {
            yield return null;
            Join(batch, "early");
        }

        // Started before a joins, so this task has its turn ahead of the batch's in frame 2. The
        // batch then steps a, early, inner in that order: early0 is logged before a1, yet early1
        // comes after a2.
        runner.StartTask(Starter());
        var a = Join(batch, "a", steps: 4);

        // A member starts another from inside the batch's pass.
        a.OnStep = k =>
        {
            if (k == 2)
            {
                Join(batch, "inner");
            }
        };
        host.Step(3);

        Assert.Equal("a0@1 early0@2 a1@2 a2@3 inner0@3 early1@3 a3@4 early2@4 inner1@4", Log);
    }

    [Fact]
    public void StoppingARoutineByItsHandleEndsOnlyThatOneWhoeverStopsIt()
    {
        var batch = new FrameBatch(runner);
        var a = Join(batch, "a", steps: 9);
        var b = Join(batch, "b", steps: 9);
        var c = Join(batch, "c", steps: 9);
        var d = Join(batch, "d", steps: 9);
        host.Step();
        b.Task!.Stop();

        // In frame 3, a stops d (later in the list, not yet stepped) and c stops itself.
        a.OnStep = k =>
        {
            if (k == 2)
            {
                d.Task!.Stop();
            }
        };
        c.OnStep = k =>
        {
            if (k == 2)
            {
                // c2 is already logged when c stops itself; its Step still returns true, yet no c3
                // follows and Ended runs once.
                c.Task!.Stop();
            }
        };
        host.Step(3);

        Assert.Equal("a0@1 b0@1 c0@1 d0@1 a1@2 b1@2 c1@2 d1@2 a2@3 c2@3 a3@4 a4@5", Log);
        Assert.Equal(new[] { 0, 1, 1, 1 }, new[] { a, b, c, d }.Select(m => m.EndedCount));
        Assert.True(a.Task!.IsRunning);
        Assert.True(b.Task.WasStopped && c.Task!.WasStopped && d.Task!.WasStopped);
        Assert.Equal(1, batch.Count);
    }

    [Fact]
    public void ARoutineWaitingOnAnythingElseLeavesAndRejoinsBehindTheOthers()
    {
        var batch = new FrameBatch(runner);
        var a = Join(batch, "a", steps: 4);
        Join(batch, "b", steps: 4);
        // After a1 in frame 2, a waits for the end of the frame instead of the batch. So a2 still
        // falls in frame 2, and a joins again behind b, which puts b2 before a3 in frame 3.
        a.Waits = k => k == 1 ? WaitForEndOfFrame.Instance : batch;
        host.Step(3);

        Assert.Equal("a0@1 b0@1 a1@2 b1@2 a2@2 b2@3 a3@3 b3@4 a4@4", Log);
    }

    [Fact]
    public void TasksWaitingOnARoutineResumeWhenItFinishes()
    {
        var batch = new FrameBatch(runner);
        IEnumerator<Wait?> Outer()
        {
            // The task handle itself serves as the wait. Step m2 finishes the routine in frame 3,
            // and Outer goes on in that same frame, not one later.
            yield return Join(batch, "m", steps: 2).Task;
            log.Add($"outer@{Frame}");
        }

        runner.StartTask(Outer());
        host.Step(3);

        Assert.Equal("m0@1 m1@2 m2@3 outer@3", Log);
    }

    [Fact]
    public void WhileTheBatchsObjectIsInactiveItsRoutinesAreSteppedOneByOne()
    {
        // The batch sits on Other while a and b run on R, so switching Other off takes away the
        // batch's task but not theirs; own runs on Other and ends with it.
        var batch = new FrameBatch(other);
        var a = Join(batch, "a", steps: 7);
        var b = Join(batch, "b", steps: 7);
        var own = Join(batch, "own", steps: 7, on: other);
        host.Step();

        // The batch's task ends with its object; its own object's routines end too, the others go on.
        other.SceneObject.SetActive(false);
        host.Step(2);
        other.SceneObject.SetActive(true);
        host.Step(3);

        Assert.Equal(
            "a0@1 b0@1 own0@1 a1@2 b1@2 own1@2 a2@3 b2@3 a3@4 b3@4 a4@5 b4@5 a5@6 b5@6 a6@7 b6@7",
            Log);
        Assert.False(own.Task!.IsRunning);
        Assert.True(a.Task!.IsRunning && b.Task!.IsRunning);

        // Back in the batch once its object is active again.
        Assert.Equal(2, batch.Count);
    }

    [Fact]
    public void AnExceptionInARoutineEndsOnlyThatOneAndIsLogged()
    {
        // Needs a host of its own: with rethrowExceptions off, the exception is logged and the
        // frames go on.
        using var quiet = new HeadlessHost(content.Root, new[] { typeof(Runner).Assembly }, rethrowExceptions: false).Start();
        var r = quiet.Runtime.FindObject("R")!.GetComponent<Runner>()!;
        using var capture = quiet.Runtime.Log.BeginCapture();
        var batch = new FrameBatch(r);
        // Built by hand because Join would start them on the fixture's runner. Their entries take
        // the frame from the fixture's host, which is not stepped here, so the last assert counts
        // entries (c0 to c4) and ignores frames.
        var members = new[] { "a", "b", "c" }.Select(name => new Member(this, batch, name, steps: 5)).ToArray();
        foreach (var member in members)
        {
            member.Task = r.StartTask(member);
        }

        members[1].OnStep = k =>
        {
            if (k == 2)
            {
                throw new InvalidOperationException("boom");
            }
        };
        quiet.Step(4);

        Assert.Contains(capture.Messages, m => m.Contains("boom") && m.Contains("'R'"));
        Assert.Equal(new[] { true, false, true }, members.Select(m => m.Task!.IsRunning));
        Assert.Equal(1, members[1].EndedCount);
        Assert.Equal(5, log.Count(entry => entry.StartsWith('c')));
    }

    [Fact]
    public void ARoutineWrittenWithYieldCannotJoinAndWaitsOneFrameInstead()
    {
        var batch = new FrameBatch(runner);
        using var capture = host.Runtime.Log.BeginCapture();
        // A method with yield compiles to a plain iterator, not a FrameRoutine, so the batch does
        // not take it in: it resumes one frame later and a logged message names FrameBatch.
        IEnumerator<Wait?> Routine()
        {
            log.Add($"start@{Frame}");
            yield return batch;
            log.Add($"resume@{Frame}");
        }

        runner.StartTask(Routine());
        host.Step(2);

        Assert.Equal("start@1 resume@2", Log);
        Assert.Contains(capture.Messages, m => m.Contains(nameof(FrameBatch)));
        Assert.Equal(0, batch.Count);
    }

    // Logs "name<step>@frame" at every step; finishes after the given number of steps.
    private sealed class Member : FrameRoutine
    {
        private readonly FrameBatchTests test;
        private readonly FrameBatch batch;
        private readonly string name;
        private readonly int steps;
        private int step;

        public Member(FrameBatchTests test, FrameBatch batch, string name, int steps)
        {
            this.test = test;
            this.batch = batch;
            this.name = name;
            this.steps = steps;
        }

        public FrameTask? Task { get; set; }

        public Action<int>? OnStep { get; set; }

        // The wait after each step; the batch unless set.
        public Func<int, Wait?>? Waits { get; set; }

        public int EndedCount { get; private set; }

        protected override bool Step()
        {
            var k = step++;
            test.log.Add($"{name}{k}@{test.Frame}");
            OnStep?.Invoke(k);
            if (k == steps)
            {
                return false;
            }

            // A Waits that returns null falls back to the batch, so a plain one-frame wait cannot
            // be asked for this way.
            NextWait = Waits?.Invoke(k) ?? batch;
            return true;
        }

        /// <summary>
        /// Counts the calls so that tests can show that finishing, being stopped and throwing each
        /// end a routine once.
        /// </summary>
        protected override void Ended() => EndedCount++;
    }
}
