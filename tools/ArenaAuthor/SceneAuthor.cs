using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dohyo.Engine;

namespace Dohyo.ArenaAuthor;

/// <summary>What to build the arena from: the templates of the arena kit and of the hall.</summary>
internal sealed record ArenaKit
{
    public string LightTile { get; init; } = "Templates/Arena/TileCream";

    public string DarkTile { get; init; } = "Templates/Arena/TileCharcoal";

    public string Corner { get; init; } = "Templates/Arena/FrameCorner";

    public string StraightOne { get; init; } = "Templates/Arena/FrameStraightOne";

    public string StraightHalf { get; init; } = "Templates/Arena/FrameStraightHalf";

    public string MiddleThree { get; init; } = "Templates/Arena/FrameMiddleThree";

    public string Floor { get; init; } = "Templates/Arena/ArenaFloor";

    public string Theme { get; init; } = "Templates/Arena/ArenaTheme";

    public string HallFloor { get; init; } = "Templates/Hall/HallFloor";

    /// <summary>
    /// Hall overrides the colour of the MeshRenderer at Body/Robe in each instance, so a substitute
    /// template needs that path.
    /// </summary>
    public string Spectator { get; init; } = "Templates/Hall/Spectator";

    public string Lamp { get; init; } = "Templates/Hall/PaperLamp";

    /// <summary>The low rails that mark out the spectators' boxes.</summary>
    public string RailColour { get; init; } = "#5a3c2c";

    /// <summary>The floor of a hole in the arena.</summary>
    public string HoleColour { get; init; } = "#140c0e";

    /// <summary>The robes of the spectators, picked by their place so neighbours differ.</summary>
    public IReadOnlyList<string> RobeColours { get; init; } = new[] { "#45385a", "#2f445c", "#5c3434", "#34503c", "#54442c", "#3a3848", "#522f45", "#2f4a4e" };

    /// <summary>Reads the frame templates named by an arena theme settings file, keeping the defaults for any it leaves out.</summary>
    public ArenaKit WithTheme(string themeName, JsonObject theme)
    {
        // A theme without a fields object is treated as an empty one: the four frame templates
        // stay as they are and only Theme changes.
        var fields = theme["fields"] as JsonObject ?? new JsonObject();
        return this with
        {
            Theme = themeName,
            Corner = AssetName(fields["cornerTemplate"]) ?? Corner,
            StraightOne = AssetName(fields["straightOneUnitTemplate"]) ?? StraightOne,
            StraightHalf = AssetName(fields["straightHalfUnitTemplate"]) ?? StraightHalf,
            MiddleThree = AssetName(fields["middleThreeUnitTemplate"]) ?? MiddleThree,
        };
    }

    /// <summary>
    /// The last arm takes MiddleThree and anything unnamed, so a piece added to FramePiece gets the
    /// middle template until it has an arm here.
    /// </summary>
    public string TemplateOf(FramePiece piece) => piece switch
    {
        FramePiece.Corner => Corner,
        FramePiece.StraightOne => StraightOne,
        FramePiece.StraightHalf => StraightHalf,
        _ => MiddleThree,
    };

    /// <summary>
    /// Accepts both ways of naming an asset, { "asset": "X" } and plain "X". A missing field, a
    /// number or an object without a text asset gives null, which lets WithTheme fall back to the
    /// current template.
    /// </summary>
    private static string? AssetName(JsonNode? reference) => reference switch
    {
        JsonObject o when o["asset"] is JsonValue v && v.TryGetValue<string>(out var name) => name,
        JsonValue v when v.TryGetValue<string>(out var name) => name,
        _ => null,
    };
}

/// <summary>
/// Writes an arena into a level scene: the "Arena" object (tiles under "Arena/Tiles", frame pieces under
/// "Arena/Frames", the floor under the tiles and the platform's shadow) and the "Hall" around it. Everything
/// else in the scene is kept as it is; a new scene also gets a camera and its gameplay view, a light, a sky
/// and the empty "Obstacles" group.
/// </summary>
internal static class SceneAuthor
{
    /// <summary>The tiles' physics layer.</summary>
    public const int TileLayer = 6;

    public static JsonObject NewScene(ArenaLayout layout, ArenaKit kit)
    {
        // Fitted once and given to both cameras, so the main camera starts at the gameplay view's
        // pose and field of view.
        var view = layout.FitCamera();
        var scene = new JsonObject
        {
            ["kind"] = "scene",
            ["objects"] = new JsonArray
            {
                CameraObject("Main Camera", view, isMain: true),
                CameraObject("GameplayCam", view, isMain: false),
                new JsonObject
                {
                    ["name"] = "Key Light",
                    ["rotation"] = new JsonArray(40, 32, 0),
                    ["components"] = new JsonArray(Component("DirectionalLight", new JsonObject
                    {
                        ["color"] = "#ffe2b6",
                        ["intensity"] = 0.85f,
                        ["skyColor"] = "#6874a0",
                        ["groundColor"] = "#5a4038",
                        ["rimColor"] = "#ffd6a8",
                        ["rimStrength"] = 0.55f,
                    })),
                },
                new JsonObject
                {
                    ["name"] = "Sky",
                    ["components"] = new JsonArray(Component("Sky", new JsonObject
                    {
                        ["topColor"] = "#1d1624",
                        ["bottomColor"] = "#4a2e38",
                        ["fogColor"] = "#2a1f2ce6",
                        ["fogStart"] = 23,
                        ["fogEnd"] = 40,
                        ["vignette"] = 0.55f,
                    })),
                },
                Arena(layout, kit),
                Hall(layout, kit),
                new JsonObject { ["name"] = "Obstacles" },
            },
        };
        return scene;
    }

    /// <summary>Replaces the "Arena" and "Hall" objects of a scene (or adds them), keeping every other object.</summary>
    /// <exception cref="InvalidDataException">The file is not a scene.</exception>
    public static void Replace(JsonObject scene, ArenaLayout layout, ArenaKit kit)
    {
        if (scene["kind"]?.GetValue<string>() != "scene" || scene["objects"] is not JsonArray objects)
        {
            throw new InvalidDataException("the file is not a scene (it needs \"kind\": \"scene\" and an \"objects\" list)");
        }

        // What the level tools proved about the puzzle stays with the arena laid out anew.
        var arena = Arena(layout, kit);
        if (RootNamed(objects, "Arena") is { } old && PuzzleInfoOf(old) is { } info)
        {
            ((JsonArray)arena["components"]!).Add(info.DeepClone());
        }

        ReplaceRoot(objects, arena);
        ReplaceRoot(objects, Hall(layout, kit));
    }

    /// <summary>
    /// The holes of a scene's arena when it is <paramref name="width"/> × <paramref name="height"/> tiles: the
    /// cells its "Arena/Tiles" has no tile for. None for an arena of another size or a scene without one.
    /// </summary>
    public static IReadOnlyList<(int Column, int Row)> HolesOf(JsonObject scene, int width, int height)
    {
        var arena = scene["objects"] is JsonArray objects ? RootNamed(objects, "Arena") : null;
        var generator = (arena?["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "GridGenerator")?["fields"] as JsonObject;
        if (arena == null || generator == null || NumberOf(generator["widthCells"]) != width || NumberOf(generator["heightCells"]) != height)
        {
            return Array.Empty<(int, int)>();
        }

        var tiles = (arena["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == "Tiles")?["children"] as JsonArray;
        var present = new HashSet<(int, int)>();
        foreach (var tile in tiles?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
        {
            if (tile["position"] is JsonArray { Count: 3 } position)
            {
                present.Add(((int)Math.Floor(NumberOf(position[0]) + (width / 2.0)), (int)Math.Floor(NumberOf(position[2]) + (height / 2.0))));
            }
        }

        var holes = new List<(int, int)>();
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                if (!present.Contains((column, row)))
                {
                    holes.Add((column, row));
                }
            }
        }

        // An arena with no tiles at all was never laid out: it has no holes, only nothing yet.
        return holes.Count == width * height ? Array.Empty<(int, int)>() : holes;
    }

    /// <summary>A number of a scene, read or built in memory alike; NaN for anything else.</summary>
    private static double NumberOf(JsonNode? node) =>
        node is JsonValue && double.TryParse(node.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : double.NaN;

    /// <summary>Stores a level's par on the scene's "Arena" object, in its PuzzleInfo component (added when missing).</summary>
    /// <returns>False when the scene already stored that par.</returns>
    /// <exception cref="InvalidDataException">The file is not a scene, or it has no "Arena" object.</exception>
    public static bool SetPar(JsonObject scene, int par)
    {
        if (scene["kind"]?.GetValue<string>() != "scene" || scene["objects"] is not JsonArray objects)
        {
            throw new InvalidDataException("the file is not a scene (it needs \"kind\": \"scene\" and an \"objects\" list)");
        }

        var arena = RootNamed(objects, "Arena") ?? throw new InvalidDataException("the scene has no \"Arena\" object");
        if (PuzzleInfoOf(arena) is { } info)
        {
            if (info["fields"] is JsonObject fields && fields["par"] is JsonValue stored && stored.TryGetValue<int>(out var old) && old == par)
            {
                return false;
            }

            info["fields"] = new JsonObject { ["par"] = par };
            return true;
        }

        if (arena["components"] is not JsonArray components)
        {
            arena["components"] = components = new JsonArray();
        }

        components.Add(Component("PuzzleInfo", new JsonObject { ["par"] = par }));
        return true;
    }

    private static JsonObject? RootNamed(JsonArray objects, string name) =>
        objects.OfType<JsonObject>().FirstOrDefault(o => o["name"] is JsonValue v && v.TryGetValue<string>(out var n) && n == name);

    private static JsonObject? PuzzleInfoOf(JsonObject arena) =>
        (arena["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => c["type"] is JsonValue v && v.TryGetValue<string>(out var t) && t == "PuzzleInfo");

    /// <summary>Sets the main camera's and the gameplay view's placement to the fitted view (either may be missing).</summary>
    public static void FitCameras(JsonObject scene, ArenaLayout layout)
    {
        var view = layout.FitCamera();
        // A missing objects list means no work, and entries that are not objects are skipped. Only
        // roots are looked at, so a camera nested under another object keeps its placement.
        foreach (var obj in (scene["objects"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            var name = obj["name"]?.GetValue<string>();
            if (name is "Main Camera" or "GameplayCam")
            {
                // The field of view in the camera's component stays as the file has it. The
                // vectors are converted anew for each camera because a JSON node cannot sit in two
                // objects.
                obj["position"] = ContentJson.Vector(view.Position);
                obj["rotation"] = ContentJson.Vector(Rotations.ToEuler(view.Rotation));
            }
        }
    }

    public static JsonObject Arena(ArenaLayout layout, ArenaKit kit)
    {
        var tiles = new JsonArray();
        foreach (var tile in layout.Tiles)
        {
            tiles.Add(Instance(tile.IsLight ? kit.LightTile : kit.DarkTile, tile.Name, tile.Position));
        }

        var frames = new JsonArray();
        foreach (var frame in layout.Frames)
        {
            frames.Add(Instance(kit.TemplateOf(frame.Piece), frame.Name, frame.Position, frame.Yaw));
        }

        // A hole shows as a dark pit in the floor under the tiles, so that it reads as the edge it is.
        var holes = new JsonArray();
        foreach (var (column, row) in layout.Holes.OrderBy(h => h.Row).ThenBy(h => h.Column))
        {
            holes.Add(new JsonObject
            {
                ["name"] = $"Hole {(row * layout.Width) + column}",
                ["position"] = ContentJson.Vector(layout.CellCentre(column, row) + new Vector3(0, -0.075f, 0)),
                ["scale"] = new JsonArray(0.96f, 0.01f, 0.96f),
                ["components"] = new JsonArray(Component("MeshRenderer", new JsonObject { ["shape"] = "Cube", ["color"] = kit.HoleColour })),
            });
        }

        var floor = Instance(kit.Floor, "Floor", new Vector3(0, -0.08f, 0));
        floor["scale"] = ContentJson.Vector(new Vector3(layout.Width, 1, layout.Height));

        // A soft dark patch on the hall floor under the platform seats it in the room.
        var reach = new Vector2(layout.Width, layout.Height) + new Vector2(ArenaLayout.RimDepth * 2f + 2.4f);
        var shadow = new JsonObject
        {
            ["name"] = "Shadow",
            ["position"] = ContentJson.Vector(new Vector3(0, ArenaLayout.HallFloorHeight + 0.01f, 0)),
            ["rotation"] = new JsonArray(90, 0, 0),
            ["components"] = new JsonArray(Component("SpriteRenderer", new JsonObject
            {
                ["color"] = "#0c0608b0",
                ["size"] = new JsonArray(ContentJson.Number(reach.X), ContentJson.Number(reach.Y)),
                ["shape"] = "SoftCircle",
            })),
        };

        // And a warm pool of light around it, as if the lamps lit the ring and left the hall dim.
        var pool = new JsonObject
        {
            ["name"] = "Light Pool",
            ["position"] = ContentJson.Vector(new Vector3(0, ArenaLayout.HallFloorHeight + 0.02f, 0)),
            ["rotation"] = new JsonArray(90, 0, 0),
            ["components"] = new JsonArray(Component("SpriteRenderer", new JsonObject
            {
                ["color"] = "#ffa86a2e",
                ["size"] = new JsonArray(ContentJson.Number(reach.X + 7f), ContentJson.Number(reach.Y + 7f)),
                ["shape"] = "SoftCircle",
                ["additive"] = true,
            })),
        };

        // The tiles, frame and floor never move: the arena's parts are merged into a few meshes when it starts.
        var result = new JsonObject
        {
            ["name"] = "Arena",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "StaticBatch" }, Component("GridGenerator", new JsonObject
            {
                ["widthCells"] = layout.Width,
                ["heightCells"] = layout.Height,
                ["tileTemplate"] = new JsonObject { ["asset"] = kit.LightTile },
                ["tilesParent"] = "Arena/Tiles",
                ["framesParent"] = "Arena/Frames",
                ["arenaFloor"] = "Arena/Floor",
                ["arenaShadow"] = "Arena/Shadow",
                ["arenaTheme"] = kit.Theme,
            })),
            ["children"] = new JsonArray
            {
                new JsonObject { ["name"] = "Tiles", ["children"] = tiles },
                new JsonObject { ["name"] = "Frames", ["children"] = frames },
                floor,
                shadow,
                pool,
            },
        };
        if (holes.Count > 0)
        {
            ((JsonArray)result["children"]!).Add(new JsonObject { ["name"] = "Holes", ["children"] = holes });
        }

        return result;
    }

    /// <summary>
    /// Sorts the layout's pieces by kind. Floor pieces go straight under the root, ahead of the
    /// Rails, Spectators and Lamps groups, which are written even when empty.
    /// </summary>
    public static JsonObject Hall(ArenaLayout layout, ArenaKit kit)
    {
        var children = new JsonArray();
        var rails = new JsonArray();
        var spectators = new JsonArray();
        var lamps = new JsonArray();
        foreach (var piece in layout.Hall)
        {
            switch (piece.Piece)
            {
                case HallPiece.Floor:
                    children.Add(Instance(kit.HallFloor, piece.Name, piece.Position));
                    break;
                case HallPiece.Spectator:
                    var spectator = Instance(kit.Spectator, piece.Name, piece.Position, piece.Yaw);
                    spectator["scale"] = ContentJson.Vector(piece.Scale);
                    // Recolours one instance without touching the template. The remainder wraps
                    // the variant round the colour list: with eight colours, variant 10 takes
                    // index 2, #5c3434. It relies on a variant of zero or more and a list that is
                    // not empty.
                    spectator["overrides"] = new JsonArray(new JsonObject
                    {
                        ["path"] = "Body/Robe",
                        ["component"] = "MeshRenderer",
                        ["fields"] = new JsonObject { ["color"] = kit.RobeColours[piece.Variant % kit.RobeColours.Count] },
                    });
                    spectators.Add(spectator);
                    break;
                case HallPiece.Rail:
                    rails.Add(new JsonObject
                    {
                        ["name"] = piece.Name,
                        ["position"] = ContentJson.Vector(piece.Position),
                        ["scale"] = ContentJson.Vector(piece.Scale),
                        ["components"] = new JsonArray(Component("MeshRenderer", new JsonObject { ["shape"] = "Cube", ["color"] = kit.RailColour })),
                    });
                    break;
                // Lamps, and any HallPiece value without a case above, land here, so a new kind of
                // piece needs its own case.
                default:
                    lamps.Add(Instance(kit.Lamp, piece.Name, piece.Position, piece.Yaw));
                    break;
            }
        }


        // Rails and lamps never move, so each group is merged into a few meshes; spectators can fall, so they are not.
        children.Add(new JsonObject { ["name"] = "Rails", ["components"] = new JsonArray(new JsonObject { ["type"] = "StaticBatch" }), ["children"] = rails });
        children.Add(new JsonObject { ["name"] = "Spectators", ["children"] = spectators });
        children.Add(new JsonObject { ["name"] = "Lamps", ["components"] = new JsonArray(new JsonObject { ["type"] = "StaticBatch" }), ["children"] = lamps });
        return new JsonObject { ["name"] = "Hall", ["children"] = children };
    }

    /// <summary>
    /// Both kinds of camera get the same pose and field of view; only the tag and the component,
    /// with its own settings, differ.
    /// </summary>
    private static JsonObject CameraObject(string name, CameraPose view, bool isMain)
    {
        var obj = new JsonObject { ["name"] = name };
        if (isMain)
        {
            obj["tag"] = Camera.MainCameraTag;
        }

        obj["position"] = ContentJson.Vector(view.Position);
        obj["rotation"] = ContentJson.Vector(Rotations.ToEuler(view.Rotation));
        obj["components"] = isMain
            ? new JsonArray(Component("Camera", new JsonObject { ["fieldOfView"] = ContentJson.Number(view.FieldOfView), ["nearClip"] = 0.3f, ["farClip"] = 120 }))
            : new JsonArray(Component("VirtualCamera", new JsonObject { ["priority"] = 10, ["fieldOfView"] = ContentJson.Number(view.FieldOfView), ["blendTime"] = 1 }));
        return obj;
    }

    private static JsonObject Instance(string template, string name, Vector3 position, float yaw = 0f)
    {
        var obj = new JsonObject
        {
            ["template"] = template,
            ["name"] = name,
            ["position"] = ContentJson.Vector(position),
        };
        // A yaw of exactly zero leaves the rotation out, which keeps the entries for tiles short;
        // a yaw of 90 gives 0, 90, 0.
        if (yaw != 0f)
        {
            obj["rotation"] = new JsonArray(0, ContentJson.Number(yaw), 0);
        }

        return obj;
    }

    /// <summary>
    /// The fields object becomes a child of the new node, so each call needs one of its own: adding
    /// a node that already has a parent throws.
    /// </summary>
    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Puts the replacement at the index of the first root with its name, or at the end when none
    /// has it. Later roots with the same name stay.
    /// </summary>
    private static void ReplaceRoot(JsonArray objects, JsonObject replacement)
    {
        var name = replacement["name"]!.GetValue<string>();
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i] is JsonObject existing && existing["name"] is JsonValue v && v.TryGetValue<string>(out var existingName) && existingName == name)
            {
                objects[i] = replacement;
                return;
            }
        }

        objects.Add(replacement);
    }

    /// <summary>Writes a scene as content is written, beside its file first and then moved over it, so a failed
    /// write never leaves half a scene.</summary>
    internal static void Save(string path, JsonObject scene)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, ContentJson.Write(scene));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Comments and trailing commas are accepted, but comments are not kept in the tree and so
    /// vanish when it is written back. Text that is not valid JSON throws JsonException; valid JSON
    /// of another kind, such as a list or null, throws InvalidDataException.
    /// </summary>
    internal static JsonObject Parse(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
        ?? throw new InvalidDataException("the file does not hold a JSON object");
}
