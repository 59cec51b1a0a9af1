/*
 * Tests the calls of ZivuAnimatorBase and EnemyAnimator by what they do to animator parameters,
 * without any real poses. The constructor writes a tiny project of JSON files into a temporary
 * folder and starts a headless host on it, and Dispose removes both. The test framework creates
 * the class anew for each case, so no parameter or random draw carries over. Most tests compare
 * the parameters before and after a call, and the picks of hand and idle pose come from one seeded
 * random source.
 */
using Dohyo.Engine;

namespace DohyoDash.Game.Tests.Arena;

public sealed class FighterAnimatorTests : IDisposable
{
    /// <summary>
    /// These three lists become the parameters of the fighter controller below, so a parameter that
    /// the tested calls start to use has to be added to the list of its kind.
    /// </summary>
    private static readonly string[] Triggers = { "Attack", "GotHit", "Die", "Victory", "PunchPose", "ExecutionVictory" };
    private static readonly string[] Bools = { "FightFinish", "IsMoving", "PrepareDashing" };
    private static readonly string[] Floats = { "PunchIndex", "Stop", "IdleIndex" };

    /// <summary>
    /// A fresh GUID gives each instance its own folder, so cases running side by side do not
    /// overwrite each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "dohyo-fighter-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly Random seeded = new(1234);

    public FighterAnimatorTests()
    {
        // Floats start at -5, a value that no tested call sets. A call that failed to write an
        // index would leave -5 behind and be noticed, whereas a default of 0 could pass for a real
        // pick.
        var parameters = string.Join(", ", Triggers.Select(n => $$"""{ "name": "{{n}}", "kind": "Trigger" }""")
            .Concat(Bools.Select(n => $$"""{ "name": "{{n}}", "kind": "Bool" }"""))
            .Concat(Floats.Select(n => $$"""{ "name": "{{n}}", "kind": "Float", "defaultFloat": -5 }""")));
        Write("Anim/Fighter", $$"""{ "kind": "settings", "type": "AnimatorController", "fields": { "parameters": [ {{parameters}} ], "states": [ { "name": "Stand" } ] } }""");
        // Has an integer and no triggers at all, for the test that resets triggers where there are
        // none.
        Write("Anim/Spectator", """{ "kind": "settings", "type": "AnimatorController", "fields": { "parameters": [ { "name": "SitIndex", "kind": "Int" } ], "states": [ { "name": "Sit" } ] } }""");
        Write("Enemy", """
        { "kind": "template", "object": { "name": "Enemy", "components": [ { "type": "EnemyAnimator", "fields": { "animator": "Enemy/Rig" } } ],
          "children": [ { "name": "Rig", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Fighter" } } ] } ] } }
        """);
        // Bare gets the facade without an animator, so its calls have nothing to act on.
        Write("Main", """
        { "kind": "scene", "objects": [
          { "name": "Player", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Fighter" } }, { "type": "ZivuAnimatorBase", "fields": { "animator": "Player" } } ] },
          { "name": "Spectator", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Spectator" } }, { "type": "ZivuAnimatorBase", "fields": { "animator": "Spectator" } } ] },
          { "name": "Bare", "components": [ { "type": "ZivuAnimatorBase" } ] } ] }
        """);
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [ "Main" ] }""");
        // The picks below draw from the run's seeded source, so they repeat.
        host = new HeadlessHost(root, new[] { typeof(ZivuAnimatorBase).Assembly }, random: seeded);
        // The files must all be written before this point, because the host loads the project from
        // the folder.
        host.Start();
    }

    public void Dispose()
    {
        // The host goes first, so that nothing is still using the folder when it is deleted.
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private ZivuAnimatorBase Player => host.Runtime.FindObject("Player")!.GetComponent<ZivuAnimatorBase>()!;

    private Animator PlayerAnimator => Player.GetAnimator()!;

    // Each case: operations run in order, the last one under test, and every parameter change that last one
    // makes ("Name!" a trigger it sets, "Name" one it resets, "Name=value" a value).
    public static TheoryData<string, string> Operations => new()
    {
        { "OnPunchPoseStart", "PunchPose!" },
        { "OnFightFinish", "FightFinish=True Attack!" },
        { "OnVictory", "Victory!" },
        { "OnExecutionVictory", "ExecutionVictory!" },
        { "OnStartPrepareDashing", "PrepareDashing=True" },
        { "OnStartPrepareDashing OnEndPrepareDashing", "PrepareDashing=False" },
        { "OnStartDashing", "IsMoving=True" },
        { "OnStartDashing OnStopDashing", "IsMoving=False" },
        { "SetStopIndex(1)", "Stop=1" },
        { "SetStopIndex(1) SetStopIndex(0)", "Stop=0" },
        { "OnGotHit", "GotHit!" },
        { "OnDie", "Die!" },
        { "OnVictory OnDie OnStartDashing ResetAllTriggers", "Die Victory" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationChangesItsOwnParametersAndNoOthers(string operations, string changes)
    {
        var steps = operations.Split(' ');
        // Runs all operations but the last, which only prepare the state. A row with a single
        // operation skips the loop.
        foreach (var operation in steps[..^1])
        {
            Run(Player, operation);
        }

        var before = Snapshot(PlayerAnimator);
        Run(Player, steps[^1]);

        var after = Snapshot(PlayerAnimator);
        // Only a value that differs shows up, which is why some rows need preparation:
        // OnStopDashing alone would leave IsMoving at False and report nothing. In the last row,
        // the reset turns "Die!" and "Victory!" into "Die" and "Victory" while IsMoving stays True
        // and is not listed. Both sides are sorted, so the order within a row does not matter.
        var changed = after.Where(p => before[p.Key] != p.Value).Select(p => p.Value).Order().ToArray();
        var expected = changes.Split(' ').Order().ToArray();
        Assert.Equal(expected, changed);
    }

    [Fact]
    public void TheRunsSeededSourceIsTheOneThePicksDrawFrom()
    {
        Assert.Same(seeded, host.Runtime.Random);
    }

    [Fact]
    public void APunchPicksEitherHandWithEqualOddsAndThrowsIt()
    {
        var counts = new int[2];
        for (var i = 0; i < 2000; i++)
        {
            // Cleared before each punch, so that a trigger found set afterwards comes from this
            // punch and not an earlier one.
            PlayerAnimator.ResetTrigger("Attack");
            Player.OnPunch();

            var hand = PlayerAnimator.GetFloat("PunchIndex");
            Assert.True(hand is 0f or 1f, $"punch index {hand}");
            Assert.True(PlayerAnimator.GetBool("Attack"));
            counts[(int)hand]++;
        }

        // Even odds give about 1000 of 2000, and the range allows 100 either way, over four
        // standard deviations. The other hand needs no check, as the two counts add up to 2000.
        Assert.InRange(counts[0], 900, 1100);
    }

    [Fact]
    public void ResettingTriggersOnAControllerWithoutAnyDoesNothing()
    {
        var spectator = host.Runtime.FindObject("Spectator")!.GetComponent<ZivuAnimatorBase>()!;
        // A value other than the default, so that a reset touching the wrong parameter would be
        // seen.
        spectator.GetAnimator()!.SetInteger("SitIndex", 2);
        using var capture = host.Runtime.Log.BeginCapture();

        spectator.ResetAllTriggers();

        Assert.Empty(capture.Messages);
        Assert.Equal(2, spectator.GetAnimator()!.GetInteger("SitIndex"));
    }

    [Fact]
    public void AFighterWithoutAControllerIgnoresEveryOperation()
    {
        var bare = host.Runtime.FindObject("Bare")!.GetComponent<ZivuAnimatorBase>()!;

        // Reuses every operation named in the table, preparation steps included, and adds OnPunch,
        // which is missing there because its result is random.
        foreach (var operation in Operations.Select(row => (string)row[0]).SelectMany(o => o.Split(' ')).Append("OnPunch"))
        {
            Run(bare, operation);
        }

        Assert.Null(bare.GetAnimator());
    }

    // Each case: forceIdleIndex, defaultIdleIndex, and the idle poses enemies may be given.
    [Theory]
    [InlineData(false, 0, new[] { 0f, 1f })]
    [InlineData(false, 1, new[] { 1f })]
    [InlineData(true, 0, new[] { 0f })]
    [InlineData(true, 3, new[] { 3f })]
    [InlineData(false, 3, new[] { 3f })]
    public void AnEnemyHoldsAnIdlePoseFromItsDefaultUpToOne(bool force, int defaultIndex, float[] poses)
    {
        // The template itself is changed before cloning, so each clone picks its pose from these
        // settings. The change ends with this case's own host.
        var template = host.Runtime.Assets.Load<SceneObject>("Enemy")!;
        template.GetComponent<EnemyAnimator>()!.forceIdleIndex = force;
        template.GetComponent<EnemyAnimator>()!.defaultIdleIndex = defaultIndex;

        var seen = new HashSet<float>();
        // One clone shows only one pick, so 40 are made to let both poses appear when the default
        // is 0 and not forced. A default of 3 lies above one, which leaves 3 as the only pose with
        // or without force.
        for (var i = 0; i < 40; i++)
        {
            var enemy = host.Runtime.Clone(template);
            seen.Add(enemy.GetComponent<EnemyAnimator>()!.GetAnimator()!.GetFloat(EnemyAnimator.IdleIndexId));
        }

        // A hash set promises no order, so the poses are sorted before comparing.
        Assert.Equal(poses, seen.Order().ToArray());
    }

    /// <summary>
    /// Writes each parameter as one string in the notation of the table, such as "Die!" for a set
    /// trigger, "Die" for a cleared one and "Stop=1" for a float. Triggers are read through
    /// GetBool.
    /// </summary>
    private static Dictionary<string, string> Snapshot(Animator animator) =>
        animator.Parameters.ToDictionary(p => p.Name, p => p.Kind switch
        {
            AnimatorParameterKind.Trigger => animator.GetBool(p.Id) ? p.Name + "!" : p.Name,
            AnimatorParameterKind.Bool => $"{p.Name}={animator.GetBool(p.Id)}",
            _ => $"{p.Name}={animator.GetFloat(p.Id)}",
        });

    private static void Run(ZivuAnimatorBase facade, string operation)
    {
        switch (operation)
        {
            case "SetStopIndex(0)":
                facade.SetStopIndex(0);
                break;
            case "SetStopIndex(1)":
                facade.SetStopIndex(1);
                break;
            default:
                // Finds the method by name and without arguments, so SetStopIndex needs its own
                // cases above. A misspelt name finds no method and fails the test with a null
                // reference.
                typeof(ZivuAnimatorBase).GetMethod(operation, Type.EmptyTypes)!.Invoke(facade, null);
                break;
        }
    }

    private void Write(string name, string json)
    {
        var path = Path.Combine(root, name + ".json");
        // Names such as "Anim/Fighter" contain a folder, which must exist before the file can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }
}
