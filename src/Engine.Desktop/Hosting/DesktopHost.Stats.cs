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

    /// <summary>Frame times and allocations of the frames run so far.</summary>
    public FrameStats Stats => stats;

    /// <summary>Starts measuring a frame: the clock, and the bytes this thread has allocated so far.</summary>
    private (long Timestamp, long Allocated) StartFrameStats()
    {
        inputBytes = drawBytes = 0;
        return (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>Records the frame measured from <paramref name="start"/>: its time and what it allocated, with the input's and the drawing's shares.</summary>
    private void RecordFrameStats((long Timestamp, long Allocated) start) =>
        stats.Record(Stopwatch.GetElapsedTime(start.Timestamp).TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - start.Allocated, inputBytes, drawBytes);

    /// <summary>Draws the readout over the frame while F3 has it shown.</summary>
    private void DrawFrameStats()
    {
        if (showStats)
        {
            readout.Draw(stats, GetScreenHeight());
        }
    }
}
