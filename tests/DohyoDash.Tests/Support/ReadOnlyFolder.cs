using System.Diagnostics;

namespace DohyoDash.Tests.Support;

/// <summary>Makes a folder read-only for the test's process: by its mode, or, for root, by the immutable flag.</summary>
internal static class ReadOnlyFolder
{
    /// <summary>Makes the folder read-only; returns whether nothing can be created in it now.</summary>
    public static bool Make(string path)
    {
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (!CanWrite(path))
        {
            return true;
        }

        // Root writes through any mode; the immutable flag stops it too, where the file system has one.
        Chattr("+i", path);
        return !CanWrite(path);
    }

    public static void Undo(string path)
    {
        Chattr("-i", path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static bool CanWrite(string path)
    {
        try
        {
            using (File.Create(Path.Combine(path, ".probe"), 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false });
            process?.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: the mode alone has to do.
        }
    }
}
