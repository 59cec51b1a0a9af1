/*
 * Checks that faulty animator controllers and animation clips are refused with a message that
 * leads to the fault. Controllers and Clips supply JSON texts with one deliberate fault each, and
 * a shared theory passes them to AssetFaults.AssertSingleFault with the expected line, place and
 * part of the reason. Two further tests cover faults that do not fit this pattern: a sound
 * controller that names a broken clip, and a controller built in code, which never passes through
 * a content file. All of them work on a temporary content folder that the constructor fills and
 * Dispose removes.
 */
using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Animation;

public sealed class AnimationContentErrorTests : IDisposable
{
    private const string Head = """{ "kind": "settings", "type": "AnimatorController", "fields": { "parameters": [ { "name": "Attack", "kind": "Trigger" }, { "name": "Armed", "kind": "Bool" } ],""";

    private readonly TempContent content = new();

    public AnimationContentErrorTests()
    {
        content.Scene("Main", "[]");
        content.Settings("Anim/Good", "AnimationClip", """{ "curves": [ { "path": "Arm", "property": "Rotation", "keys": [ { "time": 0, "value": [0, 0, 0] } ] } ] }""");
    }

    public void Dispose() => content.Dispose();

    // Each case: the file's second and third lines (the fault on the third), the place named and a part of the reason.
    public static TheoryData<string, string, string, string> Controllers => new()
    {
        { Head, """ "states": [ { "name": "Idle" }, { "name": "Run" }, { "name": "X", "transitions": [""" + "\n" + """{ "to": "Rum", "conditions": [ { "parameter": "Attack" } ] } ] } ] } }""", "states[2] / transitions[0] / to", "there is no state \"Rum\" (did you mean \"Run\"?)" },
        { Head, """ "states": [ { "name": "Idle", "transitions": [ { "to": "Idle", "conditions": [""" + "\n" + """{ "parameter": "Atack" } ] } ] } ] } }""", "conditions[0] / parameter", "there is no parameter \"Atack\" (did you mean \"Attack\"?)" },
        { Head, """ "states": [ { "name": "Idle", "transitions": [ { "to": "Idle", "conditions": [""" + "\n" + """{ "parameter": "Armed", "mode": "Greater" } ] } ] } ] } }""", "conditions[0] / mode", "a Bool parameter is tested with If or IfNot, not Greater" },
        { Head, """ "states": [ { "name": "Idle", "transitions": [ { "to": "Idle", "conditions": [""" + "\n" + """{ "parameter": "Attack", "threshold": 1 } ] } ] } ] } }""", "conditions[0] / threshold", "a Trigger condition has no threshold" },
        { Head, """ "states": [ { "name": "Idle", "transitions": [""" + "\n" + """{ "to": "Idle" } ] } ] } }""", "states[0] / transitions[0]", "a transition needs a condition or an exit time" },
        { Head, """ "states": [ { "name": "Idle" } ], "anyStateTransitions": [""" + "\n" + """{ "to": "Idle", "exitTime": 0.5, "conditions": [ { "parameter": "Attack" } ] } ] } }""", "anyStateTransitions[0] / exitTime", "a transition from any state cannot have an exit time" },
        { Head, """ "states": [ { "name": "Idle" },""" + "\n" + """{ "name": "Idle" } ] } }""", "states[1] / name", "two states are named \"Idle\"" },
        { Head, """ "states": [ { "name": "Idle" } ],""" + "\n" + """ "defaultState": "Idel" } }""", "defaultState", "there is no state \"Idel\"" },
        { Head, """ "states": [ { "name": "Idle",""" + "\n" + """ "speed": -1 } ] } }""", "states[0] / speed", "a state's speed must be 0 or more" },
        { """{ "kind": "settings", "type": "AnimatorController", "fields": { "parameters": [""", "\n" + """{ "name": "Armed" } ], "states": [ { "name": "Idle" } ] } }""", "parameters[0]", "a parameter needs a \"kind\"" },
        { """{ "kind": "settings", "type": "AnimatorController", "fields": { "parameters": [""", "\n" + """{ "name": "Armed", "kind": "Bool", "defaultFloat": 1 } ], "states": [ { "name": "Idle" } ] } }""", "parameters[0] / defaultFloat", "\"defaultFloat\" does not apply to a Bool parameter" },
        { """{ "kind": "settings", "type": "AnimatorController", "fields": { "parameters": [],""", "\n" + """ "states": [] } }""", "states", "a controller needs at least one state" },
    };

    public static TheoryData<string, string, string, string> Clips => new()
    {
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "curves": [ { "path": "Arm", "property": "Position", "keys": [ { "time": 0.5, "value": [0, 0, 0] },""", "\n" + """{ "time": 0.25, "value": [1, 0, 0] } ] } ] } }""", "curves[0] / keys[1] / time", "keys must be in increasing time order: 0.25 follows 0.5" },
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "curves": [""", "\n" + """{ "path": "Arm", "keys": [ { "time": 0, "value": [0, 0, 0] } ] } ] } }""", "curves[0]", "a curve needs a \"property\"" },
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "curves": [ { "path": "Arm", "property": "Scale", "keys": [ { "time": 0, "value": [1, 1, 1] } ] },""", "\n" + """{ "path": "/Arm", "property": "Scale", "keys": [ { "time": 0, "value": [1, 1, 1] } ] } ] } }""", "curves[1] / path", "the Scale of \"/Arm\" is keyed by two curves" },
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "curves": [ { "path": "Arm", "property": "Scale",""", "\n" + """ "keys": [] } ] } }""", "curves[0] / keys", "a curve needs at least one key" },
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "events": [""", "\n" + """{ "time": 0.1, "component": "CallCounter", "method": "OnAtack" } ] } }""", "events[0] / method", "CallCounter has no public method 'OnAtack' without parameters that content may call (did you mean 'OnAttack'?)" },
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "events": [""", "\n" + """{ "time": 0.1, "component": "CallCountr", "method": "OnAttack" } ] } }""", "events[0] / component", "unknown component type 'CallCountr'" },
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "length": 1, "events": [""", "\n" + """{ "time": 1.5, "method": "OnAttack" } ] } }""", "events[0] / time", "the event at 1.5 s comes after the end of the clip (1 s)" },
        { """{ "kind": "settings", "type": "AnimationClip", "fields": { "events": [""", "\n" + """{ "time": 0.5, "method": "" } ] } }""", "events[0] / method", "a call needs the name of a public method" },
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    [MemberData(nameof(Clips))]
    public void EachFaultNamesTheFileTheLineThePlaceAndTheReason(string first, string rest, string place, string reason) =>
        AssetFaults.AssertSingleFault(content, first + "\n" + rest, 3, place, reason);

    [Fact]
    public void AControllerNamingABrokenClipReportsTheClipsOwnFault()
    {
        // This curve lacks a property as well as keys, so the clip may report more than one fault.
        // The checks below therefore look for matching errors and do not count them.
        content.Settings("Anim/Broken", "AnimationClip", """{ "curves": [ { "path": "Arm", "keys": [] } ] }""");
        content.Settings("Bad", "AnimatorController", """{ "states": [ { "name": "Idle", "clip": "Anim/Broken" } ] }""");
        using var host = content.Create();

        var errors = Assert.Throws<ContentException>(() => host.Runtime.Assets.LoadOrThrow("Bad")).Errors;

        // Both files must be named: the controller because its clip could not be loaded, and the
        // clip with the actual reason, so that the reader is led to the file that needs the
        // change.
        Assert.Contains(errors, e => e.File == "Bad.json" && e.Reason.Contains("could not be loaded"));
        Assert.Contains(errors, e => e.File == "Anim/Broken.json" && e.Reason.Contains("a curve needs at least one key"));
    }

    [Fact]
    public void AControllerBuiltInCodeWithAFaultIsRefusedWhenFirstUsed()
    {
        using var host = content.Create();
        // The loading test above needs only a created host, but here a scene object and its
        // component are made in a running one.
        host.Start();
        var obj = new SceneObject("Fighter");
        var animator = obj.AddComponent<Animator>();
        // The unknown target is the only fault: the exit time of 1 satisfies the rule that a
        // transition needs a condition or an exit time. Assigning the controller does not throw,
        // even though its state graph is already wrong.
        animator.controller = new AnimatorController { states = { new ControllerState { name = "Idle", transitions = { new ControllerTransition { to = "Nowhere", exitTime = 1 } } } } };

        // Play is the first use of the controller and so the point where it is checked. The state
        // asked for, Idle, exists, so the exception comes from checking the whole controller and
        // not from looking up the name.
        var error = Assert.Throws<InvalidOperationException>(() => animator.Play("Idle"));

        Assert.Contains("there is no state \"Nowhere\"", error.Message);
    }
}
