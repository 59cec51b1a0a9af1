using System.Diagnostics;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The desktop host's frame statistics: each frame's time and allocations, and the F3 readout of them.</summary>
public sealed partial class DesktopHost
{
    private readonly FrameStats stats = new();
    private readonly FrameStatsReadout readout = new();
    private bool showStats;
    private long inputBytes;
    private long drawBytes;
    private long drawStart;
    private long swapStart;
    private long swapEnd;

    /// <summary>Frame times and allocations of the frames run so far.</summary>
    public FrameStats Stats => stats;

    /// <summary>Where the last frame's time went and what happened in it; raised after every frame, for measurements.</summary>
    /// <remarks>Called on the window's thread after the frame's wait, before the next frame starts.</remarks>
    public event Action<FrameBreakdown>? FrameEnded;

    /// <summary>Starts measuring a frame: the clock, the bytes this thread has allocated and the collector's counts so far.</summary>
    private FrameStart StartFrameStats()
    {
        inputBytes = drawBytes = 0;
        drawStart = swapStart = swapEnd = 0;
        return new FrameStart(
            Stopwatch.GetTimestamp(),
            GC.GetAllocatedBytesForCurrentThread(),
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2),
            GC.GetTotalPauseDuration(),
            RenderWork.Total);
    }

    /// <summary>
    /// Records the frame measured from <paramref name="start"/>: its time and what it allocated, with the input's
    /// and the drawing's shares; and tells <see cref="FrameEnded"/> where its time went.
    /// </summary>
    private void RecordFrameStats(FrameStart start, long waitStart, long waitOvershoot)
    {
        var end = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start.Allocated;
        var seconds = Stopwatch.GetElapsedTime(start.Timestamp, end).TotalSeconds;
        stats.Record(seconds, bytes, inputBytes, drawBytes);
        if (FrameEnded is not { } listeners)
        {
            return;
        }

        var drew = drawStart != 0 && swapStart != 0 && swapEnd != 0;
        var draw = drew ? Stopwatch.GetElapsedTime(drawStart, swapStart).TotalSeconds : 0d;
        var swap = drew ? Stopwatch.GetElapsedTime(swapStart, swapEnd).TotalSeconds : 0d;
        var wait = Stopwatch.GetElapsedTime(waitStart, end).TotalSeconds;
        listeners(new FrameBreakdown
        {
            Frame = frame,
            Seconds = seconds,
            UpdateSeconds = Math.Max(0d, seconds - draw - swap - wait),
            DrawSeconds = draw,
            SwapSeconds = swap,
            WaitSeconds = wait,
            WaitOvershootSeconds = waitOvershoot / (double)Stopwatch.Frequency,
            Gen0Collections = GC.CollectionCount(0) - start.Gen0,
            Gen1Collections = GC.CollectionCount(1) - start.Gen1,
            Gen2Collections = GC.CollectionCount(2) - start.Gen2,
            GcPauseSeconds = (GC.GetTotalPauseDuration() - start.Paused).TotalSeconds,
            Bytes = bytes,
            Work = RenderWork.Total - start.Work,
        });
    }

    /// <summary>Draws the readout over the frame while F3 has it shown.</summary>
    private void DrawFrameStats()
    {
        if (showStats)
        {
            readout.Draw(stats, GetScreenHeight());
        }
    }

    private readonly record struct FrameStart(long Timestamp, long Allocated, int Gen0, int Gen1, int Gen2, TimeSpan Paused, RenderWork Work);
}
