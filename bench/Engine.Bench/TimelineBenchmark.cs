/*
 * Turns a shipped timeline into a small self-contained scene and compares frames with its player
 * on and off. Setup reads the timeline, drops its signal tracks, makes one target object and one
 * binding for each track left, and writes the result with a controller and two scenes to a
 * temporary folder. Each scene gets its own host, warmed up before measuring, so the two
 * benchmarks share no running state. The shipped content is only read.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// One frame of the real loop while a timeline player plays one of the game's two boss execution timelines
/// (read from the shipped content, looping so that every frame is a frame of the sequence), its animation
/// tracks bound to two animators, its activation and transform tracks to plain objects. The signal track is
/// left out (it calls game components this engine-only run does not have). Baseline: the same scene with
/// the player disabled. Goal: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TimelineBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? idle;
    private HeadlessHost? playing;

    /// <summary>
    /// Each value is a file name, without its extension, in the content's Timelines folder. Setup
    /// runs again for each one.
    /// </summary>
    [Params("BossExecuted", "PlayerExecuted")]
    public string Timeline { get; set; } = "BossExecuted";

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-timeline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(contentRoot, "Cut"));
        var timeline = JsonNode.Parse(File.ReadAllText(Path.Combine(FindContent(), "Timelines", Timeline + ".json")))!;
        var tracks = timeline["fields"]!["tracks"]!.AsArray();
        // ToList collects the matches first, because removing from the array while enumerating it
        // would throw.
        foreach (var track in tracks.Where(t => (string?)t!["kind"] == "Signal").ToList())
        {
            tracks.Remove(track);
        }

        var bindings = new List<string>();
        var objects = new List<string>();
        foreach (var track in tracks)
        {
            var name = (string)track!["name"]!;
            var kind = (string)track["kind"]!;
            // The count is read before the binding is added, so it serves as a running index: the
            // first track gets Target 0, the next Target 1. The binding and the object must use
            // the same name.
            var target = "Target " + bindings.Count;
            bindings.Add($$"""{ "track": "{{name}}", "target": "{{target}}" }""");
            // Only animation tracks need an Animator on their target. Tracks of other kinds are
            // bound to a bare object.
            objects.Add(kind == "Animation"
                ? $$"""{ "name": "{{target}}", "components": [ { "type": "Animator", "fields": { "controller": "Cut/Fighter" } } ] }"""
                : $$"""{ "name": "{{target}}" }""");
        }

        File.WriteAllText(Path.Combine(contentRoot, "Cut", "Execution.json"), timeline.ToJsonString());
        // The one state has no clip and no transitions, so the controller plays nothing of its own
        // and a trigger set on it leads nowhere.
        Write("Cut/Fighter", """
        { "kind": "settings", "type": "AnimatorController", "fields": {
            "parameters": [ { "name": "Attack", "kind": "Trigger" }, { "name": "GotHit", "kind": "Trigger" }, { "name": "Die", "kind": "Trigger" },
                            { "name": "Victory", "kind": "Trigger" }, { "name": "FightFinish", "kind": "Bool" } ],
            "states": [ { "name": "Idle" } ] } }
        """);
        // Both scenes hold the same objects and bindings and differ only in the player's enabled
        // flag, so the gap between the two benchmarks is the cost of the running player.
        foreach (var (scene, enabled) in new[] { ("Idle", false), ("Main", true) })
        {
            // Looping matters as well as playOnEnable: the player has to be running still after
            // 600 warm-up steps and through all the measured frames.
            Write(scene, $$"""
            { "kind": "scene", "objects": [ {{string.Join(",\n", objects)}},
              { "name": "Director", "components": [ { "type": "TimelinePlayer", "enabled": {{(enabled ? "true" : "false")}},
                  "fields": { "timeline": "Cut/Execution", "wrapMode": "Loop", "playOnEnable": true, "bindings": [ {{string.Join(", ", bindings)}} ] } } ] } ] }
            """);
        }

        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main", "Idle" ] }""");
        idle = Start("Idle");
        playing = Start("Main");
        idle.Step(600);
        playing.Step(600);
        // The pattern also fails on null, so a missing player stops the run just as a stopped one
        // does.
        if (playing.Runtime.FindObject("Director")!.GetComponent<TimelinePlayer>() is not { IsPlaying: true })
        {
            throw new InvalidOperationException("The benchmark's timeline is not playing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        idle?.Dispose();
        playing?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutTheTimeline() => idle!.Runtime.RunFrame(1f / 60f);

    [Benchmark]
    public void FramePlayingTheTimeline() => playing!.Runtime.RunFrame(1f / 60f);

    /// <summary>
    /// Walks up from the folder of the running program and returns the nearest content folder that
    /// holds a build.json. A content folder without that file is passed over. The parent of the
    /// root is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Adds the extension itself, so names come without one. A name with a folder, such as
    /// Cut/Fighter, needs that folder to exist already, which is why Setup creates Cut first.
    /// </summary>
    private void Write(string name, string json) => File.WriteAllText(Path.Combine(contentRoot, name + ".json"), json);

    private HeadlessHost Start(string scene)
    {
        // Both hosts read the same folder and build.json, and only firstScene decides which of the
        // two scenes a host runs.
        var host = new HeadlessHost(contentRoot, new[] { typeof(TimelineBenchmark).Assembly }, firstScene: scene, rethrowExceptions: false);
        host.Start();
        return host;
    }
}
