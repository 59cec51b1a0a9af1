using System.Globalization;
using System.Numerics;
using Dohyo.Engine;

namespace DohyoDash.Game.Tests.Support;

/// <summary>
/// The game's own fighter templates and animation content, copied into a throw-away content folder with a
/// scene of a floor on the ground's layer 10 (its top at y = 0) and the given objects, run at 60 frames a second.
/// </summary>
public sealed class FighterStage : IDisposable
{
    /// <summary>The fighters the game ships.</summary>
    public static readonly string[] Fighters = { "Player", "Enemy", "Boss" };

    /// <summary>The bones of every fighter that carry a body, in the order the ragdoll lists them.</summary>
    public static readonly string[] Bones =
    {
        "Pelvis", "Pelvis/Spine", "Pelvis/Spine/Head",
        "Pelvis/Spine/UpperArm_Right", "Pelvis/Spine/UpperArm_Right/LowerArm_Right",
        "Pelvis/Spine/UpperArm_Left", "Pelvis/Spine/UpperArm_Left/LowerArm_Left",
        "Pelvis/UpperLeg_Right", "Pelvis/UpperLeg_Right/LowerLeg_Right",
        "Pelvis/UpperLeg_Left", "Pelvis/UpperLeg_Left/LowerLeg_Left",
    };

    private readonly string root = Path.Combine(Path.GetTempPath(), "dohyo-fighters-" + Guid.NewGuid().ToString("N"));

    /// <param name="objects">Scene objects after the floor, as JSON.</param>
    /// <param name="random">The run's random source; the shared one by default.</param>
    public FighterStage(string objects, Random? random = null)
    {
        // The fighters' templates name their sounds, so those come too.
        foreach (var folder in new[] { "Templates/Fighters", "Animation", "Sounds" })
        {
            var from = Path.Combine(ShippedContent, folder);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        File.WriteAllText(Path.Combine(root, "Stage.json"), $$"""
        { "kind": "scene", "objects": [
          { "name": "Floor", "layer": 10, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [60, 1, 60] } } ] },
          {{objects}} ] }
        """);
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [ "Stage" ] }""");
        Host = new HeadlessHost(root, new[] { typeof(ZivuAnimatorBase).Assembly, typeof(FighterStage).Assembly }, random: random);
        Log = Host.Runtime.Log.BeginCapture();
        Host.Start();
    }

    /// <summary>The game's content folder, found above the test's own folder.</summary>
    public static string ShippedContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.json")) && Directory.Exists(Path.Combine(candidate, "Templates", "Fighters")))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("The game's content folder is not above " + AppContext.BaseDirectory);
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public LogCapture Log { get; }

    /// <summary>
    /// The log without the kit's sound-effect player: the stage has no sound player, so the player's punches
    /// (whose clips call the attacker, which plays the punch sound) report that it is off.
    /// </summary>
    public IEnumerable<string> MessagesBesidesSound => Log.Messages.Where(m => !m.Contains("SFX Player", StringComparison.Ordinal));

    /// <summary>A template instance's scene entry.</summary>
    public static string Fighter(string template, string name, Vector3 at, float turn = 0f, string components = "") => $$"""
        { "template": "Templates/Fighters/{{template}}", "name": "{{name}}", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}],
          "rotation": [0, {{F(turn)}}, 0]{{(components.Length > 0 ? ", \"components\": [" + components + "]" : string.Empty)}} }
        """;

    public SceneObject Object(string name) => Runtime.FindObject(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    /// <summary>The object that holds a fighter's bones and its animator.</summary>
    public static Transform BonesOf(SceneObject fighter) => fighter.Transform.Find("Root") ?? throw new InvalidOperationException($"{fighter.Name} has no bones");

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);
}
