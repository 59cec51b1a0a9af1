using System.Globalization;

namespace DohyoDash.Game.Stress;

/// <summary>The process's memory and open files at one moment, after a full collection.</summary>
/// <param name="OpenFiles">Open file descriptors, leaving out the libraries and assemblies loaded as code (loaded once, kept for good).</param>
/// <param name="CodeFiles">The descriptors of loaded code.</param>
public readonly record struct MemoryFigures(long ManagedHeap, long ResidentSet, int OpenFiles, int CodeFiles, int SceneObjects)
{
    public static MemoryFigures Take(int sceneObjects)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var targets = OpenFileTargets();
        var code = targets.Count(IsCode);
        return new MemoryFigures(GC.GetTotalMemory(forceFullCollection: true), ResidentBytes(), targets.Count - code, code, sceneObjects);
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"managed heap {ManagedHeap / 1024:N0} KiB, resident {ResidentSet / 1024:N0} KiB, {OpenFiles} open files (and {CodeFiles} of loaded code), {SceneObjects} scene objects");

    /// <summary>True for a descriptor of a loaded assembly or native library.</summary>
    public static bool IsCode(string target) =>
        target.EndsWith(".dll", StringComparison.Ordinal) || target.EndsWith(".so", StringComparison.Ordinal) || target.Contains(".so.", StringComparison.Ordinal);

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

    /// <summary>What each open file descriptor points at (a path, a pipe, a socket, an event source).</summary>
    public static List<string> OpenFileTargets()
    {
        var targets = new List<string>();
        try
        {
            foreach (var entry in Directory.GetFileSystemEntries("/proc/self/fd"))
            {
                try
                {
                    targets.Add(new FileInfo(entry).LinkTarget ?? "?");
                }
                catch (IOException)
                {
                    // Closed between the listing and the read.
                }
            }
        }
        catch (IOException)
        {
        }

        targets.Sort(StringComparer.Ordinal);
        return targets;
    }
}
