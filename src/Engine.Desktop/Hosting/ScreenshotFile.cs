using System.Globalization;

namespace Dohyo.Engine.Desktop;

/// <summary>Where a screenshot goes: the path given on the command line, checked and resolved, or the next free name in a folder.</summary>
/// <remarks>
/// The picture is written by raylib, which resolves relative paths against its own idea of the working
/// directory, so the path is made absolute here first.
/// </remarks>
public static class ScreenshotFile
{
    /// <summary>The only format written.</summary>
    public const string Extension = ".png";

    /// <summary>Resolves a screenshot path to a full path.</summary>
    /// <param name="path">The path as given; a leading <c>~/</c> means the home folder.</param>
    /// <param name="baseDirectory">The folder a relative path is taken from.</param>
    /// <param name="homeDirectory">The user's home folder, or null when unknown.</param>
    /// <param name="fullPath">The full path of the file.</param>
    /// <param name="error">Why the path cannot be used.</param>
    /// <returns>False when the path is empty, names a folder or is not a .png file.</returns>
    public static bool TryResolve(string path, string baseDirectory, string? homeDirectory, out string fullPath, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        fullPath = string.Empty;
        error = string.Empty;
        if (path.Trim().Length == 0)
        {
            error = "the screenshot needs a file name";
            return false;
        }

        if (path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar))
        {
            error = $"'{path}' names a folder; give a file name ending in {Extension}";
            return false;
        }

        if (!Path.GetExtension(path).Equals(Extension, StringComparison.OrdinalIgnoreCase))
        {
            error = $"'{path}' is not a {Extension} file; screenshots are saved as PNG";
            return false;
        }

        if (path.StartsWith("~/", StringComparison.Ordinal))
        {
            if (string.IsNullOrEmpty(homeDirectory))
            {
                error = $"'{path}' starts with ~ but the home folder is not known";
                return false;
            }

            path = Path.Combine(homeDirectory, path[2..]);
        }

        var resolved = Path.GetFullPath(path, baseDirectory);
        if (Directory.Exists(resolved))
        {
            error = $"'{path}' is a folder";
            return false;
        }

        fullPath = resolved;
        return true;
    }

    /// <summary>
    /// The file a screenshot taken at <paramref name="takenAt"/> is saved to in <paramref name="folder"/>:
    /// <c>screenshot-YYYYMMDD-HHMMSS.png</c>, with <c>-2</c>, <c>-3</c>... added when that name is already taken
    /// (two in one second), so no picture is written over.
    /// </summary>
    public static string NextInFolder(string folder, DateTime takenAt)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var stem = Path.Combine(Path.GetFullPath(folder), "screenshot-" + takenAt.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var path = stem + Extension;
        for (var count = 2; File.Exists(path); count++)
        {
            path = $"{stem}-{count.ToString(CultureInfo.InvariantCulture)}{Extension}";
        }

        return path;
    }

    /// <summary>Creates the folder the screenshot goes into, with its parents.</summary>
    public static void PrepareFolder(string fullPath)
    {
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }
}
