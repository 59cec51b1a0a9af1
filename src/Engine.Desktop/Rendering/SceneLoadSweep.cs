namespace Dohyo.Engine.Desktop;

/// <summary>
/// Follows a run's scene loads so that the first draw after each one frees the graphics card's copies of
/// meshes the new scene no longer shows.
/// </summary>
/// <remarks>
/// The sweep waits for the next draw rather than running inside the load: by then the old scene's meshes
/// (its static batches, say) have gone and the new scene's have been made. Watching a new run, or the
/// first run, also asks for a sweep. The run must not keep a disposed renderer, so disposing stops watching.
/// </remarks>
internal sealed class SceneLoadSweep : IDisposable
{
    private readonly GpuMeshCache meshes;
    private readonly Mesh alwaysKept;
    private readonly Action<Scene> onSceneLoaded;
    private Runtime? watchedRun;
    private bool pending;

    /// <param name="meshes">The cache swept.</param>
    /// <param name="alwaysKept">A mesh of the renderer's own, kept whatever the scene shows.</param>
    public SceneLoadSweep(GpuMeshCache meshes, Mesh alwaysKept)
    {
        this.meshes = meshes;
        this.alwaysKept = alwaysKept;
        onSceneLoaded = _ => pending = true;
    }

    /// <summary>Follows <paramref name="runtime"/>'s scene loads (none when null) instead of the run followed so far.</summary>
    public void Watch(Runtime? runtime)
    {
        if (ReferenceEquals(watchedRun, runtime))
        {
            return;
        }

        if (watchedRun != null)
        {
            watchedRun.Scenes.SceneLoaded -= onSceneLoaded;
        }

        watchedRun = runtime;
        if (runtime != null)
        {
            runtime.Scenes.SceneLoaded += onSceneLoaded;
            pending = true;
        }
    }

    /// <summary>Sweeps <paramref name="world"/> if a scene was loaded since the last sweep.</summary>
    /// <returns>Whether it swept (a scene was loaded).</returns>
    public bool RunIfPending(RenderWorld world)
    {
        if (!pending)
        {
            return false;
        }

        pending = false;
        Run(world);
        return true;
    }

    /// <summary>Frees the copies of meshes that no enabled mesh renderer of <paramref name="world"/> shows at any detail.</summary>
    /// <returns>The number of copies freed.</returns>
    public int Run(RenderWorld world)
    {
        meshes.BeginSweep();
        meshes.Keep(alwaysKept);
        foreach (var renderer in world.MeshRenderers.AsSpan())
        {
            meshes.Keep(renderer.GetMesh(MeshDetail.High));
            meshes.Keep(renderer.GetMesh(MeshDetail.Medium));
            meshes.Keep(renderer.GetMesh(MeshDetail.Low));
        }

        return meshes.EndSweep();
    }

    /// <summary>Stops watching the run's scene loads.</summary>
    public void Dispose() => Watch(null);
}
