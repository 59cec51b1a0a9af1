/*
 * Gives the animation tests a complete small game to run against. The constructor only writes
 * clip, controller and scene files, so a test may add or overwrite content until it calls Start,
 * which creates the host on that folder. After that the properties look up Fighter's parts in the
 * running scene, and Step advances it by whole frames. Dispose ends the host and then removes the
 * content.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Animation;

/// <summary>
/// A throw-away content folder with a small rig ("Fighter" / "Body" / "Arm", the arm resting at (0, 1, 0))
/// and a controller whose states key the arm's position, run by a host on a frame time of 1/16 s
/// (exact in binary, so times add up without rounding).
/// </summary>
public sealed class FighterRig : IDisposable
{
    /// <summary>
    /// Tests count in frames: 8 make the 0.5 s of a fade or of Punch, and 4 reach Punch's event at
    /// 0.25 s. Another value would shift those counts.
    /// </summary>
    public const float Frame = 1f / 16f;

    /// <summary>
    /// Must match the Arm's position in the scene text below, because tests compare against it to
    /// show that nothing posed the arm.
    /// </summary>
    public static readonly Vector3 Rest = new(0, 1, 0);

    /// <summary>
    /// A given controllerFields replaces the whole default controller. extraObjects is one or more
    /// JSON objects separated by commas, without a leading comma.
    /// </summary>
    public FighterRig(string? controllerFields = null, string? extraObjects = null)
    {
        // A single key makes the pose constant at x = 10, so during a fade from rest x is simply
        // 10 times the blended fraction. Stagger uses -10 to pull the other way.
        Content.Settings("Anim/Run", "AnimationClip", """{ "curves": [ { "path": "Body/Arm", "property": "Position", "keys": [ { "time": 0, "value": [10, 1, 0] } ] } ] }""");
        Content.Settings("Anim/Stagger", "AnimationClip", """{ "curves": [ { "path": "Body/Arm", "property": "Position", "keys": [ { "time": 0, "value": [-10, 1, 0] } ] } ] }""");
        // Punch moves the arm along z, leaving x at its resting value.
        Content.Settings("Anim/Punch", "AnimationClip", """
        { "length": 0.5,
          "curves": [ { "path": "Body/Arm", "property": "Position", "keys": [ { "time": 0, "value": [0, 1, 5] } ] } ],
          "events": [ { "time": 0.25, "method": "OnAttack" } ] }
        """);
        // Loop has an event but no curves, so it can play on objects without a Body/Arm child,
        // such as one a test adds.
        Content.Settings("Anim/Loop", "AnimationClip", """{ "length": 0.5, "events": [ { "time": 0.125, "method": "Ring" } ] }""");
        Content.Settings("Anim/Fighter", "AnimatorController", controllerFields ?? Controller);
        // In this raw string only doubled braces insert a value; single ones are JSON. The
        // separating comma is added only when there are extra objects, so the array stays valid
        // without them.
        Content.Scene("Main", $$"""
        [ { "name": "Fighter", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Fighter" } }, { "type": "CallCounter" } ],
            "children": [ { "name": "Body", "children": [ { "name": "Arm", "position": [0, 1, 0] } ] } ] }
          {{(extraObjects == null ? string.Empty : ", " + extraObjects)}} ]
        """);
    }

    /// <summary>
    /// Idle (no clip) leaves by the first of many single-parameter transitions that holds; Punch plays once
    /// and goes back to Idle at its end; Run is faded into and out of over 0.5 s; "Hit" from any state fades
    /// into Stagger over 0.5 s.
    /// </summary>
    public const string Controller = """
    {
      "parameters": [
        { "name": "Attack", "kind": "Trigger" }, { "name": "Hit", "kind": "Trigger" },
        { "name": "Armed", "kind": "Bool" }, { "name": "Moving", "kind": "Bool" }, { "name": "Grounded", "kind": "Bool", "defaultBool": true },
        { "name": "Level", "kind": "Int" }, { "name": "Mode", "kind": "Int" }, { "name": "Speed", "kind": "Float" }, { "name": "Weight", "kind": "Float", "defaultFloat": 2.5 }
      ],
      "defaultState": "Idle",
      "states": [
        { "name": "Idle", "transitions": [
          { "to": "Strike", "blendTime": 0, "conditions": [ { "parameter": "Attack" }, { "parameter": "Armed", "mode": "If" } ] },
          { "to": "Punch", "blendTime": 0, "conditions": [ { "parameter": "Attack" } ] },
          { "to": "Run", "blendTime": 0.5, "conditions": [ { "parameter": "Moving", "mode": "If" } ] },
          { "to": "Fall", "blendTime": 0, "conditions": [ { "parameter": "Grounded", "mode": "IfNot" } ] },
          { "to": "High", "blendTime": 0, "conditions": [ { "parameter": "Level", "mode": "Greater", "threshold": 2 } ] },
          { "to": "Low", "blendTime": 0, "conditions": [ { "parameter": "Level", "mode": "Less", "threshold": 0 } ] },
          { "to": "One", "blendTime": 0, "conditions": [ { "parameter": "Level", "mode": "Equal", "threshold": 1 } ] },
          { "to": "Moded", "blendTime": 0, "conditions": [ { "parameter": "Mode", "mode": "NotEqual", "threshold": 0 } ] },
          { "to": "Fast", "blendTime": 0, "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.5 } ] },
          { "to": "Back", "blendTime": 0, "conditions": [ { "parameter": "Speed", "mode": "Less", "threshold": -0.5 } ] },
          { "to": "Quarter", "blendTime": 0, "conditions": [ { "parameter": "Speed", "mode": "Equal", "threshold": 0.25 } ] }
        ] },
        { "name": "Punch", "clip": "Anim/Punch", "transitions": [ { "to": "Idle", "exitTime": 1, "blendTime": 0 } ] },
        { "name": "Run", "clip": "Anim/Run", "loop": true, "transitions": [ { "to": "Idle", "blendTime": 0.5, "conditions": [ { "parameter": "Moving", "mode": "IfNot" } ] } ] },
        { "name": "Guard", "transitions": [ { "to": "Strike", "exitTime": 0.5, "blendTime": 0, "conditions": [ { "parameter": "Armed", "mode": "If" } ] } ] },
        { "name": "Looping", "clip": "Anim/Loop", "loop": true },
        { "name": "Stagger", "clip": "Anim/Stagger" },
        { "name": "Strike" }, { "name": "Fall" }, { "name": "High" }, { "name": "Low" }, { "name": "One" },
        { "name": "Moded" }, { "name": "Fast" }, { "name": "Back" }, { "name": "Quarter" }
      ],
      "anyStateTransitions": [ { "to": "Stagger", "blendTime": 0.5, "conditions": [ { "parameter": "Hit" } ] } ]
    }
    """;

    /// <summary>
    /// The initialiser runs before the constructor body, which already writes files through it.
    /// </summary>
    public TempContent Content { get; } = new();

    /// <summary>
    /// Null until Start has run; Runtime and everything that looks up scene objects need it.
    /// </summary>
    public HeadlessHost? Host { get; private set; }

    public Runtime Runtime => Host!.Runtime;

    /// <summary>
    /// Found anew on each access, also while Fighter is inactive, since Object includes inactive
    /// objects.
    /// </summary>
    public Animator Animator => Object("Fighter").GetComponent<Animator>()!;

    public CallCounter Counter => Object("Fighter").GetComponent<CallCounter>()!;

    public Transform Arm => Object("Fighter").Transform.Find("Body/Arm")!;

    /// <summary>
    /// During a cross-fade this is the state being faded into, so it changes on the first frame of
    /// a transition.
    /// </summary>
    public string State => Animator.GetCurrentStateInfo().Name;

    /// <summary>
    /// Call it once per rig, after all content is written. The test assembly is passed along so
    /// that the scene's "CallCounter" component type can be found.
    /// </summary>
    public HeadlessHost Start()
    {
        Host = new HeadlessHost(Content.Root, new[] { typeof(FighterRig).Assembly }, frameTime: Frame);
        Host.Start();
        return Host;
    }

    /// <summary>A root object of the scene by name, active or not.</summary>
    public SceneObject Object(string name) =>
        Runtime.AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == name && o.Transform.Parent == null)
        ?? throw new InvalidOperationException($"no object \"{name}\"");

    public void Step(int frames = 1) => Host!.Step(frames);

    /// <summary>
    /// The host goes first, so the folder it runs on is not removed while it is still alive. Host
    /// is null when a test never started the rig.
    /// </summary>
    public void Dispose()
    {
        Host?.Dispose();
        Content.Dispose();
    }
}
