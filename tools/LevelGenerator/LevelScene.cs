/*
 * Turns a draft into the JSON tree of a playable scene. Build starts from the scene the arena
 * author makes, finds the camera and the obstacles group in it by name, and adds to or replaces
 * them, so it relies on those names being there. Obstacles and EnemyObject build the parts that
 * vary with the draft, while Instance, Override and Component give every node its shape. Positions
 * come from the draft's geometry, which also underlies the grid model, and nothing is written to
 * disk here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dohyo.ArenaAuthor;

namespace Dohyo.LevelGenerator;

/// <summary>
/// Writes a generated arena as a level scene: the arena author lays out the tiles (holes left out), frame,
/// floor, hall, camera, light and sky; then the gameplay view the camera frames, the pinwheels at the far
/// corners, the obstacles, the fighters and the level's HUD and rig, each an instance of the same template
/// the hand-made levels use.
/// </summary>
internal static class LevelScene
{
    /// <summary>
    /// Template names are paths inside the content folder without the ".json" ending, which the
    /// generator appends when it looks for the files.
    /// </summary>
    public const string Player = "Templates/Fighters/Player";
    public const string Enemy = "Templates/Fighters/Enemy";
    public const string ToughEnemy = "Templates/Fighters/ToughEnemy";
    public const string MovingEnemy = "Templates/Fighters/MovingEnemy";
    public const string Block = "Templates/Obstacles/Block";
    public const string KillerBlock = "Templates/Obstacles/KillerBlock";
    public const string Saw = "Templates/Obstacles/Saw";
    public const string Shuttle = "Templates/Obstacles/ShuttleBlock";
    public const string Pinwheel = "Templates/Hall/Pinwheel";
    public const string Hud = "Templates/UI/GameplayHUD";
    public const string Rig = "Templates/Level/LevelRig";
    public const string Feel = "Templates/Level/CameraFeel";

    /// <summary>The health of the tough enemy template; other healths override it.</summary>
    private const int ToughHealth = 2;

    /// <summary>The gameplay camera's look down and field of view, as every level has them.</summary>
    private const float Pitch = 58f;
    private const float FieldOfView = 38f;

    /// <summary>
    /// The generator checks that each of these exists before it searches, so a template constant
    /// added above belongs in this list too.
    /// </summary>
    public static IReadOnlyList<string> Templates { get; } = new[] { Player, Enemy, ToughEnemy, MovingEnemy, Block, KillerBlock, Saw, Shuttle, Pinwheel, Hud, Rig, Feel };

    /// <summary>The whole scene of a level, with its par stored on the arena.</summary>
    public static JsonObject Build(ArenaDraft draft, ArenaKit kit, int par)
    {
        var layout = new ArenaLayout(draft.Width, draft.Height, draft.Holes.Select(h => (h.X, h.Z)));
        var scene = SceneAuthor.NewScene(layout, kit);
        SceneAuthor.SetPar(scene, par);
        var objects = (JsonArray)scene["objects"]!;
        var geometry = draft.Geometry;

        var camera = objects.OfType<JsonObject>().First(o => (string?)o["name"] == "GameplayCam");
        ((JsonArray)camera["components"]!).Add(Component("ZCamera", new JsonObject { ["initialView"] = "Gameplay View", ["reframeOnResize"] = true }));
        var (centre, width, height) = GameplayView.Fit(draft.Width, draft.Height, Pitch, FieldOfView);
        // The camera finds this object by name, so "Gameplay View" must stay equal to the
        // initialView set on the camera. The scale carries the fitted width and height of the
        // rectangle.
        objects.Insert(objects.IndexOf(camera) + 1, new JsonObject
        {
            ["name"] = "Gameplay View",
            ["position"] = ContentJson.Vector(centre),
            ["rotation"] = new JsonArray(ContentJson.Number(-Pitch), 180, 0),
            ["scale"] = new JsonArray(ContentJson.Number(width), ContentJson.Number(height), 1),
            ["components"] = new JsonArray(Component("ZCameraView", new JsonObject { ["coveringType"] = "Envelope", ["pivot"] = "Center" })),
        });

        // The obstacles group the author made goes after the hall's pinwheels, as in every level.
        var obstacles = objects.OfType<JsonObject>().First(o => (string?)o["name"] == "Obstacles");
        // The author's group is dropped, not moved: Obstacles builds a new one under the same
        // name, and the saws' waypoint paths begin with that name.
        objects.Remove(obstacles);
        // A little outside the corner tile: a 6x8 arena gives x 3.42 and z 4.3, and the left
        // pinwheel mirrors x.
        var corner = new Vector3((draft.Width / 2f) + 0.42f, 0, (draft.Height / 2f) + 0.3f);
        objects.Add(new JsonObject
        {
            ["name"] = "Props",
            ["children"] = new JsonArray(
                Instance(Pinwheel, "Pinwheel Left", corner with { X = -corner.X }),
                Instance(Pinwheel, "Pinwheel Right", corner)),
        });
        objects.Add(Obstacles(draft));

        objects.Add(Instance(Player, "Player", geometry.CentreOf(draft.Player)));
        // EnemyName also names the enemies of the draft's grid model, so scene and model agree on
        // names and order.
        for (var i = 0; i < draft.Enemies.Count; i++)
        {
            objects.Add(EnemyObject(draft.Enemies[i], ArenaDraft.EnemyName(i), geometry));
        }

        objects.Add(new JsonObject { ["template"] = Hud });
        objects.Add(new JsonObject { ["template"] = Rig });
        objects.Add(new JsonObject { ["template"] = Feel });
        return scene;
    }

    private static JsonObject Obstacles(ArenaDraft draft)
    {
        var geometry = draft.Geometry;
        var children = new JsonArray();
        for (var i = 0; i < draft.Blocks.Count; i++)
        {
            children.Add(Instance(Block, $"Block {i + 1}", geometry.CentreOf(draft.Blocks[i])));
        }

        for (var i = 0; i < draft.Killers.Count; i++)
        {
            children.Add(Instance(KillerBlock, $"Killer Block {i + 1}", geometry.CentreOf(draft.Killers[i])));
        }

        for (var i = 0; i < draft.Shuttles.Count; i++)
        {
            children.Add(Instance(Shuttle, $"Shuttle {i + 1}", geometry.CentreOf(draft.Shuttles[i])));
        }

        // Each saw becomes three siblings: its waypoints, the slots that show its run, and the saw
        // itself, which refers to the waypoints by path.
        for (var i = 0; i < draft.Saws.Count; i++)
        {
            var name = $"Saw {i + 1}";
            var points = draft.Saws[i].Waypoints.Select(geometry.CentreOf).ToList();
            var path = new JsonArray();
            var track = new JsonArray();
            for (var w = 0; w < points.Count; w++)
            {
                path.Add(new JsonObject { ["name"] = $"Waypoint {w}", ["position"] = ContentJson.Vector(points[w]) });
            }

            // A dark slot in the floor under each stretch of the saw's run shows where it goes.
            var stretches = points.Count == 2 ? 1 : points.Count;
            // Two waypoints share a single line, so one slot covers both directions. With four,
            // the modulo closes the loop: the last slot runs from waypoint 3 back to waypoint 0.
            for (var s = 0; s < stretches; s++)
            {
                var (a, b) = (points[s], points[(s + 1) % points.Count]);
                var middle = (a + b) / 2f;
                // The extra 0.22 is the slot's own width, so it reaches half a width past both
                // ends and slots meeting at a corner fill it. Waypoints 3 apart give a slot 3.22
                // long.
                var length = Vector3.Distance(a, b) + 0.22f;
                // Slots are stretched along x or z and never rotated, so this suits stretches that
                // run parallel to an axis.
                var along = MathF.Abs(a.X - b.X) > MathF.Abs(a.Z - b.Z);
                track.Add(new JsonObject
                {
                    ["name"] = $"Slot {s}",
                    ["position"] = ContentJson.Vector(middle with { Y = 0.006f }),
                    ["scale"] = along ? new JsonArray(ContentJson.Number(length), 0.012f, 0.22f) : new JsonArray(0.22f, 0.012f, ContentJson.Number(length)),
                    ["components"] = new JsonArray(Component("MeshRenderer", new JsonObject { ["shape"] = "Cube", ["color"] = "#2a1c1e" })),
                });
            }

            children.Add(new JsonObject { ["name"] = name + " Path", ["children"] = path });
            children.Add(new JsonObject { ["name"] = name + " Track", ["children"] = track });
            var saw = Instance(Saw, name, points[0]);
            // The saw stands on waypoint 0, so its first target is waypoint 1. The path must match
            // the name given to the group of waypoints above.
            saw["overrides"] = new JsonArray(Override("SawMotor", new JsonObject { ["waypointParent"] = $"Obstacles/{name} Path", ["startWaypointIndex"] = 1 }));
            children.Add(saw);
        }

        return new JsonObject { ["name"] = "Obstacles", ["children"] = children };
    }

    private static JsonObject EnemyObject(EnemyDraft enemy, string name, ArenaGeometry geometry)
    {
        // Dashes decide before health: a moving enemy of health 2 uses the moving template, not
        // the tough one.
        var template = enemy.Dashes.Count > 0 ? MovingEnemy : enemy.Health > 1 ? ToughEnemy : Enemy;
        var obj = Instance(template, name, geometry.CentreOf(enemy.At));
        obj["rotation"] = new JsonArray(0, 180, 0);
        var overrides = new JsonArray();
        if (enemy.Dashes.Count > 0)
        {
            overrides.Add(Override("MovableEnemyMotor", new JsonObject { ["movementDirections"] = new JsonArray(enemy.Dashes.Select(d => (JsonNode)d.ToString()).ToArray()) }));
        }

        // An override is written only where the draft differs from the template. Health 2 standing
        // still needs none, health 3 overrides the tough template, and a moving enemy of health 2
        // overrides the 1 assumed for its template. Should a template's health change, this line
        // or ToughHealth must follow.
        var templateHealth = template == ToughEnemy ? ToughHealth : 1;
        if (enemy.Health != templateHealth)
        {
            overrides.Add(Override("EnemyHealthy", new JsonObject { ["maxHealth"] = enemy.Health }));
        }

        if (overrides.Count > 0)
        {
            obj["overrides"] = overrides;
        }

        return obj;
    }

    /// <summary>
    /// Builds a fresh node on each call, as a JSON node can have only one parent.
    /// </summary>
    private static JsonObject Instance(string template, string name, Vector3 position) => new()
    {
        ["template"] = template,
        ["name"] = name,
        ["position"] = ContentJson.Vector(position),
    };

    private static JsonObject Override(string component, JsonObject fields) => new() { ["path"] = "", ["component"] = component, ["fields"] = fields };

    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };
}
