using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>The build's scenes by index and name, the active scene, and scene loading.</summary>
/// <remarks>
/// A load request is applied at the start of the next frame: the old scene's objects (not those kept
/// across loads) are disabled and destroyed, the new scene's objects are created and enabled in hierarchy
/// order, then <see cref="SceneLoaded"/> is raised. A scene with content errors is not loaded at all: the
/// errors are logged and the current scene stays.
/// </remarks>
public sealed class SceneManagement
{
    private readonly Runtime runtime;
    private readonly List<string> buildScenes;
    private int? pendingLoad;
    private string? pendingOutsideBuild;

    internal SceneManagement(Runtime runtime, List<string> buildScenes)
    {
        this.runtime = runtime;
        this.buildScenes = buildScenes;
        KeptScene = new Scene("KeptAcrossLoads", -1, isKeptScene: true) { IsLoaded = true };
    }

    /// <summary>Raised after a scene's objects were created, for the first scene too.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene of the current level, menu or splash.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The number of scenes in the build.</summary>
    public int SceneCount => buildScenes.Count;

    public string ActiveSceneName => ActiveScene?.Name ?? string.Empty;

    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>True while a load has been requested and not yet applied.</summary>
    public bool IsLoadPending => pendingLoad.HasValue || pendingOutsideBuild != null;

    /// <summary>The name of the scene at a build index (its file name without the extension).</summary>
    public string GetSceneName(int buildIndex) => AssetDatabase.ShortName(buildScenes[buildIndex]);

    /// <summary>The build index of a scene by name, or -1.</summary>
    public int GetBuildIndex(string sceneName)
    {
        for (var i = 0; i < buildScenes.Count; i++)
        {
            if (AssetDatabase.ShortName(buildScenes[i]) == sceneName || buildScenes[i] == sceneName)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Asks for the scene at this build index to replace the current one at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildScenes.Count)
        {
            runtime.Log.Error($"Scene {buildIndex} cannot be loaded: the build has {buildScenes.Count} scene(s).");
            return;
        }

        pendingLoad = buildIndex;
        pendingOutsideBuild = null;
    }

    /// <summary>Asks for the scene of this name to replace the current one at the start of the next frame: a scene
    /// of the build, or else a scene file of the content's "Scenes" folder, which loads with the build index -1
    /// so nothing that counts levels by index takes it for one (as a first scene named on the command line does).</summary>
    public void LoadScene(string sceneName)
    {
        var index = GetBuildIndex(sceneName);
        if (index >= 0)
        {
            pendingLoad = index;
            pendingOutsideBuild = null;
            return;
        }

        if (runtime.SceneFileOutsideBuild(sceneName) is { } path)
        {
            pendingLoad = null;
            pendingOutsideBuild = path;
            return;
        }

        runtime.Log.Error($"Scene \"{sceneName}\" cannot be loaded: it is neither in the build's scene list nor a scene file of the content.");
    }

    /// <summary>
    /// Reads every scene of the build to find its content errors, which go to the assets' held errors
    /// (start-up). No component of them is called; only the first scene's objects are kept.
    /// </summary>
    /// <returns>The first scene's objects, or null when it has errors.</returns>
    internal List<SceneObject>? CheckBuildScenes(int firstIndex, IReadOnlyDictionary<string, string>? sceneKeys = null)
    {
        List<SceneObject>? firstRoots = null;
        for (var i = 0; i < buildScenes.Count; i++)
        {
            // A scene whose own check passed for these very bytes, with everything else unchanged, is not read
            // again; the first scene is always read, since the run starts in it.
            string? key = null;
            sceneKeys?.TryGetValue(runtime.Assets.SceneFile(buildScenes[i]), out key);
            if (i != firstIndex && key != null && ContentCheckCache.SceneHasPassed(key))
            {
                continue;
            }

            var heldBefore = runtime.Assets.HeldErrors.Count;
            try
            {
                var roots = runtime.Assets.ReadScene(buildScenes[i]);
                if (i == firstIndex)
                {
                    firstRoots = roots;
                }

                if (key != null && runtime.Assets.HeldErrors.Count == heldBefore)
                {
                    ContentCheckCache.RecordScenePassed(key);
                }
            }
            catch (ContentException e)
            {
                runtime.Assets.Hold(e.Errors);
            }
        }

        return firstRoots;
    }

    /// <summary>Reads only the first scene, for content already known to pass the check of every scene (start-up).</summary>
    /// <returns>The first scene's objects, or null when it has errors.</returns>
    internal List<SceneObject>? ReadFirstScene(int firstIndex)
    {
        if (firstIndex < 0)
        {
            return null;
        }

        try
        {
            return runtime.Assets.ReadScene(buildScenes[firstIndex]);
        }
        catch (ContentException e)
        {
            runtime.Assets.Hold(e.Errors);
            return null;
        }
    }

    /// <summary>Makes the first scene's objects the active scene without calling any of its components (start-up).</summary>
    internal void PlaceFirstScene(int buildIndex, List<SceneObject> roots) => PlaceFirstScene(GetSceneName(buildIndex), buildIndex, roots);

    /// <summary>
    /// Reads a scene that is not in the build (a showcase or a tool's scene started by name) for the start-up;
    /// its content errors go to the assets' held errors.
    /// </summary>
    /// <returns>The scene's objects, or null when it has errors.</returns>
    internal List<SceneObject>? ReadSceneOutsideBuild(string path)
    {
        try
        {
            return runtime.Assets.ReadScene(path);
        }
        catch (ContentException e)
        {
            runtime.Assets.Hold(e.Errors);
            return null;
        }
    }

    /// <summary>
    /// Makes a scene outside the build the first one, with the build index -1, so nothing that counts levels by
    /// index takes it for one.
    /// </summary>
    internal void PlaceFirstSceneOutsideBuild(string path, List<SceneObject> roots) => PlaceFirstScene(AssetDatabase.ShortName(path), -1, roots);

    private void PlaceFirstScene(string name, int buildIndex, List<SceneObject> roots)
    {
        var scene = new Scene(name, buildIndex) { IsLoaded = true };
        foreach (var root in roots)
        {
            scene.AddRoot(root);
            root.SetSceneRecursive(scene);
        }

        ActiveScene = scene;
    }

    /// <summary>Creates and enables the active scene's objects, then announces the scene.</summary>
    internal void StartActiveScene()
    {
        var scene = ActiveScene!;
        var roots = scene.Roots.ToArray();

        // The whole scene's colliders are in the physics world before the first created call.
        foreach (var root in roots)
        {
            runtime.PrepareActivation(root);
        }

        foreach (var root in roots)
        {
            if (!root.IsDestroyed && root.Scene == scene)
            {
                runtime.Lifecycle.Activate(root);
            }
        }

        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Applies a requested load (step 1 of a frame).</summary>
    internal void ApplyPendingLoad()
    {
        if (pendingLoad is not { } index && pendingOutsideBuild == null)
        {
            return;
        }

        var path = pendingLoad is { } built ? buildScenes[built] : pendingOutsideBuild!;
        var name = AssetDatabase.ShortName(path);
        index = pendingLoad ?? -1;
        pendingLoad = null;
        pendingOutsideBuild = null;
        List<SceneObject> roots;
        try
        {
            roots = runtime.Assets.ReadScene(path);
        }
        catch (ContentException e)
        {
            runtime.Log.Error($"Scene \"{name}\" was not loaded because its content has errors:");
            foreach (var error in e.Errors)
            {
                runtime.Log.Error("  " + error);
            }

            return;
        }

        var old = ActiveScene;
        if (old != null)
        {
            // Disable everything first, then destroy, so no destroyed call meets a half-enabled scene.
            var oldRoots = old.Roots.ToArray();
            old.IsLoaded = false;
            foreach (var root in oldRoots)
            {
                runtime.Lifecycle.Deactivate(root);
            }

            foreach (var root in oldRoots)
            {
                runtime.Lifecycle.DestroyNow(root);
            }
        }

        var scene = new Scene(name, index);
        foreach (var root in roots)
        {
            scene.AddRoot(root);
            root.SetSceneRecursive(scene);
        }

        ActiveScene = scene;
        scene.IsLoaded = true;
        StartActiveScene();
    }
}
