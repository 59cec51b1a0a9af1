/*
 * Exercises the mesh cache, the world renderer that owns one, and the choice of meshes sent ahead
 * of drawing, against a started headless host. The helpers at the end add mesh renderers as scene
 * objects, which the code under test then finds through the host's rendering state. A mesh points
 * at its card copy through its single RendererData link, so most tests put copies in a cache with
 * Get, run a sweep, draw or disposal, and check which links and counts remain.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dohyo.Engine.Desktop.Tests.Rendering;

/// <summary>
/// The renderer's copies of meshes on the graphics card follow what the run still shows. Empty meshes are
/// never sent to the card, so these run without a window.
/// </summary>
public sealed class GpuMeshCacheTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so tests running side by side do
    /// not share content.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "dohyo-gpu-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public GpuMeshCacheTests()
    {
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Ring", "Hall"] }""");
        File.WriteAllText(Path.Combine(content, "Ring.json"), """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(content, "Hall.json"), """{ "kind": "scene", "objects": [] }""");
        host = new HeadlessHost(content).Start();
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the content folder when that is deleted.
        host.Dispose();
        Directory.Delete(content, recursive: true);
    }

    [Fact]
    public void ASweepFreesTheCopiesNotKeptAndUnlinksTheirMeshes()
    {
        using var cache = new GpuMeshCache();
        var kept = new Mesh("kept");
        var dropped = new Mesh("dropped");
        cache.Get(kept);
        cache.Get(dropped);

        // The Get calls before this point do not count as use in the sweep. A copy survives if it
        // is kept or fetched between BeginSweep and EndSweep: of three copies one is freed, and
        // two remain.
        cache.BeginSweep();
        cache.Keep(kept);
        var drawnDuringTheSweep = new Mesh("new");
        cache.Get(drawnDuringTheSweep);

        Assert.Equal(1, cache.EndSweep());
        Assert.Equal(2, cache.Count);
        Assert.Null(dropped.RendererData);
        Assert.Same(cache.Get(kept), kept.RendererData);
    }

    [Fact]
    public void EachCacheHasItsOwnCopiesAndADisposedOneLeavesNoLinkBehind()
    {
        var mesh = new Mesh();
        var first = new GpuMeshCache();
        using var second = new GpuMeshCache();
        var firstCopy = first.Get(mesh);

        // The mesh has one link for both caches, so this call points it at the second cache's copy
        // while the first still holds its own. Disposing the first must therefore leave the link
        // alone, as it no longer leads to the first's copy.
        var secondCopy = second.Get(mesh);
        first.Keep(mesh);
        first.Dispose();

        Assert.NotSame(firstCopy, secondCopy);
        Assert.Same(second, ((GpuMesh)mesh.RendererData!).Cache);
        Assert.Equal(0, first.Count);

        // The using declaration disposes this cache again at the end of the test, so a second
        // Dispose must do no harm.
        second.Dispose();
        Assert.Null(mesh.RendererData);
    }

    [Fact]
    public void TheMeshesOfEnabledRenderersAtEveryDetailSurviveASweep()
    {
        using var renderer = new WorldRenderer();
        var shown = Renderer("Shown", out var high, out var low);
        // The low mesh is discarded and never fetched into the cache, so the hidden renderer
        // accounts for one freed copy, not two.
        var hidden = Renderer("Hidden", out var hiddenMesh, out _);
        hidden.Enabled = false;
        foreach (var mesh in new[] { high, low, hiddenMesh })
        {
            renderer.Meshes.Get(mesh);
        }

        Assert.Equal(1, renderer.FreeUnusedMeshes(host.Runtime.Rendering));
        Assert.NotNull(high.RendererData);
        Assert.NotNull(low.RendererData);
        Assert.Null(hiddenMesh.RendererData);
        Assert.True(shown.Enabled);
    }

    [Fact]
    public void TheFirstDrawAfterASceneLoadFreesWhatTheOldSceneLeft()
    {
        using var renderer = new WorldRenderer();
        Renderer("Old", out var oldHigh, out var oldLow);
        renderer.Draw(host.Runtime, 64, 64);
        // Fetched by hand after a draw, so the cache holds exactly these two copies before the
        // scene changes.
        renderer.Meshes.Get(oldHigh);
        renderer.Meshes.Get(oldLow);

        // Without a load nothing is swept, whatever is drawn.
        renderer.Draw(host.Runtime, 64, 64);
        Assert.Equal(2, renderer.GpuMeshCount);

        host.Runtime.Scenes.LoadScene("Hall");
        // The step runs a frame so that the requested load has taken place before the next draw.
        host.Step();
        renderer.Draw(host.Runtime, 64, 64);

        Assert.Equal(0, renderer.GpuMeshCount);
        Assert.Null(oldHigh.RendererData);
    }

    [Fact]
    public void NothingTheRunOrAMeshHoldsKeepsADisposedRendererAlive()
    {
        var mesh = new Mesh();
        var gone = DrawAndDispose(mesh);

        // The first collection finds unreachable objects, the wait lets their finalizers run, and
        // the second collection reclaims what those finalizers still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.TryGetTarget(out _));
        Assert.Null(mesh.RendererData);
        // Keeps the host reachable throughout the collections. Otherwise it could be collected
        // along with the renderer, and the test would not show that a living host holds no
        // reference to it.
        GC.KeepAlive(host);
    }

    // A loaded scene's meshes go to the graphics card in the load's frame: every mesh a renderer may draw on
    // its own, at every detail, and none of the small opaque ones that are merged into shared draws.
    [Fact]
    public void EveryDetailOfTheMeshesDrawnAloneIsSentAndTheMergedOnesAreNot()
    {
        // The choice is made for each mesh, not for each renderer: 41 × 41 = 1681 and 37 × 37 =
        // 1369 vertices are drawn alone, while the 25 of the low detail are merged.
        var bigHigh = Grid("big high", 40);
        var bigMedium = Grid("big medium", 36);
        var smallLow = Grid("small low", 4);
        WarmRenderer("Big", bigHigh, bigMedium, smallLow);

        var small = Grid("small", 4);
        WarmRenderer("Small", small);

        // See-through meshes are drawn one by one, in order, whatever their size.
        var glass = Grid("glass", 4);
        WarmRenderer("Glass", glass).color = new Color(1f, 1f, 1f, 0.5f);

        // Large enough to be drawn alone, so being disabled is what keeps it out of the result.
        var hidden = Grid("hidden", 40);
        WarmRenderer("Hidden", hidden).Enabled = false;

        var sent = SceneWarmUp.MeshesToSend(host.Runtime.Rendering);

        Assert.Equal(new HashSet<Mesh> { bigHigh, bigMedium, glass }, sent.ToHashSet());
    }

    [Fact]
    public void AMeshSharedByManyRenderersIsSentOnce()
    {
        var shared = Grid("shared", 40);
        for (var i = 0; i < 3; i++)
        {
            WarmRenderer("Copy " + i, shared);
        }

        // Counts the returned sequence itself, without making a set of it first, so a repeated
        // mesh would fail here.
        Assert.Single(SceneWarmUp.MeshesToSend(host.Runtime.Rendering));
    }

    /// <summary>
    /// Kept out of line so that the renderer's only strong local reference ends with this call.
    /// Inlined, it could stay alive in the caller's frame and defeat the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<WorldRenderer> DrawAndDispose(Mesh mesh)
    {
        var renderer = new WorldRenderer();
        renderer.Draw(host.Runtime, 64, 64);
        renderer.Meshes.Get(mesh);
        renderer.Dispose();
        return new WeakReference<WorldRenderer>(renderer);
    }

    /// <summary>
    /// Leaves the middle detail null, so callers also cover a gap between levels. Both meshes stay
    /// empty, which lets a cache take them without a graphics context.
    /// </summary>
    private static MeshRenderer Renderer(string name, out Mesh high, out Mesh low)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        high = new Mesh(name + " high");
        low = new Mesh(name + " low");
        renderer.SetMeshes(high, null, low);
        return renderer;
    }

    private static MeshRenderer WarmRenderer(string name, Mesh high, Mesh? medium = null, Mesh? low = null)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.SetMeshes(high, medium, low);
        return renderer;
    }

    // A flat grid of (cells + 1)² vertices: 41 × 41 is more than the merged draws take, 5 × 5 fewer.
    private static Mesh Grid(string name, int cells)
    {
        var vertices = new List<Vector3>();
        // Runs to cells inclusive, since a row of n cells has n + 1 corners. The triangle loops
        // below stop one short.
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices.Add(new Vector3(x, 0, z));
            }
        }

        var triangles = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Index of the cell's first corner, with cells + 1 vertices to a row. For 4 cells,
                // the first cell gives the triangles 0, 5, 1 and 1, 5, 6.
                var i = (z * (cells + 1)) + x;
                triangles.AddRange(new[] { i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2 });
            }
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        return mesh;
    }
}
