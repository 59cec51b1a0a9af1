using System.Collections.Concurrent;
using System.Reflection;

namespace Dohyo.Engine.Content;

/// <summary>
/// Remembers which content has passed the start-up check of every build scene, so that a start does not read
/// every scene again for content that has not changed since it was found sound: once per process (tools and
/// tests start many runs over the same content), across starts through a small file in the data folder, and,
/// when the program names one, through a folder of markers shared by every data folder of the user (the
/// program's runs with fresh data folders, as tests and scripts start them, then skip the check too).
/// </summary>
/// <remarks>
/// The check's verdict depends on the content's files and on the code that reads them (the component and asset
/// types, the registered file loaders), so the key covers both: every file of the content folder (its path
/// under the folder and its bytes) and the identity of every assembly whose types the content may name. Content
/// whose files have all kept their stamps (size and last write time) since a start found their bytes to be the
/// ones that passed is known by the stamps alone, without reading the files (see <see cref="ContentVersion"/>).
/// Only a passing check is remembered; content with errors is checked, and its errors told, on every start.
/// <para>
/// The process-wide memo survives the static reset of a new run on purpose: it holds only verdicts of a pure
/// check, keyed by everything the check reads, so no run can see another's state through it.
/// </para>
/// </remarks>
public static class ContentCheckCache
{
    /// <summary>The file in the data folder holding the key of the content that last passed the check (and, after it, the files' stamps).</summary>
    public const string FileName = "content-check.txt";

    /// <summary>How many passing verdicts the shared folder keeps (the most recently used), of each kind of key.</summary>
    public const int SharedMarkersKept = 16;

    /// <summary>The ending of a shared marker named by a hash of the files' stamps (a marker named by the bytes' key has none).</summary>
    public const string StampsMarkerEnding = ".stamps";

    // The stamps of content that passed in this process.
    private static readonly ConcurrentDictionary<string, byte> passedStampsInProcess = new(StringComparer.Ordinal);

    // Full keys (paths and bytes) of the content that passed in this process: a file written again with the
    // same bytes (a new write time) is still the content that passed.
    private static readonly ConcurrentDictionary<string, byte> passedFullInProcess = new(StringComparer.Ordinal);

    // Keys of single scenes that passed their own check in this process (see ContentVersion.SceneKeys): when
    // content changes in one scene only, as the content fuzzer's mutants do, only that scene is read again.
    private static readonly ConcurrentDictionary<string, byte> passedScenesInProcess = new(StringComparer.Ordinal);

    /// <summary>Takes the paths and stamps of the content's files, as a start finds them before its check.</summary>
    internal static ContentVersion Look(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions) =>
        new(contentRoot, assemblies, loaderExtensions);

    /// <summary>
    /// True when this content and code have passed the check before, in this process or (through the data
    /// folder's file or the shared folder) in an earlier start.
    /// </summary>
    internal static bool HasPassed(ContentVersion version, string? dataDirectory, string? sharedDirectory)
    {
        if (version.Stamps is { } stamps)
        {
            if (passedStampsInProcess.ContainsKey(stamps))
            {
                return true;
            }

            if (StampsInDataFolder(stamps, dataDirectory) || InSharedFolder(version.StampsMarker!, stamps, sharedDirectory))
            {
                passedStampsInProcess[stamps] = 0;
                return true;
            }
        }

        if (version.FullKey is not { } full)
        {
            return false;
        }

        var inDataFolder = false;
        if (!passedFullInProcess.ContainsKey(full) && !(inDataFolder = FullKeyInDataFolder(full, dataDirectory)) && !InSharedFolder(full, null, sharedDirectory))
        {
            return false;
        }

        passedFullInProcess[full] = 0;

        // The bytes are the ones that passed: the next start may know them by their stamps, where those can be
        // trusted and still are the stamps of the bytes read.
        if (version.Stamps is { } settled && version.Unchanged())
        {
            passedStampsInProcess[settled] = 0;
            if (sharedDirectory != null)
            {
                RecordShared(version.StampsMarker!, settled, sharedDirectory);
            }

            if (inDataFolder)
            {
                WriteDataFolder(full, settled, dataDirectory!);
            }
        }

        return true;
    }

    /// <summary>Records that this content and code passed the check (in the process, in the data folder when there is one, and in the shared folder).</summary>
    /// <returns>Null, or why the verdict could not be kept (the check then runs again at the next start).</returns>
    internal static string? RecordPassed(ContentVersion version, string? dataDirectory, string? sharedDirectory)
    {
        if (version.FullKey is not { } full)
        {
            return "a content file could not be read, or changed while it was read";
        }

        // A file written while the check ran may hold bytes the check never saw: the verdict belongs to neither version.
        if (!version.Unchanged())
        {
            return "a content file changed while it was checked";
        }

        passedFullInProcess[full] = 0;
        var stamps = version.Stamps;
        if (stamps != null)
        {
            passedStampsInProcess[stamps] = 0;
        }

        string? problem = null;
        if (sharedDirectory != null)
        {
            problem = RecordShared(full, string.Empty, sharedDirectory) ?? (stamps == null ? null : RecordShared(version.StampsMarker!, stamps, sharedDirectory));
        }

        return dataDirectory == null ? problem : WriteDataFolder(full, stamps, dataDirectory) ?? problem;
    }

    /// <summary>Forgets what this process has remembered (tests that change content in place use it).</summary>
    public static void ForgetProcessVerdicts()
    {
        passedStampsInProcess.Clear();
        passedFullInProcess.Clear();
        passedScenesInProcess.Clear();
    }

    /// <summary>The key of each scene file's own check, by its path under the content folder (see <see cref="ContentVersion.SceneKeys"/>).</summary>
    internal static Dictionary<string, string>? SceneKeys(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions) =>
        Look(contentRoot, assemblies, loaderExtensions).SceneKeys();

    /// <summary>True when a scene of this key has passed its own check in this process.</summary>
    internal static bool SceneHasPassed(string key) => passedScenesInProcess.ContainsKey(key);

    /// <summary>Records that a scene of this key passed its own check.</summary>
    internal static void RecordScenePassed(string key) => passedScenesInProcess[key] = 0;

    // The data folder's file: the bytes' key on the first line, then the stamps when they could be trusted.
    private static string? ReadDataFolder(string? dataDirectory)
    {
        if (dataDirectory == null)
        {
            return null;
        }

        try
        {
            var file = Path.Combine(dataDirectory, FileName);
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool FullKeyInDataFolder(string full, string? dataDirectory) =>
        ReadDataFolder(dataDirectory) is { } stored && string.Equals(FirstLine(stored).Trim(), full, StringComparison.Ordinal);

    private static bool StampsInDataFolder(string stamps, string? dataDirectory)
    {
        var stored = ReadDataFolder(dataDirectory);
        var end = stored?.IndexOf('\n', StringComparison.Ordinal) ?? -1;
        return end >= 0 && stored.AsSpan(end + 1).SequenceEqual(stamps);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }

    private static string? WriteDataFolder(string full, string? stamps, string dataDirectory)
    {
        var file = Path.Combine(dataDirectory, FileName);
        var temporary = file + ".tmp";
        try
        {
            File.WriteAllText(temporary, full + "\n" + stamps);
            File.Move(temporary, file, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return e.Message;
        }
    }

    // A marker named by the key: several contents (branches, copies in test folders) keep their verdicts side by
    // side. A stamps marker holds the stamps themselves, since its name is only a short hash of them.
    private static bool InSharedFolder(string name, string? text, string? sharedDirectory)
    {
        if (sharedDirectory == null)
        {
            return false;
        }

        var marker = Path.Combine(sharedDirectory, name);
        try
        {
            if (!File.Exists(marker) || (text != null && !string.Equals(File.ReadAllText(marker), text, StringComparison.Ordinal)))
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        try
        {
            // The time of last use decides which markers the pruning keeps.
            File.SetLastWriteTimeUtc(marker, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the user cannot write to still tells what passed.
        }

        return true;
    }

    private static string? RecordShared(string name, string text, string sharedDirectory)
    {
        try
        {
            Directory.CreateDirectory(sharedDirectory);
            File.WriteAllText(Path.Combine(sharedDirectory, name), text);
            var stamps = name.EndsWith(StampsMarkerEnding, StringComparison.Ordinal);
            var stale = new DirectoryInfo(sharedDirectory).EnumerateFiles()
                .Where(f => stamps ? IsMarker(f.Name, ContentVersion.StampsMarkerDigits, StampsMarkerEnding) : IsMarker(f.Name, 64, string.Empty))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .Skip(SharedMarkersKept);
            foreach (var old in stale)
            {
                TryDelete(old.FullName);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // Only the markers this cache writes are ever pruned from the shared folder.
    private static bool IsMarker(string name, int digits, string ending)
    {
        if (name.Length != digits + ending.Length || !name.EndsWith(ending, StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name.AsSpan(0, digits))
        {
            if (!char.IsAsciiHexDigitUpper(c))
            {
                return false;
            }
        }

        return true;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file left behind is overwritten by the next record.
        }
    }
}
