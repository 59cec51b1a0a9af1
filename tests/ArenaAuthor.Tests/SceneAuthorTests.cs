/*
 * Checks the scene-writing tool at two levels. Some tests call SceneAuthor or ContentJson directly
 * and inspect the JSON tree in memory; others go through Program.Run with command-line switches
 * and judge the exit code, the text written and the file left behind. One of them also starts a
 * headless game on the result, so that the grid itself confirms where the tiles are. File-based
 * tests work inside a temporary folder, and the small JSON helpers at the end fail a test when an
 * expected node is absent.
 */
using System.Text.Json.Nodes;
using Dohyo.Engine;

namespace Dohyo.ArenaAuthor.Tests;

public sealed class SceneAuthorTests : IDisposable
{
    /// <summary>
    /// The content tree beside the test assembly, shared by the tests and so only read. A test that
    /// adds, changes or deletes content works on the tree from CopyContent instead.
    /// </summary>
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder, and Dispose removes it after each one.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("arena-author-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ANewSceneHasTheArenaTheHallAViewOfThemAndAnEmptyObstaclesGroup()
    {
        var scene = SceneAuthor.NewScene(new ArenaLayout(5, 7), new ArenaKit());
        Assert.Equal(
            new[] { "Main Camera", "GameplayCam", "Key Light", "Sky", "Arena", "Hall", "Obstacles" },
            Objects(scene).Select(o => (string)o["name"]!));

        var arena = Objects(scene).Single(o => (string)o["name"]! == "Arena");
        var tiles = Child(arena, "Tiles");
        // 5 x 7 cells give 35 tiles, numbered 0 to 34 in the order they are listed; the first two
        // must use different templates.
        Assert.Equal(35, Children(tiles).Count);
        Assert.Equal(Enumerable.Range(0, 35).Select(i => "Tile " + i), Children(tiles).Select(t => (string)t["name"]!));
        Assert.Equal("Templates/Arena/TileCream", (string)Children(tiles)[0]["template"]!);
        Assert.Equal("Templates/Arena/TileCharcoal", (string)Children(tiles)[1]["template"]!);
        Assert.Equal(20, Children(Child(arena, "Frames")).Count);
        Assert.Equal("Camera", (string)Objects(scene)[0]["components"]![0]!["type"]!);
        Assert.Equal(Camera.MainCameraTag, (string)Objects(scene)[0]["tag"]!);
    }

    [Fact]
    public void RewritingASceneReplacesTheArenaAndHallInPlaceAndKeepsEverythingElse()
    {
        // The scene has an Arena but no Hall, which covers both cases: the Arena keeps its place
        // at index 1, while the missing Hall is appended after the Player.
        var scene = SceneAuthor.Parse("""
        { "kind": "scene", "objects": [
          { "name": "Main Camera", "position": [1, 2, 3] },
          { "name": "Arena", "children": [ { "name": "Old" } ] },
          { "template": "Templates/Fighters/Player", "name": "Player", "position": [0, 0, -1] }
        ] }
        """);
        SceneAuthor.Replace(scene, new ArenaLayout(3, 3), new ArenaKit());

        Assert.Equal(new[] { "Main Camera", "Arena", "Player", "Hall" }, Objects(scene).Select(o => (string)o["name"]!));
        Assert.Equal(9, Children(Child(Objects(scene)[1], "Tiles")).Count);
        Assert.Equal("[1,2,3]", Objects(scene)[0]["position"]!.ToJsonString());
        Assert.Equal("Templates/Fighters/Player", (string)Objects(scene)[2]["template"]!);
    }

    [Fact]
    public void ParIsStoredOnTheArenaOnceAndKeptWhenTheArenaIsLaidOutAgain()
    {
        var scene = SceneAuthor.NewScene(new ArenaLayout(3, 3), new ArenaKit());

        // The result tells whether the scene changed: storing 4 is a change, storing 4 again is
        // not, and 5 replaces it.
        Assert.True(SceneAuthor.SetPar(scene, 4));
        Assert.False(SceneAuthor.SetPar(scene, 4));
        Assert.True(SceneAuthor.SetPar(scene, 5));
        SceneAuthor.Replace(scene, new ArenaLayout(4, 4), new ArenaKit());

        var arena = Objects(scene).Single(o => (string)o["name"]! == "Arena");
        var infos = ((JsonArray)arena["components"]!).Where(c => (string)c!["type"]! == "PuzzleInfo").ToList();
        // Single fails if the second value had been added as another PuzzleInfo rather than
        // replacing the first. The exact text also pins the order of the keys.
        Assert.Equal("""{"type":"PuzzleInfo","fields":{"par":5}}""", Assert.Single(infos)!.ToJsonString());
        Assert.Equal(16, Children(Child(arena, "Tiles")).Count);
    }

    [Fact]
    public void AFileThatIsNotASceneIsRefused()
    {
        var template = SceneAuthor.Parse("""{ "kind": "template", "object": { "name": "T" } }""");
        Assert.Throws<InvalidDataException>(() => SceneAuthor.Replace(template, new ArenaLayout(2, 2), new ArenaKit()));
        Assert.Throws<InvalidDataException>(() => SceneAuthor.SetPar(template, 3));
        // This one is a scene, but it has no Arena to hold the par, so it is refused as well.
        Assert.Throws<InvalidDataException>(() => SceneAuthor.SetPar(SceneAuthor.Parse("""{ "kind": "scene", "objects": [] }"""), 3));
    }

    [Fact]
    public void TheCommandWritesASceneTheGameLoadsWithEveryTileWhereTheGridExpectsIt()
    {
        var content = CopyContent();
        var scene = Path.Combine(content, "Scenes", "Authored.json");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, Program.Run(new[] { "--width", "4", "--height", "6", "--scene", scene }, output, error));
        Assert.Contains("Created", output.ToString());
        Assert.False(File.Exists(scene + ".tmp"));
        // Overwrites the list in the copied content so that it names just the new scene; this has
        // to happen before the host starts.
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Scenes/Authored"] }""");

        using var host = new HeadlessHost(content, new[] { typeof(Runtime).Assembly, typeof(Tile).Assembly, typeof(VeskoKit.ProgressManager).Assembly });
        host.Start();
        var grid = host.Runtime.FindFirst<GridGenerator>();
        Assert.NotNull(grid);
        var tiles = grid!.GetTiles();
        Assert.Equal(24, tiles.Count);
        foreach (var tile in tiles)
        {
            Assert.Equal("Tile " + tile.GetIndexInGrid(), tile.Name);
            Assert.Equal(6, tile.SceneObject.Layer);
            // Tile numbers run along the rows, so with a width of 4 the remainder is the column
            // and the quotient the row: tile 9 is column 1, row 2. Change both 4s along with the
            // --width above.
            Assert.Equal(grid.GetCellCenter(tile.GetIndexInGrid() % 4, tile.GetIndexInGrid() / 4), tile.Transform.Position);
        }

        // Run again over the same scene: it is updated, not doubled.
        Assert.Equal(0, Program.Run(new[] { "--width", "4", "--height", "6", "--scene", scene }, output, error));
        Assert.Contains("Updated", output.ToString());
        Assert.Single(Objects(SceneAuthor.Parse(File.ReadAllText(scene))), o => (string)o["name"]! == "Arena");
    }

    [Fact]
    public void HolesLeaveTheirTilesOutShowAPitAndSurviveTheArenaLaidOutAgainAtItsSize()
    {
        var layout = new ArenaLayout(4, 5, new[] { (1, 0), (3, 4) });
        var scene = SceneAuthor.NewScene(layout, new ArenaKit());
        var arena = Objects(scene).Single(o => (string)o["name"]! == "Arena");

        // Tiles keep their cells' numbers: the hole at (1, 0) takes Tile 1 away, the one at (3, 4) Tile 19.
        var names = Children(Child(arena, "Tiles")).Select(t => (string)t["name"]!).ToList();
        // 4 x 5 cells less two holes. A hole's number is x + z * width, so (3, 4) is 3 + 4 * 4 =
        // 19, and the remaining tiles are not renumbered.
        Assert.Equal(18, names.Count);
        Assert.DoesNotContain("Tile 1", names);
        Assert.DoesNotContain("Tile 19", names);
        Assert.Contains("Tile 2", names);
        Assert.Equal(new[] { "Hole 1", "Hole 19" }, Children(Child(arena, "Holes")).Select(h => (string)h["name"]!));
        Assert.Equal(new[] { (1, 0), (3, 4) }, SceneAuthor.HolesOf(scene, 4, 5));
        // Holes are reported just for the size they were laid out at; asking with a width of 5
        // finds none.
        Assert.Empty(SceneAuthor.HolesOf(scene, 5, 5));

        var file = Path.Combine(folder, "Holed.json");
        SceneAuthor.Save(file, scene);
        // No switch mentions the holes, so they can come only from the saved scene. That scene
        // lies outside a content tree, hence the explicit --content.
        Assert.Equal(0, Program.Run(new[] { "--width", "4", "--height", "5", "--scene", file, "--content", Content }, new StringWriter(), new StringWriter()));
        Assert.Equal(new[] { (1, 0), (3, 4) }, SceneAuthor.HolesOf(SceneAuthor.Parse(File.ReadAllText(file)), 4, 5));

        // At another size the old holes mean nothing: the new arena is whole.
        Assert.Equal(0, Program.Run(new[] { "--width", "5", "--height", "5", "--scene", file, "--content", Content }, new StringWriter(), new StringWriter()));
        Assert.Empty(SceneAuthor.HolesOf(SceneAuthor.Parse(File.ReadAllText(file)), 5, 5));
        // A width of 4 allows columns 0 to 3, so column 4 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ArenaLayout(4, 5, new[] { (4, 0) }));
    }

    /// <summary>
    /// Each line is split at single spaces, so no value here may contain one. Exit code 2 stands
    /// for a bad command line, unlike the 1 returned for a missing template.
    /// </summary>
    [Theory]
    [InlineData("--width 0 --height 3 --scene x.json", "--width must be a whole number")]
    [InlineData("--width 3 --scene x.json", "are all needed")]
    [InlineData("--width 3 --height 3 --scene x.json --tiles 4", "unknown switch")]
    [InlineData("--width 3 --height", "--height needs a value")]
    public void ABadCommandLineSaysWhatIsWrong(string line, string reason)
    {
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(line.Split(' '), new StringWriter(), error));
        Assert.Contains(reason, error.ToString());
    }

    [Fact]
    public void AMissingTemplateStopsTheCommandBeforeAnythingIsWritten()
    {
        var content = CopyContent();
        // Even the smallest arena needs this template, since tile 0 uses it. Deleting it is
        // possible because the content is this test's own copy.
        File.Delete(Path.Combine(content, "Templates", "Arena", "TileCream.json"));
        var scene = Path.Combine(content, "Scenes", "Authored.json");
        var error = new StringWriter();

        Assert.Equal(1, Program.Run(new[] { "--width", "3", "--height", "3", "--scene", scene }, new StringWriter(), error));
        Assert.Contains("Templates/Arena/TileCream", error.ToString());
        Assert.False(File.Exists(scene));
    }

    [Fact]
    public void WrittenJsonKeepsShortValuesOnOneLine()
    {
        var text = ContentJson.Write(SceneAuthor.NewScene(new ArenaLayout(2, 2), new ArenaKit()));
        // Two tiles centred on the origin lie at -0.5 and 0.5, so this is the first tile's
        // position. The next check rejects a negative zero inside a list; "-0.5," does not match
        // it.
        Assert.Contains("\"position\": [-0.5, 0, -0.5]", text);
        Assert.DoesNotContain("-0,", text);
        Assert.NotNull(JsonNode.Parse(text));
    }

    private static List<JsonObject> Objects(JsonObject scene) => ((JsonArray)scene["objects"]!).Cast<JsonObject>().ToList();

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup also proves that the
    /// child is unique.
    /// </summary>
    private static JsonObject Child(JsonObject obj, string name) => Children(obj).Single(c => (string)c["name"]! == name);

    private static List<JsonObject> Children(JsonObject obj) => ((JsonArray)obj["children"]!).Cast<JsonObject>().ToList();

    /// <summary>
    /// Call it at most once per test: the target is fixed and File.Copy refuses to overwrite, so a
    /// second call would throw. Directories are created from the files' relative paths, so empty
    /// ones are not carried over.
    /// </summary>
    private string CopyContent()
    {
        var target = Path.Combine(folder, "content");
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}
