namespace Dohyo.Engine.Desktop;

/// <summary>
/// One renderer's copies of meshes on the graphics card, and the sweep that frees the copies nothing uses
/// any more.
/// </summary>
/// <remarks>
/// <para>
/// A mesh finds its copy through <see cref="Mesh.RendererData"/>; the copy belongs to this cache alone, so a
/// second renderer (or a new one after the first was disposed) makes copies of its own. Freeing a copy
/// also clears the mesh's link to it, so a mesh that outlives the renderer (the shared built-in shapes live
/// for the whole process) holds nothing of it.
/// </para>
/// <para>
/// A sweep runs in three steps: <see cref="BeginSweep"/>, <see cref="Keep"/> for every mesh still in use,
/// then <see cref="EndSweep"/>, which frees the rest. Copies of the read-only built-in shapes are always
/// kept: there are a fixed few of them, and every scene draws them again.
/// </para>
/// </remarks>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly List<GpuMesh> meshes = new();
    private int generation;

    /// <summary>The copies held now.</summary>
    public int Count => meshes.Count;

    /// <summary>This cache's copy of <paramref name="source"/>, made when missing and brought up to date.</summary>
    public GpuMesh Get(Mesh source)
    {
        if (source.RendererData is not GpuMesh gpu || !ReferenceEquals(gpu.Cache, this))
        {
            gpu = new GpuMesh(this, source) { SweepMark = generation };
            source.RendererData = gpu;
            meshes.Add(gpu);
        }

        gpu.Sync();
        return gpu;
    }

    /// <summary>Starts a sweep: from now on every copy counts as unused until <see cref="Keep"/> is called for its mesh.</summary>
    public void BeginSweep() => generation++;

    /// <summary>Marks the copy of <paramref name="source"/>, if this cache has one, as in use.</summary>
    public void Keep(Mesh source)
    {
        if (source.RendererData is GpuMesh gpu && ReferenceEquals(gpu.Cache, this))
        {
            gpu.SweepMark = generation;
        }
    }

    /// <summary>Frees every copy not kept since <see cref="BeginSweep"/>.</summary>
    /// <returns>The number of copies freed.</returns>
    public int EndSweep()
    {
        var kept = 0;
        for (var i = 0; i < meshes.Count; i++)
        {
            var gpu = meshes[i];
            if (gpu.SweepMark == generation || gpu.Source.IsReadOnly)
            {
                meshes[kept++] = gpu;
            }
            else
            {
                Free(gpu);
            }
        }

        var freed = meshes.Count - kept;
        meshes.RemoveRange(kept, freed);
        return freed;
    }

    /// <summary>Frees every copy.</summary>
    public void Dispose()
    {
        foreach (var gpu in meshes)
        {
            Free(gpu);
        }

        meshes.Clear();
    }

    private static void Free(GpuMesh gpu)
    {
        if (ReferenceEquals(gpu.Source.RendererData, gpu))
        {
            gpu.Source.RendererData = null;
        }

        gpu.Dispose();
    }
}
