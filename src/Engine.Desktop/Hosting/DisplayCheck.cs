namespace Dohyo.Engine.Desktop;

/// <summary>Finds out, before any window is opened, whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// Why no window can be opened, or null when one can. On Linux the window needs an X display:
    /// without one the native window library crashes the process instead of reporting an error.
    /// </summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="isLinux">Whether the program runs on Linux.</param>
    public static string? FindProblem(Func<string, string?> environment, bool isLinux)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!isLinux || !string.IsNullOrEmpty(environment("DISPLAY")))
        {
            return null;
        }

        return "There is no X display to open the window on (DISPLAY is not set). "
            + "Run it in a desktop session, under xvfb-run, or with --headless.";
    }

    /// <summary>Checks the current process's environment.</summary>
    public static string? FindProblem() => FindProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
}
