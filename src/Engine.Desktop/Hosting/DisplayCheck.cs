using System.Runtime.InteropServices;

namespace Dohyo.Engine.Desktop;

/// <summary>Finds out, before any window is opened, whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    // The X connection the last successful check opened, kept for the process.
    private static nint keptConnection;

    /// <summary>
    /// Why no window can be opened, or null when one can. On Linux the window needs an X display: without
    /// one, or with one that is named but cannot be opened (no server there, a name that is no display),
    /// the native window library crashes the process instead of reporting an error.
    /// </summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="isLinux">Whether the program runs on Linux.</param>
    /// <param name="canOpen">
    /// Whether the named X display opens: true, false, or null when that cannot be told (no X library),
    /// in which case the window library is left to try. <see cref="CanOpenXDisplay"/> by default.
    /// </param>
    public static string? FindProblem(Func<string, string?> environment, bool isLinux, Func<string, bool?>? canOpen = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!isLinux)
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "There is no X display to open the window on (DISPLAY is not set). "
                + "Run it in a desktop session, under xvfb-run, or with --headless.";
        }

        if ((canOpen ?? CanOpenXDisplay)(display) == false)
        {
            return $"The X display \"{Shorten(display)}\" (DISPLAY) cannot be opened: no X server answers there, or it is not a display's name. "
                + "Run it in a desktop session, under xvfb-run, or with --headless.";
        }

        return null;
    }

    /// <summary>Checks the current process's environment and its display.</summary>
    public static string? FindProblem() => FindProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    /// <summary>
    /// Opens the named X display through the X library, and keeps the connection for the process: true when it
    /// opened, false when it did not, null when there is no X library to ask.
    /// </summary>
    public static unsafe bool? CanOpenXDisplay(string display)
    {
        ArgumentNullException.ThrowIfNull(display);

        // The window library loads the same library later; it stays loaded.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)
            || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open))
        {
            return null;
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged<nint, nint>)open)(name);
            if (connection == 0)
            {
                return false;
            }

            // The connection stays open for the process: an X server with no other client (Xvfb as xvfb-run
            // starts it) closes down and starts again when its last client leaves, and turns away the window
            // library's connection in the meantime. It is never closed: closing a connection whose server has
            // gone would end the process (the X library's handler of a lost connection exits).
            keptConnection = connection;
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    // The variable is the user's; an absurdly long one is not worth repeating whole.
    private static string Shorten(string display) => display.Length <= 80 ? display : display[..80] + "...";
}
