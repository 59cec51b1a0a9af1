/*
 * Checks when clip events call their method, how often, and on which object. The constructor
 * rewrites the rig's controller with two more states and adds their clips, then starts the host;
 * the animators of Fighter, Boss's Model and Dummy all use that controller. Tests play a state,
 * let time pass by frames or by a direct Evaluate, and read the calls and game times a CallCounter
 * recorded. Calls due within one step are made in order, and a call may itself change the state.
 */
namespace Dohyo.Engine.Tests.Animation;

public sealed class ClipEventTests : IDisposable
{
    /// <summary>
    /// Boss carries the CallCounter on the parent and the Animator on its child Model, so a call
    /// has to climb one level. Dummy has no counter at all, neither on itself nor above it.
    /// </summary>
    private const string Boss = """
    { "name": "Boss", "components": [ { "type": "CallCounter" } ],
      "children": [ { "name": "Model", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Fighter" } } ],
                      "children": [ { "name": "Body", "children": [ { "name": "Arm" } ] } ] } ] },
    { "name": "Dummy", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Fighter" } } ] }
    """;

    private readonly FighterRig rig = new(extraObjects: Boss);

    public ClipEventTests()
    {
        // Replace matches the exact text of the Strike state, spaces included; if that text
        // changes in FighterRig, nothing is inserted and the two new states are missing. It must
        // run before Start, because it overwrites a file the rig has already written.
        rig.Content.Settings("Anim/Fighter", "AnimatorController", FighterRig.Controller.Replace(
            "{ \"name\": \"Strike\" }",
            """
            { "name": "Strike" },
            { "name": "Starting", "clip": "Anim/Start" },
            { "name": "Swing", "clip": "Anim/Swing", "transitions": [ { "to": "Idle", "exitTime": 1, "blendTime": 0 } ] }
            """));
        rig.Content.Settings("Anim/Start", "AnimationClip", """{ "length": 1, "events": [ { "time": 0, "method": "Ring" } ] }""");
        rig.Content.Settings("Anim/Swing", "AnimationClip", """{ "length": 0.5, "events": [ { "time": 0.5, "method": "Ring" } ] }""");
        rig.Start();
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AnEventIsCalledOncePerPlayAtItsTimeAndAgainOnTheNextPlay()
    {
        rig.Animator.SetTrigger("Attack");
        rig.Step();
        // Punch was entered by a transition in the frame just run, so its time 0 is the current
        // game time.
        var entered = rig.Runtime.Time.Time;

        rig.Step(20);
        var first = Assert.Single(rig.Counter.calls);
        Assert.Equal("OnAttack", first.Method);
        Assert.Equal(entered + 0.25f, first.Time, 4);
        Assert.Equal("Idle", rig.State);

        rig.Animator.SetTrigger("Attack");
        rig.Step(20);
        Assert.Equal(2, rig.Counter.Count("OnAttack"));

        rig.Animator.Play("Punch");
        rig.Step(20);
        Assert.Equal(3, rig.Counter.Count("OnAttack"));
    }

    [Fact]
    public void ALoopingClipCallsOncePerLoop()
    {
        rig.Animator.Play("Looping");
        rig.Step(32);

        // Two seconds of a 0.5 s loop with its event an eighth of a second into each loop.
        Assert.Equal(4, rig.Counter.Count("Ring"));
        // The times are compared without tolerance, which works because they and the frame time
        // are exact in binary.
        Assert.Equal(new[] { 0.125f, 0.625f, 1.125f, 1.625f }, rig.Counter.calls.Select(c => c.Time).ToArray());
    }

    [Fact]
    public void ALongStepCallsForEveryLoopItPasses()
    {
        rig.Animator.Play("Looping");
        rig.Animator.Evaluate(0f);

        rig.Animator.Evaluate(1.2f);

        // 1.2 s from the start passes the event at 0.125, 0.625 and 1.125 s; the next would be at
        // 1.625 s.
        Assert.Equal(3, rig.Counter.Count("Ring"));
    }

    [Theory]
    [InlineData("Starting")]
    [InlineData("Swing")]
    public void EventsAtTheVeryStartOrEndOfAClipAreCalledOnce(string state)
    {
        rig.Animator.Play(state);
        // 24 frames are 1.5 s, longer than either clip, so a repeat after the end would be
        // counted. Swing also leaves for Idle at the very moment its event is due, and the call
        // must still be made.
        rig.Step(24);

        Assert.Equal(1, rig.Counter.Count("Ring"));
    }

    [Fact]
    public void AnimatorSpeedScalesWhenEventsHappen()
    {
        rig.Animator.speed = 2f;
        rig.Animator.Play("Punch");
        rig.Step();
        // After Play the first frame already advances the state, so the play began one frame
        // before the current time. At double speed the event at 0.25 s of the clip falls 0.125 s
        // after that.
        var entered = rig.Runtime.Time.Time - FighterRig.Frame;

        rig.Step(10);

        Assert.Equal(entered + 0.125f, Assert.Single(rig.Counter.calls).Time, 4);
    }

    [Fact]
    public void WhenTheAnimatedObjectHasNoReceiverTheNearestAncestorWithOneIsCalled()
    {
        var model = rig.Object("Boss").Transform.Find("Model")!.SceneObject.GetComponent<Animator>()!;
        var boss = rig.Object("Boss").GetComponent<CallCounter>()!;

        model.SetTrigger("Attack");
        rig.Step(20);

        Assert.Equal(1, boss.Count("OnAttack"));
        // Fighter's counter belongs to an unrelated object and must stay empty.
        Assert.Empty(rig.Counter.calls);
    }

    [Fact]
    public void AStateFadingOutMakesNoCalls()
    {
        // Punch is hit half way into its first quarter and fades out over 0.5 s, past its event's time.
        rig.Animator.SetTrigger("Attack");
        rig.Step(2);
        rig.Animator.SetTrigger("Hit");
        rig.Step(20);

        Assert.Empty(rig.Counter.calls);
    }

    [Fact]
    public void ACallThatPlaysAnotherStateEndsTheCallsOfTheStateItLeaves()
    {
        // One step passes the loop's call twice; the first call plays Run, so the second is never made.
        rig.Counter.onRing = () => rig.Animator.Play("Run", 0.9f);
        rig.Animator.Play("Looping");
        rig.Animator.Evaluate(0f);

        rig.Animator.Evaluate(0.7f);

        Assert.Equal(new[] { "Ring" }, rig.Counter.calls.Select(c => c.Method).ToArray());
        // Moving is false, yet Run has not begun to leave: a state just played keeps its place for
        // the rest of that evaluation.
        Assert.Equal("Run", rig.State);
    }

    [Fact]
    public void AnEventWithoutAnyReceiverIsLoggedOnce()
    {
        var dummy = rig.Object("Dummy").GetComponent<Animator>()!;
        using var capture = rig.Runtime.Log.BeginCapture();

        dummy.Play("Looping");
        rig.Step(32);

        // The loop passes its event four times in these two seconds, but one line is logged. It
        // names the event's time within the clip, not the game time.
        var line = Assert.Single(capture.Messages);
        Assert.Contains("'Dummy'", line);
        Assert.Contains("calls 'Ring' at 0.125 s, but no component on the object or its parents has that public method", line);
    }
}
