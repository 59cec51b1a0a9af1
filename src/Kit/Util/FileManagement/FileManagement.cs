using Dohyo.Engine;

namespace VeskoKit.FileManagement;

/// <summary>
/// Counts and lists the direct entries (no recursion) of a folder: a path inside the game's data folder,
/// or any folder when the path is not relative. Names are plain entry names, in the order the file system lists them.
/// </summary>
/// <remarks>
/// A relative path must stay inside the data folder: an absolute path, "..", or anything else that would
/// lead out of it is refused with an <see cref="ArgumentException"/>. A missing folder ends the call with a
/// <see cref="DirectoryNotFoundException"/>; a run without a data folder with an <see cref="InvalidOperationException"/>.
/// </remarks>
public static class FileManagement
{
    private const string MetaExtension = ".meta";

    /// <summary>The number of sub-folders.</summary>
    public static int GetFoldersCountInDirectory(string path, bool pathIsRelative = true) =>
        Directory.EnumerateDirectories(Resolve(path, pathIsRelative)).Count();

    /// <summary>The number of files, not counting names ending in ".meta" unless <paramref name="includeMetaFiles"/> is set.</summary>
    public static int GetFilesCountInDirectory(string path, bool pathIsRelative = true, bool includeMetaFiles = false) =>
        Files(path, pathIsRelative, includeMetaFiles).Count();

    /// <summary>The names of the sub-folders.</summary>
    public static string[] GetFolderNamesInDirectory(string path, bool pathIsRelative = true) =>
        Directory.EnumerateDirectories(Resolve(path, pathIsRelative)).Select(Path.GetFileName).Select(n => n!).ToArray();

    /// <summary>The names of the files, leaving out names ending in ".meta" unless <paramref name="includeMetaFiles"/> is set.</summary>
    public static string[] GetFileNamesInDirectory(string path, bool pathIsRelative = true, bool includeMetaFiles = false) =>
        Files(path, pathIsRelative, includeMetaFiles).ToArray();

    private static IEnumerable<string> Files(string path, bool pathIsRelative, bool includeMetaFiles)
    {
        var names = Directory.EnumerateFiles(Resolve(path, pathIsRelative)).Select(f => Path.GetFileName(f));
        return includeMetaFiles ? names : names.Where(n => !n.EndsWith(MetaExtension, StringComparison.Ordinal));
    }

    /// <summary>The folder a call looks at: the data folder followed by the path, or the path itself.</summary>
    private static string Resolve(string path, bool pathIsRelative)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("A folder path cannot contain a null character.", nameof(path));
        }

        if (!pathIsRelative)
        {
            return path;
        }

        var dataFolder = Runtime.Current.Options.DataDirectory
            ?? throw new InvalidOperationException("This run keeps no data folder, so there is nothing to list relative to it.");
        if (Path.IsPathRooted(path))
        {
            throw new ArgumentException($"The folder \"{path}\" must be relative to the data folder.", nameof(path));
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(root, path)));
        if (folder != root && !folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The folder \"{path}\" lies outside the data folder.", nameof(path));
        }

        return folder;
    }
}
