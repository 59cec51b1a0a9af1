using System.Globalization;
using System.Numerics;
using System.Text;

namespace DohyoDash.Game.Tests.Support;

/// <summary>
/// A content folder of the game's own templates, settings and sounds with test-made level scenes: an arena
/// of W × H tiles (cells of pitch 1 centred on the origin, as levels lay them out), the hall's floor on the
/// ground layer, the gameplay camera, the HUD, the level rig and the given objects.
/// </summary>
public sealed class ArenaPlay : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "dohyo-arena-play-" + Guid.NewGuid().ToString("N"));

    /// <param name="levels">Each level's width, height and objects (scene entries as JSON); the first is level 1.</param>
    public ArenaPlay(params (int Width, int Height, string[] Objects)[] levels)
    {
        var shipped = FighterStage.ShippedContent;
        Directory.CreateDirectory(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name is "Scenes" or "build.json")
            {
                continue;
            }

            var target = Path.Combine(root, name);
            if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.Copy(entry, target);
            }
        }

        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.Copy(Path.Combine(shipped, "Scenes", "Splash.json"), Path.Combine(root, "Scenes", "Splash.json"));
        var scenes = new List<string> { "\"Scenes/Splash\"" };
        for (var i = 0; i < levels.Length; i++)
        {
            var (width, height, objects) = levels[i];
            File.WriteAllText(Path.Combine(root, "Scenes", $"Level{i + 1}.json"), LevelJson(width, height, objects));
            scenes.Add($"\"Scenes/Level{i + 1}\"");
        }

        File.WriteAllText(Path.Combine(root, "build.json"), $$"""{ "scenes": [ {{string.Join(", ", scenes)}} ] }""");
    }

    public string Root => root;

    /// <summary>Starts a run of one of the levels.</summary>
    public ShippedLevel Start(int level = 1, Random? random = null) => new(level, root, random: random);

    /// <summary>The centre of cell (x, z) of an arena of the given size.</summary>
    public static Vector3 Cell(int width, int height, int x, int z) => new(0.5f - (width / 2f) + x, 0f, 0.5f - (height / 2f) + z);

    /// <param name="keepLatestSwipe">Overrides the template's choice of keeping a swipe made while control is away.</param>
    public static string Player(Vector3 at, float turn = 0f, bool? keepLatestSwipe = null) => Instance(
        "Fighters/Player",
        "Player",
        at,
        turn,
        keepLatestSwipe is { } keep ? $$"""{ "path": "", "component": "SwipeController", "fields": { "keepLatestSwipe": {{(keep ? "true" : "false")}} } }""" : string.Empty);

    /// <param name="actionStartDelay">Overrides the template's seconds between a survived push and the enemy's action.</param>
    public static string Enemy(string name, Vector3 at, float maxHealth = 1f, float? actionStartDelay = null) => Instance(
        "Fighters/Enemy",
        name,
        at,
        180f,
        Health(maxHealth) + (actionStartDelay is { } delay ? $$""", { "path": "", "component": "EnemyMotor", "fields": { "actionStartDelay": {{F(delay)}} } }""" : string.Empty));

    /// <summary>The shipped opponent who takes two pushes, as authored.</summary>
    public static string Tough(string name, Vector3 at) => Instance("Fighters/ToughEnemy", name, at, 180f);

    public static string MovingEnemy(string name, Vector3 at, string directions, float maxHealth = 2f) =>
        Instance("Fighters/MovingEnemy", name, at, 180f, Health(maxHealth) + $$""", { "path": "", "component": "MovableEnemyMotor", "fields": { "movementDirections": [{{directions}}] } }""");

    /// <summary>A plain block in the "Obstacles" group.</summary>
    public static string Block(string name, Vector3 at) => Occupant(name, at, "Obstacle", isStatic: true);

    /// <summary>A killer block in the "Obstacles" group.</summary>
    public static string Killer(string name, Vector3 at) => Occupant(name, at, "KillerObstacle", isStatic: true);

    /// <summary>A saw that runs from its position along the waypoints (world cells) at <paramref name="speed"/>.</summary>
    public static string Saw(string name, Vector3 at, float speed, params Vector3[] waypoints)
    {
        var points = string.Join(", ", waypoints.Select((w, i) => $$"""{ "name": "W{{i}}", "position": [{{F(w.X)}}, {{F(w.Y)}}, {{F(w.Z)}}] }"""));
        return $$"""
            { "name": "{{name}} Waypoints", "children": [ {{points}} ] },
            { "name": "{{name}}", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "components": [
                { "type": "GridObject", "fields": { "isStatic": false } },
                { "type": "KillerObstacle" },
                { "type": "SawMotor", "fields": { "waypointParent": "Obstacles/{{name}} Waypoints", "movingSpeed": {{F(speed)}} } } ] }
            """;
    }

    /// <summary>A block shuttling one unit along +x and back (its carrier's right axis) in the "Obstacles" group.</summary>
    public static string Shuttle(string name, Vector3 at) => $$"""
        { "name": "{{name}}", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "components": [
            { "type": "MovableObstacle", "fields": { "movingDuration": 1, "waitTime": 0.5 } } ], "children": [
            { "name": "Block", "components": [ { "type": "GridObject", "fields": { "isStatic": false } }, { "type": "Obstacle" },
              { "type": "MeshRenderer", "fields": { "shape": "Cube" } } ] } ] }
        """;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Health(float maxHealth) => $$"""{ "path": "", "component": "EnemyHealthy", "fields": { "maxHealth": {{F(maxHealth)}} } }""";

    private static string Instance(string template, string name, Vector3 at, float turn, string overrides = "") => $$"""
        { "template": "Templates/{{template}}", "name": "{{name}}", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "rotation": [0, {{F(turn)}}, 0]{{(overrides.Length > 0 ? ", \"overrides\": [" + overrides + "]" : string.Empty)}} }
        """;

    private static string Occupant(string name, Vector3 at, string obstacle, bool isStatic) => $$"""
        { "name": "{{name}}", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "components": [
            { "type": "GridObject", "fields": { "isStatic": {{(isStatic ? "true" : "false")}} } }, { "type": "{{obstacle}}" },
            { "type": "MeshRenderer", "fields": { "shape": "Cube" } } ] }
        """;

    private static string LevelJson(int width, int height, string[] objects)
    {
        var tiles = new StringBuilder();
        for (var i = 0; i < width * height; i++)
        {
            var c = Cell(width, height, i % width, i / width);
            tiles.Append(i == 0 ? string.Empty : ",\n").Append($$"""{ "template": "Templates/Arena/TileCream", "name": "Tile {{i}}", "position": [{{F(c.X)}}, 0, {{F(c.Z)}}] }""");
        }

        // Obstacles (anything with an obstacle or a saw) go under "Obstacles"; the rest stands in the scene.
        var obstacles = objects.Where(o => o.Contains("Obstacle\"", StringComparison.Ordinal) || o.Contains("Waypoints", StringComparison.Ordinal)).ToArray();
        var others = objects.Except(obstacles).ToArray();
        var rest = others.Length > 0 ? string.Join(",\n", others) + "," : string.Empty;
        return $$"""
            { "kind": "scene", "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 16.1095, -11.1493], "rotation": [58, 0, 0],
                "components": [ { "type": "Camera", "fields": { "fieldOfView": 38, "nearClip": 0.3, "farClip": 120 } } ] },
              { "name": "Arena", "components": [ { "type": "GridGenerator", "fields": { "widthCells": {{width}}, "heightCells": {{height}}, "tilesParent": "Arena/Tiles" } } ],
                "children": [ { "name": "Tiles", "children": [ {{tiles}} ] } ] },
              { "template": "Templates/Hall/HallFloor", "position": [0, -0.9, 0] },
              { "name": "Obstacles", "children": [ {{string.Join(",\n", obstacles)}} ] },
              {{rest}}
              { "template": "Templates/UI/GameplayHUD" },
              { "template": "Templates/Level/LevelRig" }
            ] }
            """;
    }

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);
}
