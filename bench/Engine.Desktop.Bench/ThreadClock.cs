using System.Runtime.InteropServices;

namespace Dohyo.Engine.Desktop.Bench;

/// <summary>
/// The processor time the calling thread has used. Unlike the wall clock it does not count the time the
/// thread waits for a processor, so on a busy machine it still measures the work; with the software
/// rasteriser run on the window's thread (<c>LP_NUM_THREADS=0</c>) it is the whole cost of a frame.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    /// <summary>Seconds of processor time used by the calling thread so far; NaN where it cannot be read.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }

        return ClockGetTime(ThreadCpuTime, out var time) == 0 ? time.Seconds + (time.Nanoseconds * 1e-9) : double.NaN;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
