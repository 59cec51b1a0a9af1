using System.Globalization;

namespace DohyoDash.Game.Stress;

/// <summary>The process's memory and open files at one moment, after a full collection.</summary>
public readonly record struct MemoryFigures(long ManagedHeap, long ResidentSet, int OpenFiles, int SceneObjects)
{
    public static MemoryFigures Take(int sceneObjects)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new MemoryFigures(GC.GetTotalMemory(forceFullCollection: true), ResidentBytes(), OpenFileCount(), sceneObjects);
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"managed heap {ManagedHeap / 1024:N0} KiB, resident {ResidentSet / 1024:N0} KiB, {OpenFiles} open files, {SceneObjects} scene objects");

    /// <summary>The resident set from /proc (what the system counts against the process), else the working set.</summary>
    private static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        return Environment.WorkingSet;
    }

    private static int OpenFileCount()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException)
        {
            return -1;
        }
    }
}
