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
    public static string DefaultDataDirectory(Func<string, string?> environment, string fallbackHome) =>
        UserFolder(environment, fallbackHome, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    // The game's folder under an XDG base folder: the variable when it holds an absolute path, else its default under the home folder.
    private static string UserFolder(Func<string, string?> environment, string fallbackHome, string variable, string underHome)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        var baseFolder = environment(variable);
        if (!string.IsNullOrEmpty(baseFolder) && Path.IsPathFullyQualified(baseFolder))
        {
            return Path.Combine(baseFolder, DataFolderName);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = fallbackHome;
        }

        return Path.Combine(home, underHome, DataFolderName);
    }

    /// <summary>
    /// The user's folder of passing content checks, shared by every data folder: <c>$XDG_CACHE_HOME/dohyo-dash/content-checks</c>
    /// when that variable holds an absolute path, otherwise <c>~/.cache/dohyo-dash/content-checks</c>.
    /// </summary>
    public static string ContentCheckCacheDirectory(Func<string, string?> environment, string fallbackHome) =>
        Path.Combine(UserFolder(environment, fallbackHome, "XDG_CACHE_HOME", ".cache"), "content-checks");

    /// <summary>The content folder: <see cref="ContentVariable"/> when set, otherwise <c>content</c> beside the program.</summary>
    public static string ContentRoot(Func<string, string?> environment, string programDirectory, string workingDirectory)
    {
        var chosen = environment(ContentVariable);
        return string.IsNullOrEmpty(chosen)
            ? Path.Combine(programDirectory, "content")
            : Path.GetFullPath(chosen, workingDirectory);
    }
}
