/*
 * Compares frames from three hosts that run over one temporary content folder of generated JSON.
 * Setup writes two mirrored clips, a controller and two scenes that differ only in whether the
 * animators are enabled, then starts and warms up one host per benchmark, so no measured frame
 * disturbs another host's state. Rig nests the bones in the scene and BonePath spells the same
 * nesting as the curve paths, so the two must change together. Cleanup disposes the hosts before
 * it deletes the folder they were started on.
 */
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// One frame of the real loop with 100 fighters, each an animator over a 15-bone rig whose looping clip keys
/// every bone's rotation (smooth) and five bones' positions: playing one state, and cross-fading between
/// two (both clips sampled and blended). Baseline: the same frame with the animators disabled.
/// Goal: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmark
{
    private const int Fighters = 100;
    private const int Bones = 15;

    private string contentRoot = "";
    private HeadlessHost? idle;
    private HeadlessHost? playing;
    private HeadlessHost? blending;

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(contentRoot, "Anim"));
        Write("Anim/Swing", Clip(1f));
        Write("Anim/Sway", Clip(-1f));
        // The huge blendTime keeps the fade from Swing to Sway unfinished for the whole run. With
        // a short one, FrameCrossFading would soon measure a single playing state.
        Write("Anim/Fighter", """
        { "kind": "settings", "type": "AnimatorController", "fields": {
            "parameters": [ { "name": "Sway", "kind": "Trigger" } ],
            "states": [
              { "name": "Swing", "clip": "Anim/Swing", "loop": true,
                "transitions": [ { "to": "Sway", "blendTime": 1000000, "conditions": [ { "parameter": "Sway" } ] } ] },
              { "name": "Sway", "clip": "Anim/Sway", "loop": true } ] } }
        """);
        Write("Idle", Scene(enabled: false));
        Write("Main", Scene(enabled: true));
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main", "Idle" ] }""");

        idle = Start("Idle");
        playing = Start("Main");
        // Loads the same scene as the playing host. The trigger set below, before the first step,
        // is all that sets the two apart.
        blending = Start("Main");
        foreach (var animator in blending.Runtime.FindAll<Animator>())
        {
            animator.SetTrigger("Sway");
        }

        // Past the first frames, with every lazily built table in place.
        idle.Step(120);
        playing.Step(120);
        blending.Step(120);

        // A benchmark of animators that do nothing would measure nothing.
        var fighter = playing.Runtime.FindObject("Fighter 0")!;
        // A beat count above zero shows that the clips' event at 0.6 was reached, and a turned
        // Bone1 shows that curves reach the rig. The rotation keys return to zero at 0 and 1.2, so
        // a warm-up that ended exactly on a loop boundary would fail this check even with working
        // animators.
        if (fighter.GetComponent<BeatCounter>()!.beats == 0 || fighter.Transform.Find("Bone0/Bone1")!.LocalRotation == System.Numerics.Quaternion.Identity
            || !blending.Runtime.FindObject("Fighter 0")!.GetComponent<Animator>()!.IsInTransition)
        {
            throw new InvalidOperationException("The benchmark's fighters are not animated.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        idle?.Dispose();
        playing?.Dispose();
        blending?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutAnimators() => idle!.Runtime.RunFrame(1f / 60f);

    [Benchmark]
    public void FramePlaying() => playing!.Runtime.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameCrossFading() => blending!.Runtime.RunFrame(1f / 60f);

    /// <summary>
    /// Builds a looping clip whose first and last keys are equal, so the loop closes without a
    /// jump. The sign mirrors the motion: bone 3 peaks at 13 with sign 1 and at -13 with sign -1,
    /// which gives the cross-fade two different poses to blend.
    /// </summary>
    private static string Clip(float sign)
    {
        var curves = new List<string>();
        for (var b = 0; b < Bones; b++)
        {
            var angle = sign * (10 + b);
            curves.Add($$"""{ "path": "{{BonePath(b)}}", "property": "Rotation", "interpolation": "Smooth", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.4, "value": [{{angle}}, 5, 0] }, { "time": 0.8, "value": [0, {{angle}}, 5] }, { "time": 1.2, "value": [0, 0, 0] } ] }""");
            // Picks bones 0, 3, 6, 9 and 12, the five that also get a position curve.
            if (b % 3 == 0)
            {
                curves.Add($$"""{ "path": "{{BonePath(b)}}", "property": "Position", "keys": [ { "time": 0, "value": [0, 0.2, 0] }, { "time": 0.6, "value": [0, {{0.2f + (0.1f * sign)}}, 0] }, { "time": 1.2, "value": [0, 0.2, 0] } ] }""");
            }
        }

        return $$"""{ "kind": "settings", "type": "AnimationClip", "fields": { "length": 1.2, "curves": [ {{string.Join(", ", curves)}} ], "events": [ { "time": 0.6, "method": "Beat" } ] } }""";
    }

    // Bone b hangs under bone (b - 1) / 2, so the 15 bones make a tree four levels deep.
    private static string BonePath(int bone)
    {
        var names = new List<string>();
        // Has no end condition because the parent step reaches 0 from any bone, where the break
        // ends it. Bone 9 goes to 4, 1 and 0, and after the reversal gives
        // Bone0/Bone1/Bone4/Bone9.
        for (var b = bone; ; b = (b - 1) / 2)
        {
            names.Add("Bone" + b);
            if (b == 0)
            {
                break;
            }
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static string Rig(int bone)
    {
        // The inverse of the parent step in BonePath. Dropping children from 15 up ends the
        // recursion: bone 6 still gets 13 and 14, while bone 7 would get 15 and 16 and is a leaf.
        var children = new[] { (2 * bone) + 1, (2 * bone) + 2 }.Where(c => c < Bones).Select(Rig);
        return $$"""{ "name": "Bone{{bone}}", "position": [0, 0.2, 0], "children": [ {{string.Join(", ", children)}} ] }""";
    }

    private static string Scene(bool enabled)
    {
        var objects = new StringBuilder();
        for (var i = 0; i < Fighters; i++)
        {
            // The separator goes before each object but the first, as JSON allows no trailing
            // comma. Fighters stand ten to a row: number 37 is at x 7, z 3.
            objects.Append(i == 0 ? string.Empty : ",\n").Append($$"""
            { "name": "Fighter {{i}}", "position": [{{i % 10}}, 0, {{i / 10}}],
              "components": [ { "type": "Animator", "enabled": {{(enabled ? "true" : "false")}}, "fields": { "controller": "Anim/Fighter" } }, { "type": "BeatCounter" } ],
              "children": [ {{Rig(0)}} ] }
            """);
        }

        return $$"""{ "kind": "scene", "objects": [ {{objects}} ] }""";
    }

    private HeadlessHost Start(string scene)
    {
        // The assembly is passed because the scenes name BeatCounter, which is defined here and
        // not in the engine.
        var host = new HeadlessHost(contentRoot, new[] { typeof(AnimatorBenchmark).Assembly }, firstScene: scene, rethrowExceptions: false);
        host.Start();
        return host;
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(contentRoot, name + ".json"), json);
}
