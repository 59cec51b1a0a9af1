namespace Dohyo.Engine.Desktop;

/// <summary>
/// Where one window frame's time went, and what else happened in it: the garbage collections, the
/// graphics card uploads and the first draws that cost a frame more than its usual work.
/// </summary>
/// <remarks>
/// The phases add up to <see cref="Seconds"/>: the game's update (everything outside the draw, the swap and
/// the wait), the draw (the world and the interface handed to the graphics driver), the swap (the driver
/// finishing the picture and showing it: a software rasteriser does most of its work here) and the wait
/// for the frame's slot in the pacing schedule.
/// </remarks>
public readonly record struct FrameBreakdown
{
    /// <summary>The frame's number (the first frame is 1).</summary>
    public int Frame { get; init; }

    /// <summary>The frame's whole time, pacing included.</summary>
    public double Seconds { get; init; }

    /// <summary>The game's update and everything else outside the draw, the swap and the wait.</summary>
    public double UpdateSeconds { get; init; }

    /// <summary>The world's and the interface's draw calls.</summary>
    public double DrawSeconds { get; init; }

    /// <summary>The end of the drawn frame: the driver finishing and showing the picture, and the window's events read.</summary>
    public double SwapSeconds { get; init; }

    /// <summary>The wait for the frame's slot.</summary>
    public double WaitSeconds { get; init; }

    /// <summary>How late the wait ended after its slot (a sleep woken late); 0 when it did not wait.</summary>
    public double WaitOvershootSeconds { get; init; }

    /// <summary>Collections of generation 0, 1 and 2 during the frame (a generation 1 collection counts in generation 0 too).</summary>
    public int Gen0Collections { get; init; }

    /// <inheritdoc cref="Gen0Collections"/>
    public int Gen1Collections { get; init; }

    /// <inheritdoc cref="Gen0Collections"/>
    public int Gen2Collections { get; init; }

    /// <summary>The time the collector paused the program during the frame.</summary>
    public double GcPauseSeconds { get; init; }

    /// <summary>What the frame's thread allocated.</summary>
    public long Bytes { get; init; }

    /// <summary>The graphics work done for the first time in the frame: uploads, loads and compiles.</summary>
    public RenderWork Work { get; init; }
}

/// <summary>
/// Counts of the renderer's one-off graphics work: meshes sent to the graphics card (new ones and changed
/// ones), picture files loaded, font atlases built and shaders compiled. Kept per process, on the window's thread.
/// </summary>
public readonly record struct RenderWork(int MeshUploads, int MeshUpdates, int TextureLoads, int FontAtlasBuilds, int ShaderLoads)
{
    /// <summary>The counts since the process started.</summary>
    public static RenderWork Total => new(RenderWorkCounters.MeshUploads, RenderWorkCounters.MeshUpdates, RenderWorkCounters.TextureLoads, RenderWorkCounters.FontAtlasBuilds, RenderWorkCounters.ShaderLoads);

    /// <summary>Whether any one-off work is counted (mesh updates aside: a mesh rebuilt every frame is ordinary work).</summary>
    public bool HasFirstUse => MeshUploads > 0 || TextureLoads > 0 || FontAtlasBuilds > 0 || ShaderLoads > 0;

    public static RenderWork operator -(RenderWork a, RenderWork b) => new(
        a.MeshUploads - b.MeshUploads,
        a.MeshUpdates - b.MeshUpdates,
        a.TextureLoads - b.TextureLoads,
        a.FontAtlasBuilds - b.FontAtlasBuilds,
        a.ShaderLoads - b.ShaderLoads);
}

/// <summary>The counters behind <see cref="RenderWork"/>; the renderer's classes add to them.</summary>
internal static class RenderWorkCounters
{
    public static int MeshUploads;
    public static int MeshUpdates;
    public static int TextureLoads;
    public static int FontAtlasBuilds;
    public static int ShaderLoads;
}
