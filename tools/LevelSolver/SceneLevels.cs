using System.Reflection;
using Dohyo.Engine;

namespace Dohyo.LevelSolver;

/// <summary>
/// Reads the level scenes of a content folder into grid models, by starting each scene in a headless run
/// of the engine: templates, overrides and references resolve exactly as in the game, and every grid
/// object has registered on its tile before anything is read.
/// </summary>
public static class SceneLevels
{
    /// <summary>The assemblies whose components the level scenes name.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = new[]
    {
        typeof(Runtime).Assembly,
        typeof(VeskoKit.ProgressManager).Assembly,
        typeof(Tile).Assembly,
    };

    /// <summary>The scenes of the build that are levels: every one after the splash whose name starts with "Level".</summary>
    public static IReadOnlyList<string> LevelScenes(string contentRoot)
    {
        var data = TemporaryData();
        try
        {
            using var host = new HeadlessHost(contentRoot, Assemblies, data, firstScene: null);
            var scenes = host.Runtime.Scenes;
            var names = new List<string>();
            host.Start();
            for (var i = 0; i < scenes.SceneCount; i++)
            {
                var name = scenes.GetSceneName(i);
                if (name.StartsWith("Level", StringComparison.Ordinal))
                {
                    names.Add(name);
                }
            }

            return names;
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>Starts one level scene headless and reads its grid.</summary>
    /// <exception cref="InvalidDataException">The scene has no arena, no player, or things the grid cannot hold.</exception>
    public static LevelModel Read(string contentRoot, string scene) => ReadWithPar(contentRoot, scene).Level;

    /// <summary>Starts one level scene headless and reads its grid and the par its arena's puzzle info stores (0 when none).</summary>
    /// <exception cref="InvalidDataException">The scene has no arena, no player, or things the grid cannot hold.</exception>
    public static (LevelModel Level, int StoredPar) ReadWithPar(string contentRoot, string scene)
    {
        using var reader = new Reader(contentRoot);
        return reader.ReadWithPar(scene);
    }

    /// <summary>
    /// Reads many level scenes through one headless run: the first is started, each later one loaded in its
    /// place as the game loads the next level, so the run, its store and the templates already read are shared.
    /// </summary>
    public sealed class Reader : IDisposable
    {
        private readonly string contentRoot;
        private HeadlessHost? host;

        public Reader(string contentRoot) => this.contentRoot = contentRoot;

        /// <summary>Brings the scene up and reads its grid and stored par (0 when none).</summary>
        /// <exception cref="InvalidDataException">The scene has no arena, no player, or things the grid cannot hold.</exception>
        public (LevelModel Level, int StoredPar) ReadWithPar(string scene)
        {
            if (host == null)
            {
                host = new HeadlessHost(contentRoot, Assemblies, dataDirectory: null, firstScene: scene);
                try
                {
                    host.Start();
                }
                catch (Dohyo.Engine.Content.ContentException e) when (e.Errors.Any(error => error.File.EndsWith(scene + ".json", StringComparison.Ordinal)))
                {
                    // The game's start-up refuses a layout the grid cannot hold, by the same rule the grid applies.
                    host.Dispose();
                    host = null;
                    throw new InvalidDataException(string.Join(Environment.NewLine, e.Errors.Select(error => error.ToString())), e);
                }
            }
            else if (host.Runtime.Scenes.ActiveScene?.Name != scene)
            {
                var scenes = host.Runtime.Scenes;
                scenes.LoadScene(scene);
                host.Step();
                if (scenes.ActiveScene?.Name != scene)
                {
                    throw new InvalidDataException($"{scene}: the scene could not be loaded");
                }
            }

            return (LevelGrid.Read(host.Runtime, scene), host.Runtime.FindFirst<PuzzleInfo>()?.par ?? 0);
        }

        public void Dispose() => host?.Dispose();
    }

    /// <summary>The file of a scene of the build: its entry in build.json under the content folder, with ".json".</summary>
    /// <exception cref="InvalidDataException">The build names no such scene.</exception>
    public static string ScenePath(string contentRoot, string scene)
    {
        using var build = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, "build.json")));
        foreach (var entry in build.RootElement.GetProperty("scenes").EnumerateArray())
        {
            var name = entry.GetString() ?? string.Empty;
            if (name == scene || name.EndsWith("/" + scene, StringComparison.Ordinal))
            {
                return Path.Combine(contentRoot, name + ".json");
            }
        }

        throw new InvalidDataException($"{scene}: the build names no such scene");
    }

    private static string TemporaryData() => Path.Combine(Path.GetTempPath(), "dohyo-solver-" + Guid.NewGuid().ToString("N"));

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }
}
