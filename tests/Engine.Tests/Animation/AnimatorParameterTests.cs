/*
 * Checks how an animator's parameters are stored, addressed by name or identifier, protected by
 * kind, reset, and used up by transitions. xUnit builds a new instance of the class for each test,
 * so each one gets its own rig, started in the constructor, and no parameter value carries over. A
 * typical test sets parameters on the rig's animator, steps whole frames so that transitions can
 * react, then reads back the parameters and the state name. The expected states and defaults
 * follow from FighterRig.Controller, so a change there can shift results here.
 */
namespace Dohyo.Engine.Tests.Animation;

public sealed class AnimatorParameterTests : IDisposable
{
    private readonly FighterRig rig = new();

    public AnimatorParameterTests() => rig.Start();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ParametersStartAtTheirAuthoredValues()
    {
        var animator = rig.Animator;

        // Grounded and Weight are given defaults in the controller (true and 2.5); Moving and
        // Level have none and therefore read false and 0.
        Assert.True(animator.GetBool("Grounded"));
        Assert.False(animator.GetBool("Moving"));
        Assert.Equal(2.5f, animator.GetFloat("Weight"));
        Assert.Equal(0, animator.GetInteger("Level"));
    }

    [Fact]
    public void NamesAndIdentifiersReachTheSameParameter()
    {
        var animator = rig.Animator;
        var level = Animator.StringToHash("Level");

        // Level is written by identifier and read by name, Speed the other way round, so the
        // lookup is covered in both directions.
        animator.SetInteger(level, 4);
        animator.SetFloat("Speed", 1.5f);

        Assert.Equal(4, animator.GetInteger("Level"));
        Assert.Equal(1.5f, animator.GetFloat(Animator.StringToHash("Speed")));
        Assert.Contains(animator.Parameters, p => p is { Name: "Level", Kind: AnimatorParameterKind.Int } && p.Id == level);
        // Nine is the number of parameters FighterRig.Controller declares; adding one there means
        // raising it here.
        Assert.Equal(9, animator.Parameters.Count);
    }

    [Fact]
    public void IdentifiersAreTheSameInEveryRun()
    {
        // The identifier is written into compiled callers' constants: it must never depend on the process.
        Assert.Equal(unchecked((int)0x811C9DC5u), Animator.StringToHash(string.Empty));
        // Copying through a char array makes a separate string object, so equality has to come
        // from the characters and not from the reference.
        Assert.Equal(Animator.StringToHash("Attack"), Animator.StringToHash(new string("Attack".ToCharArray())));
        Assert.NotEqual(Animator.StringToHash("Attack"), Animator.StringToHash("attack"));
    }

    [Fact]
    public void ATriggerStaysSetUntilATransitionTakesIt()
    {
        var animator = rig.Animator;
        animator.Play("Run");
        // Run fades to Idle as soon as Moving is false, so without this line it would leave during
        // the five frames below.
        animator.SetBool("Moving", true);
        animator.SetTrigger("Attack");

        rig.Step(5);
        Assert.Equal("Run", rig.State);
        Assert.True(animator.GetBool("Attack"));

        // Idle's own transitions wait for the 0.5 s fade into it to end.
        animator.SetBool("Moving", false);
        // The first of these frames starts the fade and the other seven bring it to 7/16 s, one
        // frame short of its end. The next step completes it, and Idle may then leave: Armed is
        // false, so Strike is passed over and Punch takes the trigger.
        rig.Step(8);
        Assert.Equal("Idle", rig.State);
        Assert.True(animator.IsInTransition);
        rig.Step();

        Assert.Equal("Punch", rig.State);
        Assert.False(animator.GetBool("Attack"));
    }

    [Fact]
    public void AResetTriggerIsNotTaken()
    {
        rig.Animator.SetTrigger("Attack");
        rig.Animator.ResetTrigger("Attack");
        rig.Step();

        Assert.Equal("Idle", rig.State);
    }

    [Fact]
    public void ResetAllTriggersClearsEveryTriggerAndNothingElse()
    {
        var animator = rig.Animator;
        animator.SetTrigger("Attack");
        animator.SetTrigger("Hit");
        // The values meant to survive must not move Idle themselves: Armed alone meets no
        // transition, and Level 2 is not greater than High's threshold of 2.
        animator.SetBool("Armed", true);
        animator.SetInteger("Level", 2);

        animator.ResetAllTriggers();
        rig.Step();

        Assert.False(animator.GetBool("Attack"));
        Assert.False(animator.GetBool("Hit"));
        Assert.True(animator.GetBool("Armed"));
        Assert.Equal(2, animator.GetInteger("Level"));
        Assert.Equal("Idle", rig.State);
    }

    [Fact]
    public void ResettingTriggersByTheListOfParametersWorksLikeResetAllTriggers()
    {
        var animator = rig.Animator;
        animator.SetTrigger("Attack");
        animator.SetTrigger("Hit");

        foreach (var parameter in animator.Parameters)
        {
            if (parameter.Kind == AnimatorParameterKind.Trigger)
            {
                animator.ResetTrigger(parameter.Id);
            }
        }

        Assert.False(animator.GetBool("Attack"));
        Assert.False(animator.GetBool("Hit"));
    }

    // Each case: a misuse, and a part of the one line it logs.
    public static TheoryData<string, string> Misuses => new()
    {
        { "SetBool Jump", "has no parameter \"Jump\"" },
        { "SetFloat Level", "\"Level\" is a Int, not a Float" },
        { "SetTrigger Moving", "\"Moving\" is a Bool, not a Trigger" },
        { "Play Dance", "has no state \"Dance\"" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void AMisuseChangesNothingAndIsLoggedOnce(string misuse, string logged)
    {
        var animator = rig.Animator;
        using var capture = rig.Runtime.Log.BeginCapture();
        // The misuse is repeated so that a line logged per call would show up as three messages.
        for (var i = 0; i < 3; i++)
        {
            // "SetFloat Level" gives the call "SetFloat" and the name "Level"; neither part may
            // contain a space.
            var (call, name) = (misuse.Split(' ')[0], misuse.Split(' ')[1]);
            switch (call)
            {
                case "SetBool":
                    animator.SetBool(name, true);
                    break;
                case "SetFloat":
                    animator.SetFloat(name, 3f);
                    break;
                case "SetTrigger":
                    animator.SetTrigger(name);
                    break;
                default:
                    animator.Play(name);
                    break;
            }
        }

        rig.Step();

        var line = Assert.Single(capture.Messages);
        Assert.Contains(logged, line);
        Assert.Contains("'Fighter'", line);
        // A value that got through would be visible: Level 3 leads to High and Moving to Run, so
        // zero, false and Idle together rule out a silent conversion.
        Assert.Equal(0, animator.GetInteger("Level"));
        Assert.False(animator.GetBool("Moving"));
        Assert.Equal("Idle", rig.State);
    }

    [Fact]
    public void AnAnimatorWithoutAControllerHoldsNothingAndPosesNothing()
    {
        var animator = rig.Animator;
        animator.controller = null;

        animator.SetTrigger("Attack");
        rig.Step();

        Assert.Empty(animator.Parameters);
        Assert.False(animator.GetBool("Attack"));
        Assert.Equal(string.Empty, rig.State);
        Assert.Equal(FighterRig.Rest, rig.Arm.LocalPosition);
    }

    [Fact]
    public void ParametersSetBeforeTheAnimatorComesToLifeAreKept()
    {
        var template = rig.Runtime.Assets.Load<AnimatorController>("Anim/Fighter");
        var obj = new SceneObject("Late");
        // Deactivating the object before adding the component keeps the animator from coming to
        // life until SetActive(true), after Moving has been set.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.controller = template;

        animator.SetBool("Moving", true);
        obj.SetActive(true);
        rig.Step();

        Assert.True(animator.GetBool("Moving"));
        // One frame is enough, because the state name changes when the 0.5 s fade into Run begins,
        // not when it ends.
        Assert.Equal("Run", animator.GetCurrentStateInfo().Name);
    }
}
