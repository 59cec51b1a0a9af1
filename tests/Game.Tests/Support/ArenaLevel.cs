using System.Globalization;
using System.Numerics;
using Dohyo.Engine;

namespace DohyoDash.Game.Tests.Support;

/// <summary>
/// A throw-away level: an arena of tiles one unit square on layer 6 centred on the origin (as levels author
/// it: "Arena/Tiles/Tile n", row by row from the -x, -z corner), after the given objects in scene order.
/// </summary>
public sealed class ArenaLevel : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "dohyo-arena-" + Guid.NewGuid().ToString("N"));

    public ArenaLevel(int width, int height, string objectsBefore = "", params (string Name, string Json)[] files)
    {
        Width = width;
        Height = height;
        Directory.CreateDirectory(root);
        var tiles = string.Join(",\n", Enumerable.Range(0, width * height).Select(i =>
        {
            var c = Cell(width, height, i % width, i / width);
            return $$"""
            { "name": "Tile {{i}}", "layer": 6, "position": [{{F(c.X)}}, -0.1, {{F(c.Z)}}], "components": [
                { "type": "Tile" }, { "type": "BoxCollider", "fields": { "size": [1, 0.2, 1] } } ] }
            """;
        }));
        var before = objectsBefore.Length > 0 ? objectsBefore + "," : string.Empty;
        File.WriteAllText(Path.Combine(root, "Level.json"), $$"""
        { "kind": "scene", "objects": [ {{before}}
          { "name": "Arena", "components": [ { "type": "GridGenerator", "fields": { "widthCells": {{width}}, "heightCells": {{height}}, "tilesParent": "Arena/Tiles" } } ],
            "children": [ { "name": "Tiles", "children": [ {{tiles}} ] } ] } ] }
        """);
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [ "Level" ] }""");
        foreach (var (name, json) in files)
        {
            File.WriteAllText(Path.Combine(root, name + ".json"), json);
        }

        Host = new HeadlessHost(root, new[] { typeof(Tile).Assembly, typeof(ArenaLevel).Assembly });
        Host.Start();
    }

    public int Width { get; }

    public int Height { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>The centre of cell (x, z) of an arena of the given size, on the floor.</summary>
    public static Vector3 Cell(int width, int height, int x, int z) => new(0.5f - (width / 2f) + x, 0f, 0.5f - (height / 2f) + z);

    public Tile TileAt(int x, int z) => Runtime.FindObject("Arena")!.Transform.Find($"Tiles/Tile {(z * Width) + x}")!.SceneObject.GetComponent<Tile>()!;

    public GridObject Grid(string name) => Runtime.FindObject(name)!.GetComponent<GridObject>()!;

    /// <summary>A grid object's scene entry standing on cell (x, z).</summary>
    public static string Occupant(string name, Vector3 at, bool isStatic = true, bool isPlayer = false, string extra = "") => $$"""
        { "name": "{{name}}", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}], "components": [
            { "type": "GridObject", "fields": { "isStatic": {{B(isStatic)}}, "isPlayer": {{B(isPlayer)}} } }{{extra}} ] }
        """;

    /// <summary>Runs frames until one more physics step has run.</summary>
    public void StepPhysics()
    {
        var steps = Runtime.Time.PhysicsStepCount;
        Host.RunUntil(() => Runtime.Time.PhysicsStepCount > steps, 5, "a physics step");
    }

    public void Dispose()
    {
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

    private static string B(bool value) => value ? "true" : "false";
}
