using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Dohyo.ContentFuzz;

/// <summary>
/// Large hostile content files, each loaded through the engine as the game loads content (the same path as a
/// mutant), timed, with the bytes allocated while it loaded: the cost of refusing or reading them must grow
/// linearly with their size.
/// </summary>
/// <remarks>
/// The cases are made from the first level: its arena grown to 200 × 200 tiles (written on one line, and
/// indented), a 50 MB string in one of its fields (the level on one line), and object names of 10 MB (over the
/// limit) and of 1 MB (under it). Each is first loaded once as a
/// warm-up with the small level, so the figures leave out the first compilation of the loader.
/// </remarks>
internal static class HostileInputs
{
    private const string Level = "Scenes/Level1.json";

    private static readonly Engine.Content.JsonLimits Unlimited = new(long.MaxValue, int.MaxValue);

    public static readonly string[] Names = { "arena-one-line", "arena-indented", "string-50mb", "name-10mb", "name-1mb", "arena-one-line-100", "arena-one-line-50" };

    public static int Run(string content, IReadOnlyList<string> cases)
    {
        using var run = new FuzzRun(content, frames: 1, budget: TimeSpan.FromMinutes(10));
        var level = File.ReadAllText(Path.Combine(content, Level));
        for (var i = 0; i < 5; i++)
        {
            run.Load(new Mutant(-1, Level, Encoding.UTF8.GetBytes(level), "warm-up"));
        }

        for (var i = 0; i < 50; i++)
        {
            Engine.Content.JsonNode.Parse(Encoding.UTF8.GetBytes(level), Unlimited);
        }

        foreach (var name in cases)
        {
            var bytes = Make(name, level);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var result = run.Load(new Mutant(-1, Level, bytes, name));
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            var firstError = result.Detail.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? string.Empty;
            // A file refused for its size is refused as a whole, with no line to point at.
            var outcome = result.Outcome == Outcome.RefusedWithoutPlace && result.Detail.Contains("a content file may hold at most", StringComparison.Ordinal)
                ? "Refused (the whole file)"
                : result.Outcome.ToString();
            Console.WriteLine($"{name}: {bytes.Length / 1e6:0.0} MB, {LongestLine(bytes) / 1e6:0.00} MB longest line: {outcome} in {result.Elapsed.TotalSeconds:0.00} s, {allocated / 1e6:0} MB allocated, peak resident {PeakResident() / 1e6:0} MB");
            if (firstError.Length > 0)
            {
                Console.WriteLine("  " + (firstError.Length > 200 ? firstError[..200] + "..." : firstError));
            }

            // The parser alone, without the limits, on the same bytes: its cost is the document's size.
            GC.Collect();
            allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            var parsed = "parsed";
            try
            {
                Engine.Content.JsonNode.Parse(bytes, Unlimited);
            }
            catch (Engine.Content.JsonSyntaxException e)
            {
                parsed = "refused: " + e.Reason;
            }

            Console.WriteLine($"  the parser alone, without limits: {parsed} in {watch.Elapsed.TotalSeconds:0.00} s, {(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 1e6:0} MB allocated");
        }

        return 0;
    }

    private static byte[] Make(string name, string level) => name switch
    {
        "arena-one-line" => Encoding.UTF8.GetBytes(Arena(level, 200, indented: false)),
        "arena-one-line-100" => Encoding.UTF8.GetBytes(Arena(level, 100, indented: false)),
        "arena-one-line-50" => Encoding.UTF8.GetBytes(Arena(level, 50, indented: false)),
        "arena-indented" => Encoding.UTF8.GetBytes(Arena(level, 200, indented: true)),
        "string-50mb" => Encoding.UTF8.GetBytes(OneLine(level).Replace("\"#ffe2b6\"", "\"" + new string('a', 50_000_000) + "\"", StringComparison.Ordinal)),
        "name-10mb" => Encoding.UTF8.GetBytes(level.Replace("\"name\": \"Arena\"", "\"name\": \"" + new string('n', 10_000_000) + "\"", StringComparison.Ordinal)),
        "name-1mb" => Encoding.UTF8.GetBytes(level.Replace("\"name\": \"Arena\"", "\"name\": \"" + new string('n', 1_000_000) + "\"", StringComparison.Ordinal)),
        _ => throw new ArgumentException($"no hostile case \"{name}\" (known: {string.Join(", ", Names)})"),
    };

    private static System.Text.Json.Nodes.JsonNode Read(string json) =>
        JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    /// <summary>The document written on one line.</summary>
    private static string OneLine(string json) => Read(json).ToJsonString();

    /// <summary>The level with its arena grown to side × side tiles, the colours alternating as the authored ones do.</summary>
    private static string Arena(string level, int side, bool indented)
    {
        var scene = Read(level);
        var arena = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "Arena")!;
        var grid = arena["components"]!.AsArray().First(c => (string?)c!["type"] == "GridGenerator")!["fields"]!;
        grid["widthCells"] = side;
        grid["heightCells"] = side;
        var tiles = arena["children"]!.AsArray().First(c => (string?)c!["name"] == "Tiles")!["children"]!.AsArray();
        tiles.Clear();
        for (var i = 0; i < side * side; i++)
        {
            var x = (i % side) - (side / 2);
            var z = (i / side) - (side / 2);
            tiles.Add(new JsonObject
            {
                ["template"] = (i + (i / side)) % 2 == 0 ? "Templates/Arena/TileCream" : "Templates/Arena/TileCharcoal",
                ["name"] = $"Tile {i}",
                ["position"] = new JsonArray(x, 0, z),
            });
        }

        return scene.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = indented });
    }

    private static int LongestLine(byte[] bytes)
    {
        var longest = 0;
        var start = 0;
        for (var i = 0; i <= bytes.Length; i++)
        {
            if (i == bytes.Length || bytes[i] == (byte)'\n')
            {
                longest = Math.Max(longest, i - start);
                start = i + 1;
            }
        }

        return longest;
    }

    /// <summary>The process's peak resident set so far, in bytes.</summary>
    private static long PeakResident()
    {
        using var process = Process.GetCurrentProcess();
        return process.PeakWorkingSet64;
    }
}
