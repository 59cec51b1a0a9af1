/*
 * Tests the game's real fighter controller and its clips: which state each call on the facade
 * leads to, when a punch lands and whether the bones move smoothly. Each test puts a single
 * fighter on a FighterStage and plays moments through Run, which turns a word into a call on the
 * facade or a choice of hand. Time passes only when the stage's host is stepped, so calls without
 * a step between them fall in the same frame. An AttackCounter on the fighter records the attacks
 * and how far the fist reached at each.
 */
using System.Numerics;
using System.Reflection;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Arena;

public sealed class FighterControllerTests
{
    /// <summary>
    /// Pasted into the component lists of the stages below, since the fighter templates are tested
    /// with this extra listener attached.
    /// </summary>
    private const string Counter = """{ "type": "AttackCounter" }""";

    /// <summary>Each row: the fighter, the moments in order ("wait" lets half a second pass; "Right" or "Left" picks the hand of the next punch), the state one frame after the last, and two seconds later.</summary>
    public static TheoryData<string, string, string, string> Moments => new()
    {
        { "Player", "OnStartPrepareDashing", "PrepareDashing", "PrepareDashing" },
        { "Player", "OnStartPrepareDashing wait OnEndPrepareDashing", "Idle", "Idle" },
        { "Player", "OnStartPrepareDashing wait OnEndPrepareDashing OnStartDashing", "Dash", "Dash" },
        { "Player", "OnStartDashing wait SetStopIndex(0) OnStopDashing", "Stop", "Idle" },
        { "Player", "OnStartDashing wait SetStopIndex(1) OnStopDashing", "StopBump", "Idle" },
        { "Player", "OnStartDashing wait SetStopIndex(1) OnStopDashing wait OnStartDashing wait SetStopIndex(0) OnStopDashing", "Stop", "Idle" },
        { "Player", "OnVictory", "Victory", "Victory" },
        { "Player", "OnPunchPoseStart", "PunchStance", "PunchStance" },
        { "Player", "OnPunchPoseStart wait Right OnPunch", "PunchRight", "PunchStance" },
        { "Player", "OnPunchPoseStart wait Left OnPunch", "PunchLeft", "PunchStance" },
        { "Player", "OnPunchPoseStart wait OnFightFinish", "FightFinish", "PunchStance" },
        { "Player", "OnPunchPoseStart wait OnExecutionVictory", "ExecutionVictory", "ExecutionVictory" },
        { "Player", "OnPunchPoseStart wait OnDie", "Die", "Die" },
        { "Boss", "OnGotHit", "GotHit", "Idle" },
        { "Boss", "OnGotHit wait OnGotHit", "GotHit", "Idle" },
        { "Boss", "Left OnPunch", "PunchLeft", "PunchStance" },
        { "Enemy idle 1", "wait", "IdleSway", "IdleSway" },
        { "Enemy idle 0", "wait", "Idle", "Idle" },
        { "Enemy idle 1", "OnStartDashing wait SetStopIndex(1) OnStopDashing", "StopBump", "IdleSway" },
    };

    [Fact]
    public void TheControllerHasEveryParameterTheFacadesUseOfTheKindTheySetIt()
    {
        using var stage = new FighterStage(FighterStage.Fighter("Enemy", "Fighter", Vector3.Zero));
        var facade = stage.Object("Fighter").GetComponent<ZivuAnimatorBase>()!;
        // Reads the values of the public string constants that each facade declares, so a
        // parameter name added there later is checked without touching this test.
        var names = new[] { typeof(ZivuAnimatorBase), typeof(EnemyAnimator) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        // If the reflection found nothing, the loop below would pass without checking anything.
        // These two known names guard against that.
        Assert.Contains("PunchIndex", names);
        Assert.Contains("IdleIndex", names);

        foreach (var name in names)
        {
            Assert.True(facade.GetAnimator()!.HasParameter(name), $"the controller has no parameter \"{name}\"");
        }

        // Every operation on a controller whose parameter were missing or of another kind would log a line.
        foreach (var operation in new[] { "OnPunchPoseStart", "OnPunch", "OnFightFinish", "OnVictory", "OnExecutionVictory", "OnStartPrepareDashing", "OnEndPrepareDashing", "OnStartDashing", "OnStopDashing", "SetStopIndex(1)", "OnGotHit", "OnDie", "ResetAllTriggers" })
        {
            Run(facade, operation);
        }

        // The triggers and values set above are only acted on when the animator runs, so any
        // complaint needs a step or two to appear.
        stage.Host.Step(2);
        Assert.Empty(stage.MessagesBesidesSound);
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void EachMomentLeadsToItsPose(string fighter, string moments, string next, string later)
    {
        using var stage = Stage(fighter);
        var facade = stage.Object("Fighter").GetComponent<ZivuAnimatorBase>()!;
        var animator = facade.GetAnimator()!;
        // Lets the fighter settle in its starting pose before the first moment.
        stage.Host.Step(3);

        foreach (var moment in moments.Split(' '))
        {
            if (moment == "wait")
            {
                stage.Host.StepSeconds(0.5f);
            }
            else
            {
                // Takes no time by itself. SetStopIndex and OnStopDashing therefore reach the
                // animator together, and the index already holds when the stop pose is chosen.
                Run(facade, moment);
            }
        }

        // One frame is enough to enter the next state. Two seconds later a passing pose must have
        // ended: a right punch, for example, is in PunchRight first and back in PunchStance
        // afterwards, while Die stays.
        stage.Host.Step();
        Assert.Equal(next, animator.GetCurrentStateInfo().Name);

        stage.Host.StepSeconds(2f);
        Assert.Equal(later, animator.GetCurrentStateInfo().Name);
        Assert.Empty(stage.MessagesBesidesSound);
    }

    [Theory]
    [InlineData("Player", 0, 1)]
    [InlineData("Player", 1, 1)]
    [InlineData("Player", 0, 5)]
    [InlineData("Boss", 1, 3)]
    public void EveryPunchCallsTheAttackOnceAtTheMomentOfImpact(string template, int hand, int punches)
    {
        // The fixed pick decides the hand of every punch, 0 for the right and 1 for the left, so
        // each case tests the hand it names.
        using var stage = new FighterStage(FighterStage.Fighter(template, "Fighter", Vector3.Zero, components: Counter), new FixedPick(hand));
        var fighter = stage.Object("Fighter");
        var facade = fighter.GetComponent<ZivuAnimatorBase>()!;
        var counter = fighter.GetComponent<AttackCounter>()!;
        facade.OnPunchPoseStart();
        stage.Host.StepSeconds(0.5f);
        // Measured once the stance has been reached, as the base from which the extension of the
        // punch is judged.
        var rest = AttackCounter.Reach(fighter);

        // Punches as fast as the boss fight allows them, one every 0.7 s.
        var longest = 0f;
        for (var i = 0; i < punches; i++)
        {
            facade.OnPunch();
            // At 60 frames a second, 42 frames make 0.7 s. The reach is sampled in each of them,
            // because the fist is at its farthest only briefly.
            for (var frame = 0; frame < 42; frame++)
            {
                stage.Host.Step();
                longest = MathF.Max(longest, AttackCounter.Reach(fighter));
            }

            // Checked after each punch and not just at the end, so a lost attack cannot be made up
            // for by a doubled one.
            Assert.Equal(i + 1, counter.Count);
        }

        // Reaches are in the fighter's own units, whatever its size.
        Assert.True(longest - rest > 0.25f, $"the fist reaches only {longest - rest} further than in the stance");
        // An attack counts as on time when the fist was within 0.05 of the farthest reach seen in
        // any frame of the run.
        Assert.All(counter.Reaches, reach => Assert.True(reach > longest - 0.05f, $"the impact came with the fist at {reach}, {longest - reach} short of its farthest"));
    }

    [Fact]
    public void TheFinishingBlowCallsTheAttackOnce()
    {
        using var stage = new FighterStage(FighterStage.Fighter("Player", "Fighter", Vector3.Zero, components: Counter));
        var fighter = stage.Object("Fighter");
        var facade = fighter.GetComponent<ZivuAnimatorBase>()!;
        facade.OnPunchPoseStart();
        stage.Host.StepSeconds(0.5f);

        // The finishing blow starts from the stance without OnPunch, so the single attack counted
        // below must come from its own clip.
        facade.OnFightFinish();
        stage.Host.StepSeconds(2f);

        Assert.Equal(1, fighter.GetComponent<AttackCounter>()!.Count);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy idle 1")]
    [InlineData("Boss")]
    public void APlayThroughEveryMomentMovesNoBoneInJumps(string fighterName)
    {
        using var stage = Stage(fighterName);
        var fighter = stage.Object("Fighter");
        var facade = fighter.GetComponent<ZivuAnimatorBase>()!;
        // Follows every part that has a rigid body and adds both hands by their path in the
        // skeleton.
        var bones = FighterStage.BonesOf(fighter).SceneObject.GetComponentsInChildren<RigidBody>().Select(b => b.Transform)
            .Concat(new[] { "Hand_Right", "Hand_Left" }.Select(tag => fighter.Transform.Find(Path(tag))!))
            .ToList();
        var scale = fighter.Transform.LocalScale.Y;

        // A level and a boss fight, moment after moment, some of them cutting into the pose before.
        var script = "wait OnStartPrepareDashing wait OnEndPrepareDashing OnStartDashing wait SetStopIndex(1) OnStopDashing short "
            + "OnStartPrepareDashing short OnEndPrepareDashing OnStartDashing short SetStopIndex(0) OnStopDashing wait wait "
            + "OnStartDashing short SetStopIndex(0) OnStopDashing short OnStartDashing wait SetStopIndex(0) OnStopDashing wait "
            + "OnVictory wait wait OnPunchPoseStart wait OnPunch short OnPunch wait Left OnPunch wait OnGotHit short OnGotHit wait "
            + "OnPunchPoseStart wait OnFightFinish wait wait OnExecutionVictory wait wait OnDie wait wait wait";
        // Positions are taken in the fighter's own space, so only movement of the pose counts and
        // not movement of the whole fighter. This first sample is the base for the first frame.
        var last = bones.Select(b => fighter.Transform.InverseTransformPoint(b.Position)).ToArray();
        var worst = 0f;
        var worstAt = string.Empty;
        var index = 0;
        foreach (var moment in script.Split(' '))
        {
            index++;
            // A wait is 30 frames or half a second, a short one 6 frames or a tenth, which cuts
            // into a pose still under way. Anything else gets 0 frames and is run as an operation,
            // with the next word following in the same frame.
            var frames = moment switch { "wait" => 30, "short" => 6, _ => 0 };
            if (frames == 0)
            {
                Run(facade, moment);
                continue;
            }

            for (var frame = 0; frame < frames; frame++)
            {
                stage.Host.Step();
                for (var i = 0; i < bones.Count; i++)
                {
                    var now = fighter.Transform.InverseTransformPoint(bones[i].Position);
                    var step = Vector3.Distance(now, last[i]) / scale;
                    // Keeps just the largest jump together with its bone, place in the script and
                    // state, so that a failure says where to look.
                    if (step > worst)
                    {
                        worst = step;
                        worstAt = $"{bones[i].SceneObject.Name} at step {index} ({moment}) of the script, in {facade.GetAnimator()!.GetCurrentStateInfo().Name}";
                    }

                    // Updated every frame, so each distance covers one frame. Movement across an
                    // operation is still measured, in the first frame after it.
                    last[i] = now;
                }
            }
        }

        // At 60 frames a second a fist in a punch moves well under a fifth of a unit a frame; a snap between poses moves more.
        Assert.True(worst < 0.2f, $"{worstAt} jumped {worst} in one frame");
    }

    private static string Path(string hand) => hand == "Hand_Right"
        ? "Root/Pelvis/Spine/UpperArm_Right/LowerArm_Right/Hand_Right"
        : "Root/Pelvis/Spine/UpperArm_Left/LowerArm_Left/Hand_Left";

    /// <summary>"Player", "Boss", or "Enemy idle N" for an opponent held in idle pose N.</summary>
    private static FighterStage Stage(string fighter)
    {
        // Any name without this prefix is used as the name of a fighter template.
        if (!fighter.StartsWith("Enemy idle ", StringComparison.Ordinal))
        {
            return new FighterStage(FighterStage.Fighter(fighter, "Fighter", Vector3.Zero, components: Counter), new FixedPick(0));
        }

        // Takes what follows the prefix, so "Enemy idle 1" gives 1. It goes into the JSON below
        // without quotes and must therefore be a number.
        var idle = fighter["Enemy idle ".Length..];
        // Forcing the index makes the pose certain. Without it an enemy with default 0 could also
        // be given pose 1, and the expected states would not hold.
        return new FighterStage($$"""
            { "template": "Templates/Fighters/Enemy", "name": "Fighter", "components": [ {{Counter}} ],
              "overrides": [ { "path": "", "component": "EnemyAnimator", "fields": { "forceIdleIndex": true, "defaultIdleIndex": {{idle}} } } ] }
            """, new FixedPick(0));
    }

    /// <summary>The run's random source, which picks the hand of the next punch.</summary>
    private static FixedPick Pick(ZivuAnimatorBase facade) => (FixedPick)facade.SceneObject.Runtime!.Random;

    /// <summary>
    /// Plays one word of a script. "Right" and "Left" only set the pick for later punches and throw
    /// none themselves. They need a stage built with a FixedPick, as the cast in Pick fails on any
    /// other random source.
    /// </summary>
    private static void Run(ZivuAnimatorBase facade, string operation)
    {
        switch (operation)
        {
            case "Right":
                Pick(facade).Value = 0;
                break;
            case "Left":
                Pick(facade).Value = 1;
                break;
            case "SetStopIndex(0)":
                facade.SetStopIndex(0);
                break;
            case "SetStopIndex(1)":
                facade.SetStopIndex(1);
                break;
            default:
                // Any other word must be the exact name of a public facade method without
                // parameters. An unknown one gives a null method and ends the test with an
                // exception.
                typeof(ZivuAnimatorBase).GetMethod(operation, Type.EmptyTypes)!.Invoke(facade, null);
                break;
        }
    }
}
