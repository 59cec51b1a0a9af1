/*
 * Checks which transition an animator takes, when it takes it, and what the arm's pose is
 * meanwhile. Tests set parameters or call Play, advance the rig by frames of 1/16 s, and compare
 * the state name and the arm's position with values worked out from FighterRig's controller and
 * clips. Frame counts depend on how a state was entered: the frame that takes a transition shows
 * the new state at time 0, while the first frame after Play already moves it on. Changing the
 * frame time, a blend time or a keyed position therefore invalidates many numbers here.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.Animation;

public sealed class AnimatorTransitionTests : IDisposable
{
    private readonly FighterRig rig = new();

    public AnimatorTransitionTests() => rig.Start();

    public void Dispose() => rig.Dispose();

    // Each case: what is set on the animator (parameter=value, ! for a trigger), and the state the next frame is in.
    public static TheoryData<string, string> Conditions => new()
    {
        { "", "Idle" },
        { "Attack!", "Punch" },
        { "Attack! Armed=true", "Strike" },
        { "Armed=true", "Idle" },
        { "Moving=true", "Run" },
        { "Grounded=false", "Fall" },
        { "Level=3", "High" },
        { "Level=2", "Idle" },
        { "Level=-1", "Low" },
        { "Level=1", "One" },
        { "Mode=7", "Moded" },
        { "Speed=0.75", "Fast" },
        { "Speed=0.5", "Idle" },
        { "Speed=-1", "Back" },
        { "Speed=0.25", "Quarter" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void TheFirstTransitionWhoseConditionsAllHoldIsTaken(string settings, string expected)
    {
        // An empty piece would make Apply throw, as it holds neither '!' nor '=', so empty entries
        // are dropped before the loop.
        foreach (var setting in settings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Apply(rig.Animator, setting);
        }

        rig.Step();

        Assert.Equal(expected, rig.State);
    }

    [Fact]
    public void AStatePlayedOnceLeavesAtItsExitTime()
    {
        rig.Animator.SetTrigger("Attack");
        // This frame enters Punch at time 0, so seven further frames give 7/16 s of a 0.5 s clip,
        // or 7/8, and the eighth reaches the exit time.
        rig.Step();
        Assert.Equal("Punch", rig.State);

        // Punch lasts 0.5 s = 8 frames and leaves when its normalised time reaches 1.
        rig.Step(7);
        Assert.Equal("Punch", rig.State);
        Assert.Equal(7f / 8f, rig.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        rig.Step();
        Assert.Equal("Idle", rig.State);
    }

    [Fact]
    public void AConditionMetBeforeTheExitTimeWaitsForIt()
    {
        rig.Animator.Play("Guard");
        rig.Animator.SetBool("Armed", true);

        // Guard has no clip, so one play counts as 1 s; it may leave from half way.
        rig.Step(7);
        // Seven frames after Play make 0.4375 of the one-second play, just under the exit time of
        // 0.5; the eighth reaches it exactly, and Armed has been true throughout.
        Assert.Equal("Guard", rig.State);
        rig.Step();
        Assert.Equal("Strike", rig.State);
    }

    [Fact]
    public void ACrossFadePassesThroughInBetweenPosesAndEndsOnTheNewState()
    {
        rig.Step();
        Assert.Equal(FighterRig.Rest, rig.Arm.LocalPosition);

        rig.Animator.SetBool("Moving", true);
        var xs = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            rig.Step();
            // Sample i lies i frames into the fade, since the first step only starts it; x is 10 *
            // i / 8, so sample 4 is 5 and sample 8 is the full 10.
            xs.Add(rig.Arm.LocalPosition.X);
        }

        // Eight frames of 1/16 s make the 0.5 s fade: 0, 1.25, 2.5, ... then Run's own 10.
        Assert.Equal(0f, xs[0], 4);
        Assert.Equal(1.25f, xs[1], 4);
        Assert.Equal(5f, xs[4], 4);
        Assert.Equal(10f, xs[8], 4);
        Assert.Equal(10f, xs[9], 4);
        Assert.True(rig.Animator.IsInTransition == false);

        // Fading back out returns the arm to its rest pose, which Idle does not key.
        rig.Animator.SetBool("Moving", false);
        // One frame starts the fade and four more bring it to 0.25 s, half way from 10 to the rest
        // position's 0. The state already reads Idle while the fade is running.
        rig.Step(5);
        Assert.Equal(5f, rig.Arm.LocalPosition.X, 4);
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal("Idle", rig.State);
        rig.Step(4);
        Assert.Equal(FighterRig.Rest, rig.Arm.LocalPosition);
    }

    [Fact]
    public void ATransitionDuringACrossFadeBlendsOnFromThePoseOfThatMoment()
    {
        rig.Animator.SetBool("Moving", true);
        rig.Step(5);
        Assert.Equal(5f, rig.Arm.LocalPosition.X, 4);

        rig.Animator.SetTrigger("Hit");
        rig.Step();
        Assert.Equal("Stagger", rig.State);
        // The frame that starts the new fade keeps x at 5, the mixed pose; starting from Run's own
        // pose would make the arm jump to 10.
        Assert.Equal(5f, rig.Arm.LocalPosition.X, 4);

        rig.Step(4);
        // Half way from 5 to Stagger's -10 is -2.5. Blending from Run's 10 would give 0 here,
        // which is how the two are told apart.
        Assert.Equal(-2.5f, rig.Arm.LocalPosition.X, 4);
        rig.Step(4);
        Assert.Equal(-10f, rig.Arm.LocalPosition.X, 4);
    }

    [Fact]
    public void AnyStateTransitionsDoNotRestartTheirOwnState()
    {
        rig.Animator.SetTrigger("Hit");
        rig.Step(3);
        var before = rig.Animator.GetCurrentStateInfo().NormalizedTime;

        // The any-state transition leads to Stagger, the state already playing, so it is passed
        // over and its trigger is not used up.
        rig.Animator.SetTrigger("Hit");
        rig.Step();

        Assert.Equal("Stagger", rig.State);
        Assert.True(rig.Animator.GetCurrentStateInfo().NormalizedTime > before);
        Assert.True(rig.Animator.GetBool("Hit"), "the trigger stays set when its transition may not be taken");
    }

    [Fact]
    public void PlaySwitchesAtOnceAndHoldsForTheFrame()
    {
        rig.Animator.SetTrigger("Attack");
        // Two transitions compete with this call: Attack would take Idle to Punch, and Moving is
        // false, which would send Run back to Idle. Neither is taken in the evaluation that
        // follows, and Run's pose appears at once without a fade.
        rig.Animator.Play("Run", 0.5f);
        rig.Animator.Evaluate(0f);

        Assert.Equal("Run", rig.State);
        Assert.Equal(new Vector3(10, 1, 0), rig.Arm.LocalPosition);
        Assert.Equal(0.5f, rig.Animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void ADisabledAnimatorNeitherPosesNorMovesOnAndResumesWhenEnabled()
    {
        rig.Animator.Play("Run");
        rig.Step();
        Assert.Equal(10f, rig.Arm.LocalPosition.X);

        rig.Animator.Enabled = false;
        // A position no clip keys makes any posing by the disabled animator visible.
        rig.Arm.LocalPosition = new Vector3(3, 3, 3);
        rig.Animator.SetBool("Moving", false);
        rig.Step(10);

        Assert.Equal(new Vector3(3, 3, 3), rig.Arm.LocalPosition);
        Assert.Equal("Run", rig.State);

        rig.Animator.Enabled = true;
        rig.Step();
        // Moving is false, so Run's way out has been open during the ten disabled frames; it is
        // taken in the first enabled one.
        Assert.Equal("Idle", rig.State);
    }

    [Fact]
    public void AnInactiveObjectsAnimatorDoesNotPose()
    {
        var arm = rig.Arm;
        rig.Animator.Play("Run");
        rig.Object("Fighter").SetActive(false);
        rig.Step(3);

        Assert.Equal(FighterRig.Rest, arm.LocalPosition);
    }

    /// <summary>
    /// Applies one setting: "Attack!" sets a trigger, while "Speed=0.75" is cut at the first '='
    /// into name and value. A trigger must use the '!' form, because with '=' it would fall through
    /// to the float case and fail to parse.
    /// </summary>
    internal static void Apply(Animator animator, string setting)
    {
        if (setting.EndsWith('!'))
        {
            animator.SetTrigger(setting[..^1]);
            return;
        }

        var (name, value) = (setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]);
        // The declared kind picks the setter, so test rows need not state it. Single throws on an
        // unknown name, which turns a misspelt row into a failure.
        var kind = animator.Parameters.Single(p => p.Name == name).Kind;
        switch (kind)
        {
            case AnimatorParameterKind.Bool:
                animator.SetBool(name, bool.Parse(value));
                break;
            case AnimatorParameterKind.Int:
                // The invariant culture keeps "-1" and "0.75" readable on machines whose culture
                // writes numbers differently.
                animator.SetInteger(name, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                animator.SetFloat(name, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}
