using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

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
/// under the folder and its bytes) and the identity of every assembly whose types the content may name. Only a
/// passing check is remembered; content with errors is checked, and its errors told, on every start.
/// <para>
/// The process-wide memo survives the static reset of a new run on purpose: it holds only verdicts of a pure
/// check, keyed by everything the check reads, so no run can see another's state through it.
/// </para>
/// </remarks>
public static class ContentCheckCache
{
    /// <summary>The file in the data folder holding the key of the content that last passed the check.</summary>
    public const string FileName = "content-check.txt";

    /// <summary>How many passing verdicts the shared folder keeps (the most recently used).</summary>
    public const int SharedMarkersKept = 16;

    // Cheap keys (paths, sizes and write times) of the content that passed in this process.
    private static readonly ConcurrentDictionary<string, byte> passedInProcess = new(StringComparer.Ordinal);

    // Full keys (paths and bytes) of the content that passed in this process: a file written again with the
    // same bytes (a new write time) is still the content that passed.
    private static readonly ConcurrentDictionary<string, byte> passedFullInProcess = new(StringComparer.Ordinal);

    // Keys of single scenes that passed their own check in this process (see SceneKeys): when content changes
    // in one scene only, as the content fuzzer's mutants do, only that scene is read again.
    private static readonly ConcurrentDictionary<string, byte> passedScenesInProcess = new(StringComparer.Ordinal);

    // Whether a JSON file's bytes are a scene, by the hash of those bytes: every run of a process asks it of
    // every file, and the answer depends on nothing else.
    private static readonly ConcurrentDictionary<string, bool> sceneBytes = new(StringComparer.Ordinal);

    /// <summary>
    /// True when this content and code have passed the check before, in this process or (through the data
    /// folder's file) in an earlier start.
    /// </summary>
    internal static bool HasPassed(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions, string? dataDirectory, string? sharedDirectory = null)
    {
        var quick = QuickKey(contentRoot, assemblies, loaderExtensions);
        if (passedInProcess.ContainsKey(quick))
        {
            return true;
        }

        var full = FullKey(contentRoot, assemblies, loaderExtensions);
        if (passedFullInProcess.ContainsKey(full))
        {
            passedInProcess[quick] = 0;
            return true;
        }

        if (InDataFolder(full, dataDirectory) || InSharedFolder(full, sharedDirectory))
        {
            passedInProcess[quick] = 0;
            passedFullInProcess[full] = 0;
            return true;
        }

        return false;
    }

    private static bool InDataFolder(string full, string? dataDirectory)
    {
        if (dataDirectory == null)
        {
            return false;
        }

        string stored;
        try
        {
            var file = Path.Combine(dataDirectory, FileName);
            if (!File.Exists(file))
            {
                return false;
            }

            stored = File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        return string.Equals(stored, full, StringComparison.Ordinal);
    }

    // A marker named by the key: several contents (branches, copies in test folders) keep their verdicts side by side.
    private static bool InSharedFolder(string full, string? sharedDirectory)
    {
        if (sharedDirectory == null)
        {
            return false;
        }

        var marker = Path.Combine(sharedDirectory, full);
        try
        {
            if (!File.Exists(marker))
            {
                return false;
            }

            // The time of last use decides which markers the pruning keeps.
            File.SetLastWriteTimeUtc(marker, DateTime.UtcNow);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return File.Exists(marker);
        }
    }

    /// <summary>Records that this content and code passed the check (in the process, and in the data folder when there is one).</summary>
    /// <returns>Null, or why the data folder's file could not be written (the check then runs again at the next start).</returns>
    internal static string? RecordPassed(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions, string? dataDirectory, string? sharedDirectory = null)
    {
        passedInProcess[QuickKey(contentRoot, assemblies, loaderExtensions)] = 0;
        var full = FullKey(contentRoot, assemblies, loaderExtensions);
        passedFullInProcess[full] = 0;
        var problem = sharedDirectory == null ? null : RecordShared(full, sharedDirectory);
        if (dataDirectory == null)
        {
            return problem;
        }

        var file = Path.Combine(dataDirectory, FileName);
        var temporary = file + ".tmp";
        try
        {
            File.WriteAllText(temporary, full + "\n");
            File.Move(temporary, file, overwrite: true);
            return problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return e.Message;
        }
    }

    private static string? RecordShared(string full, string sharedDirectory)
    {
        try
        {
            Directory.CreateDirectory(sharedDirectory);
            File.WriteAllBytes(Path.Combine(sharedDirectory, full), Array.Empty<byte>());
            var stale = new DirectoryInfo(sharedDirectory).EnumerateFiles()
                .Where(f => IsKey(f.Name))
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
    private static bool IsKey(string name) => name.Length == 64 && name.All(char.IsAsciiHexDigitUpper);

    /// <summary>Forgets what this process has remembered (tests that change content in place use it).</summary>
    public static void ForgetProcessVerdicts()
    {
        passedInProcess.Clear();
        passedFullInProcess.Clear();
        passedScenesInProcess.Clear();
    }

    /// <summary>
    /// The key of each scene file's own check, by its path under the content folder: a hash of the scene's
    /// path and bytes, of every other file's path, of the bytes of every file that is not a scene, and of the code.
    /// </summary>
    /// <remarks>
    /// A scene's check reads its own file and what it names (templates, settings, assets), never another
    /// scene: a file whose kind is "scene" is refused when it is named as an asset, whatever else it holds.
    /// So a change to one scene leaves the keys of the others as they were, and any other change (a template,
    /// a file added, removed or no longer a scene) changes them all. A file is taken for a scene only when the
    /// engine's own reading finds the kind "scene" in it; anything it cannot read counts among the rest.
    /// Null when a file cannot be read (every scene is then checked).
    /// </remarks>
    internal static Dictionary<string, string>? SceneKeys(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions)
    {
        var scenes = new List<(string Relative, byte[] Bytes)>();
        using var rest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendCode(rest, assemblies, loaderExtensions);
        try
        {
            foreach (var (relative, file) in ContentFiles(contentRoot))
            {
                var bytes = File.ReadAllBytes(file);
                Append(rest, relative);
                if (IsSceneFile(relative, bytes))
                {
                    scenes.Add((relative, bytes));
                    continue;
                }

                Append(rest, bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                rest.AppendData(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var restKey = rest.GetHashAndReset();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        using var scene = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (relative, bytes) in scenes)
        {
            scene.AppendData(restKey);
            Append(scene, relative);
            scene.AppendData(bytes);
            keys[relative] = Convert.ToHexString(scene.GetHashAndReset());
        }

        return keys;
    }

    /// <summary>True when a scene of this key has passed its own check in this process.</summary>
    internal static bool SceneHasPassed(string key) => passedScenesInProcess.ContainsKey(key);

    /// <summary>Records that a scene of this key passed its own check.</summary>
    internal static void RecordScenePassed(string key) => passedScenesInProcess[key] = 0;

    // Read as the asset reader reads a file: a ".json" file within the size limit whose document is an object of kind "scene".
    private static bool IsSceneFile(string relative, byte[] bytes)
    {
        if (!relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || bytes.Length > JsonLimits.Content.MaxDocumentBytes)
        {
            return false;
        }

        return sceneBytes.GetOrAdd(Convert.ToHexString(SHA256.HashData(bytes)), static (_, bytes) =>
        {
            try
            {
                var document = JsonNode.Parse(bytes);
                return document.Kind == JsonKind.Object && document["kind"]?.String == "scene";
            }
            catch (JsonSyntaxException)
            {
                return false;
            }
        }, bytes);
    }

    /// <summary>The key of the content and code: a hash of every content file's path and bytes and of the code's identity.</summary>
    public static string FullKey(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendCode(hash, assemblies, loaderExtensions);
        var buffer = new byte[81920];
        foreach (var (relative, file) in ContentFiles(contentRoot))
        {
            Append(hash, relative);
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
            Append(hash, stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
        }

        return Convert.ToHexString(hash.GetHashAndReset());
    }

    // Paths, sizes and write times: cheap to read, and any edit of a file changes its write time.
    private static string QuickKey(string contentRoot, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendCode(hash, assemblies, loaderExtensions);
        foreach (var (relative, file) in ContentFiles(contentRoot))
        {
            var info = new FileInfo(file);
            Append(hash, relative);
            Append(hash, info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Append(hash, info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return Path.GetFullPath(contentRoot) + "|" + Convert.ToHexString(hash.GetHashAndReset());
    }

    private static void AppendCode(IncrementalHash hash, IEnumerable<Assembly> assemblies, IEnumerable<string> loaderExtensions)
    {
        foreach (var assembly in assemblies.Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            Append(hash, assembly.FullName ?? string.Empty);
            Append(hash, assembly.ManifestModule.ModuleVersionId.ToString());
        }

        foreach (var extension in loaderExtensions.Select(e => e.ToLowerInvariant()).OrderBy(e => e, StringComparer.Ordinal))
        {
            Append(hash, extension);
        }
    }

    private static IEnumerable<(string Relative, string File)> ContentFiles(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(file => (Relative: Path.GetRelativePath(root, file).Replace('\\', '/'), File: file))
            .OrderBy(entry => entry.Relative, StringComparer.Ordinal);
    }

    // Each piece ends with a zero byte, so that two different lists of pieces never hash alike.
    private static void Append(IncrementalHash hash, string text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(text));
        hash.AppendData(stackalloc byte[] { 0 });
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
