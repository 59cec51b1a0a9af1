/*
 * Turns command-line switches into a created or updated arena scene and a process exit code. Main
 * wraps Run and reports file and JSON failures as one line; Run parses the switches, finds the
 * content folder, lays the theme over the default kit and checks the templates before it reads or
 * builds a scene. A missing scene is built whole, while an existing one has its holes read and
 * then its arena and hall replaced. The scene stays in memory until the save at the end, so an
 * earlier failure leaves the file as it was.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dohyo.ArenaAuthor;

/// <summary>Lays out an arena of W × H tiles into a level scene file of the content folder.</summary>
public static class Program
{
    public const string Usage = """
        Usage: ArenaAuthor --width W --height H --scene FILE [options]

        Writes an arena of W x H tiles (1 to 15 each) into the level scene FILE: the "Arena" object
        (tiles "Arena/Tiles/Tile 0" ... numbered row by row from the player's side, frame pieces under
        "Arena/Frames", the floor) and the "Hall" around it. Other objects of the scene are kept, and so are
        the holes of an arena of the same size (cells without a tile, shown as dark pits). A scene
        that does not exist yet is created with a camera fitted to the arena, its gameplay view, a light,
        a sky and an empty "Obstacles" group.

        Options:
          --content DIR    The content folder the templates are in (default: the folder above FILE's
                           "Scenes" folder, or ./content).
          --theme NAME     The arena theme settings asset naming the frame templates
                           (default: Templates/Arena/ArenaTheme, when it exists).
          --fit-camera     Also place "Main Camera" and "GameplayCam" of an existing scene for this arena.
          -h, --help       Show this help.
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            Console.Error.WriteLine($"ArenaAuthor: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns 0 for success or requested help, 1 for missing content and 2 for bad usage. File and
    /// JSON exceptions are left for the caller to report.
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Help wins wherever it stands, even in the place of a switch's value. An empty command
        // line prints the same text but counts as bad usage.
        if (args.Count == 0 || args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }

        if (!TryParse(args, out var options, out var problem))
        {
            error.WriteLine($"ArenaAuthor: {problem}");
            error.WriteLine(Usage);
            return 2;
        }

        var contentRoot = options.Content ?? GuessContentRoot(options.Scene);
        var kit = new ArenaKit();
        var themeName = options.Theme ?? kit.Theme;
        // A theme is named by its path under the content folder without the extension, which is
        // added here. A missing default theme leaves the kit's own templates in use; only a theme
        // asked for by name must exist.
        var themeFile = Path.Combine(contentRoot, themeName + ".json");
        if (File.Exists(themeFile))
        {
            kit = kit.WithTheme(themeName, SceneAuthor.Parse(File.ReadAllText(themeFile)));
        }
        else if (options.Theme != null)
        {
            error.WriteLine($"ArenaAuthor: there is no theme {themeFile}");
            return 1;
        }

        // This runs after the theme is applied, because the theme can change which frame templates
        // are needed.
        var missing = RequiredTemplates(kit).Where(t => !File.Exists(Path.Combine(contentRoot, t + ".json"))).ToList();
        if (missing.Count > 0)
        {
            error.WriteLine($"ArenaAuthor: the content folder {contentRoot} has no template {string.Join(", ", missing)}");
            return 1;
        }

        JsonObject scene;
        ArenaLayout layout;
        // Kept in a variable because the file exists by the time the closing message is chosen.
        var created = !File.Exists(options.Scene);
        if (created)
        {
            layout = new ArenaLayout(options.Width, options.Height);
            scene = SceneAuthor.NewScene(layout, kit);
        }
        else
        {
            // Laid out again at its size, an arena keeps its holes: they are part of its puzzle.
            scene = SceneAuthor.Parse(File.ReadAllText(options.Scene));
            // The holes must be read before Replace, which swaps out the old arena whose tiles
            // show where they are.
            layout = new ArenaLayout(options.Width, options.Height, SceneAuthor.HolesOf(scene, options.Width, options.Height));
            SceneAuthor.Replace(scene, layout, kit);
            // Only an existing scene needs this, since a new one is built with its cameras already
            // fitted.
            if (options.FitCamera)
            {
                SceneAuthor.FitCameras(scene, layout);
            }
        }

        // The full path is taken first so that a bare file name still yields a folder, the current
        // one.
        var folder = Path.GetDirectoryName(Path.GetFullPath(options.Scene));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }

        SceneAuthor.Save(options.Scene, scene);
        output.WriteLine($"{(created ? "Created" : "Updated")} {options.Scene}: {layout.Width} x {layout.Height} tiles ({layout.Tiles.Count} laid, {layout.Holes.Count} holes), {layout.Frames.Count} frame pieces, {layout.Hall.Count} hall pieces.");
        return 0;
    }

    /// <summary>
    /// A theme may use one template for several pieces; Distinct keeps a missing one from being
    /// listed twice.
    /// </summary>
    private static IEnumerable<string> RequiredTemplates(ArenaKit kit) => new[]
    {
        kit.LightTile, kit.DarkTile, kit.Corner, kit.StraightOne, kit.StraightHalf, kit.MiddleThree, kit.Floor, kit.HallFloor, kit.Spectator, kit.Lamp,
    }.Distinct();

    /// <summary>
    /// For "game/Scenes/Level1.json" this gives the full path of "game". The folder name must match
    /// "Scenes" exactly, case included.
    /// </summary>
    private static string GuessContentRoot(string scene)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(scene));
        if (folder != null && Path.GetFileName(folder) == "Scenes" && Path.GetDirectoryName(folder) is { } parent)
        {
            return parent;
        }

        return Path.GetFullPath("content");
    }

    /// <summary>
    /// The options are complete only when this returns true. A repeated switch takes its last
    /// value.
    /// </summary>
    private static bool TryParse(IReadOnlyList<string> args, out Options options, out string problem)
    {
        options = new Options();
        problem = string.Empty;
        // Null marks a switch not yet seen, which the check after the loop relies on.
        int? width = null, height = null;
        string? scene = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--fit-camera")
            {
                options = options with { FitCamera = true };
                continue;
            }

            if (arg is not ("--width" or "--height" or "--scene" or "--content" or "--theme"))
            {
                problem = $"unknown switch '{arg}'";
                return false;
            }

            if (i + 1 >= args.Count)
            {
                problem = $"{arg} needs a value";
                return false;
            }

            // Advancing i here consumes the value, so the loop never reads it as a switch, even if
            // it starts with dashes.
            var value = args[++i];
            switch (arg)
            {
                case "--width" or "--height":
                    // NumberStyles.None accepts digits alone: "+5", " 5" and "5.0" are refused, as
                    // is a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var cells) || cells < 1 || cells > ArenaLayout.MaximumSize)
                    {
                        problem = $"{arg} must be a whole number from 1 to {ArenaLayout.MaximumSize}, not '{value}'";
                        return false;
                    }

                    if (arg == "--width")
                    {
                        width = cells;
                    }
                    else
                    {
                        height = cells;
                    }

                    break;
                case "--scene":
                    scene = value;
                    break;
                case "--content":
                    options = options with { Content = Path.GetFullPath(value) };
                    break;
                // Only --theme gets here, as unknown switches were turned away above; a new switch
                // needs its own case as well as a place in that list.
                default:
                    options = options with { Theme = value };
                    break;
            }
        }

        if (width == null || height == null || scene == null)
        {
            problem = "--width, --height and --scene are all needed";
            return false;
        }

        options = options with { Width = width.Value, Height = height.Value, Scene = scene };
        return true;
    }

    private sealed record Options
    {
        public int Width { get; init; }

        public int Height { get; init; }

        public string Scene { get; init; } = string.Empty;

        /// <summary>
        /// Null makes Run guess the folder from the scene's path.
        /// </summary>
        public string? Content { get; init; }

        /// <summary>
        /// Null means the kit's default theme, used only if its file exists.
        /// </summary>
        public string? Theme { get; init; }

        public bool FitCamera { get; init; }
    }
}
