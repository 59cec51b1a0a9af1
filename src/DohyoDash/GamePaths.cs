namespace DohyoDash;

/// <summary>Where the game finds its content and keeps its data.</summary>
internal static class GamePaths
{
    /// <summary>Names a content folder to read instead of the one installed with the program.</summary>
    public const string ContentVariable = "DOHYO_CONTENT";

    /// <summary>The saved game's file in the data folder (the engine's store).</summary>
    public const string StoreFileName = "store.db";

    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "dohyo-dash.log";

    /// <summary>The icon file beside the program: the window's icon, and the one a desktop entry names.</summary>
    public const string IconFileName = "dohyo-dash.png";

    private const string DataFolderName = "dohyo-dash";

    /// <summary>The folder in the data folder that F12's screenshots go into.</summary>
    public static string ScreenshotFolder(string dataDirectory) => Path.Combine(dataDirectory, "screenshots");

    /// <summary>
    /// The user's data folder for the game, by the XDG rules: <c>$XDG_DATA_HOME/dohyo-dash</c> when that
    /// variable holds an absolute path, otherwise <c>~/.local/share/dohyo-dash</c>.
    /// </summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="fallbackHome">The home folder to use when HOME is not set.</param>
    public static string DefaultDataDirectory(Func<string, string?> environment, string fallbackHome)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        var dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathFullyQualified(dataHome))
        {
            return Path.Combine(dataHome, DataFolderName);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = fallbackHome;
        }

        return Path.Combine(home, ".local", "share", DataFolderName);
    }

    /// <summary>The content folder: <see cref="ContentVariable"/> when set, otherwise <c>content</c> beside the program.</summary>
    public static string ContentRoot(Func<string, string?> environment, string programDirectory, string workingDirectory)
    {
        var chosen = environment(ContentVariable);
        return string.IsNullOrEmpty(chosen)
            ? Path.Combine(programDirectory, "content")
            : Path.GetFullPath(chosen, workingDirectory);
    }
}
