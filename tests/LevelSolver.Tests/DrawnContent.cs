using System.Globalization;
using System.Text;

namespace Dohyo.LevelSolver.Tests;

/// <summary>
/// A content folder with the game's own templates, settings and sounds, and level scenes made by the test:
/// each an arena of W × H tiles of the shipped tile template (some cells may be left out) with the given
/// objects, listed in a build after a splash.
/// </summary>
internal sealed class DrawnContent : IDisposable
{
    private readonly List<string> scenes = new();

    public DrawnContent()
    {
        var shipped = Program.FindContent() ?? throw new DirectoryNotFoundException("The game's content folder was not found.");
        foreach (var folder in new[] { "Templates", "Animation", "Sounds", "Vesko Settings", "Transitions" })
        {
            var from = Path.Combine(shipped, folder);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        File.Copy(Path.Combine(shipped, "GlobalManagers.json"), Path.Combine(Root, "GlobalManagers.json"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        File.WriteAllText(Path.Combine(Root, "Scenes", "Splash.json"), """{ "kind": "scene", "objects": [ { "name": "Splash" } ] }""");
        WriteBuild();
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "dohyo-solver-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>The world position of cell (x, z) of an arena of the given size.</summary>
    public static string At(int width, int height, int x, int z) =>
        string.Create(CultureInfo.InvariantCulture, $"[{0.5f - (width / 2f) + x}, 0, {0.5f - (height / 2f) + z}]");

    /// <summary>Adds a level scene to the content and the build.</summary>
    /// <param name="objects">Scene objects as JSON, written after the arena.</param>
    public void AddLevel(string name, int width, int height, IEnumerable<(int X, int Z)>? missing, params string[] objects)
    {
        var holes = (missing ?? Enumerable.Empty<(int, int)>()).ToHashSet();
        var tiles = new StringBuilder();
        for (var z = 0; z < height; z++)
        {
            for (var x = 0; x < width; x++)
            {
                if (holes.Contains((x, z)))
                {
                    continue;
                }

                tiles.Append(tiles.Length > 0 ? ",\n" : string.Empty)
                    .Append(CultureInfo.InvariantCulture, $$"""{ "template": "Templates/Arena/TileCream", "name": "Tile {{(z * width) + x}}", "position": {{At(width, height, x, z)}} }""");
            }
        }

        var rest = objects.Length > 0 ? ",\n" + string.Join(",\n", objects) : string.Empty;
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".json"), $$"""
            { "kind": "scene", "objects": [
              { "name": "Floor", "layer": 10, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "size": [60, 1, 60] } } ] },
              { "name": "Arena", "components": [ { "type": "GridGenerator", "fields": { "widthCells": {{width}}, "heightCells": {{height}}, "tilesParent": "Arena/Tiles" } } ],
                "children": [ { "name": "Tiles", "children": [ {{tiles}} ] } ] }{{rest}} ] }
            """);
        scenes.Add(name);
        WriteBuild();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void WriteBuild() =>
        File.WriteAllText(Path.Combine(Root, "build.json"), $$"""{ "scenes": [ "Scenes/Splash"{{string.Concat(scenes.Select(s => $", \"Scenes/{s}\""))}} ] }""");
}
