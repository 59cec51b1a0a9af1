using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dohyo.Engine.Desktop;

namespace DohyoDash;

/// <summary>What the command line asked for. Paths are full paths.</summary>
public sealed record LaunchOptions
{
    /// <summary>Frames a headless run lasts when <c>--frames</c> is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public const string Usage = """
        Usage: DohyoDash [options]

        Options:
          --headless          Run without a window or sound, on a fixed 1/60 s step
                              (600 frames unless --frames says otherwise).
          --frames N          Stop after N frames.
          --screenshot FILE   Save frame N (--frames, 60 by default) as a PNG file, then quit.
          --capture-audio FILE
                              Write everything the game plays to FILE as a WAV file
                              (also with --headless, where nothing is heard).
          --data-dir DIR      Keep the saved game and the log in DIR
                              (default: $XDG_DATA_HOME/dohyo-dash or ~/.local/share/dohyo-dash).
          --scene NAME        Start in the scene NAME instead of the build's first scene.
          --level N           Start at level N (stored as the current level).
          --window WxH        Open the window W x H pixels large (540x960 by default).
          --notch             Simulate a phone's notch and home bar; the safe area leaves them out.
          --stats             Print the frame rate, the worst frame and the bytes allocated per
                              frame when the game ends.
          --stage NAME        Bring the level to a moment to look at: replay-hint, hint-offer
                              (the timed hint on a winning line), win, fade
                              (replay pressed, the transition frozen half way), win-transition,
                              pause (the pause menu open), dressing-room, level-map, dead-end (a
                              lost position told), hint (a hint shown) or daily (the daily
                              puzzle); on a boss level
                              (--level 5, 10, 15 ...) also boss-intro, boss-fight, boss-won
                              or boss-lost.
          --debug-overlay     Show the analytics overlay (the latest events) from the start;
                              F4 shows and hides it. Debug builds have it too, closed.
          --remote-config URL Fetch the remote variables from URL (http, https or a file)
                              instead of the address in the settings.
          --analytics-report  Print the per-level funnel of the analytics events saved in the
                              data folder, then quit.
          --plot FILE         With --analytics-report: also draw the funnel as a PNG picture.
          --otlp URL          Export the analytics events to the OpenTelemetry collector at URL
                              (OTLP/HTTP) instead of the address in the settings (none).
          --mute              Start with all sound muted, for this run only (M unmutes).
          --reset-progress    Start over from level 1 with no coins and no bought skins;
                              asks on the console first.
          --yes               Reset without asking (with --reset-progress).
          --version           Print the program's version, then quit.
          -h, --help          Show this help.

        Keys: arrows or WASD turn and dash, Esc pauses, R replays the level, M mutes and
        unmutes all sound, F11 switches full screen on and off, F12 saves a screenshot
        into the data folder's screenshots folder, F3 shows and hides the frame-time
        readout, F4 the analytics overlay (debug builds and --debug-overlay);
        a gamepad's d-pad or left stick turns and dashes, Start pauses.
        Environment: DOHYO_CONTENT=DIR reads the game's content from DIR.
        """;

    /// <summary>Every switch the program knows, <c>-h</c> aside.</summary>
    public static IReadOnlyList<string> Switches { get; } =
    [
        "--headless", "--frames", "--screenshot", "--capture-audio", "--data-dir", "--scene", "--level", "--window", "--notch",
        "--stage", "--stats", "--debug-overlay", "--remote-config", "--analytics-report", "--plot", "--otlp", "--mute", "--reset-progress", "--yes",
        "--version", "--help",
    ];

    /// <summary>The switches that take no value.</summary>
    private static readonly string[] flags =
        ["--headless", "--notch", "--stats", "--debug-overlay", "--analytics-report", "--mute", "--reset-progress", "--yes"];

    /// <summary>Run without a window, on fixed frame steps.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs a window until it is closed, or a headless run for <see cref="DefaultHeadlessFrames"/>.</summary>
    public int? Frames { get; init; }

    /// <summary>The PNG file to save the last frame to.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The WAV file the game's sound is written to, or null.</summary>
    public string? CaptureAudioPath { get; init; }

    /// <summary>The folder for the saved game and the log; null uses the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The scene to start in; null starts in the build's first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>The level to start at, or null for the saved one.</summary>
    public int? Level { get; init; }

    /// <summary>The window's size in pixels, or null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Simulate a notch and a home bar on the screen's safe area.</summary>
    public bool Notch { get; init; }

    /// <summary>Print a summary of the frames' times and allocations when the run ends.</summary>
    public bool Stats { get; init; }

    /// <summary>The moment to bring the level to (see <see cref="LevelStaging.Stages"/>), or null.</summary>
    public string? Stage { get; init; }

    /// <summary>Show the analytics debug overlay from the start.</summary>
    public bool DebugOverlay { get; init; }

    /// <summary>Where to fetch the remote variables from instead of the settings' address, or null.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>Print the analytics funnel of the data folder and quit.</summary>
    public bool AnalyticsReport { get; init; }

    /// <summary>The PNG file the analytics report draws its funnel in, or null.</summary>
    public string? PlotPath { get; init; }

    /// <summary>The collector the analytics events are exported to instead of the settings' address, or null.</summary>
    public Uri? OtlpEndpoint { get; init; }
    /// <summary>Start with the music and the sound effects muted, without storing it.</summary>
    public bool Mute { get; init; }

    /// <summary>Forget the level reached, the coins and the bought skins before the start.</summary>
    public bool ResetProgress { get; init; }

    /// <summary>Reset the progress without asking first.</summary>
    public bool AssumeYes { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Print the version and quit.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Reads the command line.</summary>
    /// <param name="args">The arguments; values follow their switch (<c>--frames 90</c>) or are joined to it (<c>--frames=90</c>).</param>
    /// <param name="workingDirectory">The folder relative paths are taken from.</param>
    /// <param name="options">What was asked for.</param>
    /// <param name="error">What is wrong with the command line, for the user.</param>
    /// <returns>False when a switch is unknown, repeated, missing its value or has a bad one.</returns>
    public static bool TryParse(
        IReadOnlyList<string> args,
        string workingDirectory,
        [NotNullWhen(true)] out LaunchOptions? options,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = null;
        if (args.Any(arg => arg is "--help" or "-h"))
        {
            options = new LaunchOptions { ShowHelp = true };
            error = null;
            return true;
        }

        if (args.Any(arg => arg is "--version"))
        {
            options = new LaunchOptions { ShowVersion = true };
            error = null;
            return true;
        }

        var seen = new HashSet<string>();
        var result = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith('-'))
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }

            var name = arg;
            string? joinedValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                joinedValue = arg[(equals + 1)..];
            }

            if (!Switches.Contains(name))
            {
                error = $"unknown switch '{name}'";
                return false;
            }

            if (!seen.Add(name))
            {
                error = $"{name} is given twice";
                return false;
            }

            if (flags.Contains(name))
            {
                if (joinedValue != null)
                {
                    error = $"{name} takes no value";
                    return false;
                }

                result = name switch
                {
                    "--headless" => result with { Headless = true },
                    "--notch" => result with { Notch = true },
                    "--stats" => result with { Stats = true },
                    "--debug-overlay" => result with { DebugOverlay = true },
                    "--mute" => result with { Mute = true },
                    "--reset-progress" => result with { ResetProgress = true },
                    "--yes" => result with { AssumeYes = true },
                    _ => result with { AnalyticsReport = true },
                };
                continue;
            }

            if (!TakeValue(args, ref i, name, joinedValue, out var value, out error))
            {
                return false;
            }

            switch (name)
            {
                case "--frames":
                    if (!TryParseCount(value, out var frames) || frames < 1)
                    {
                        error = IsTooLarge(value)
                            ? $"--frames: {value} is too large (at most {int.MaxValue})"
                            : $"--frames needs a whole number of at least 1, not '{value}'";
                        return false;
                    }

                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!ScreenshotFile.TryResolve(value, workingDirectory, Environment.GetEnvironmentVariable("HOME"), out var screenshot, out var problem))
                    {
                        error = $"--screenshot: {problem}";
                        return false;
                    }

                    result = result with { ScreenshotPath = screenshot };
                    break;
                case "--capture-audio":
                    if (!Path.GetExtension(value).Equals(".wav", StringComparison.OrdinalIgnoreCase) || value.EndsWith('/'))
                    {
                        error = $"--capture-audio: '{value}' is not a .wav file";
                        return false;
                    }

                    result = result with { CaptureAudioPath = Path.GetFullPath(value, workingDirectory) };
                    break;
                case "--level":
                    if (!TryParseCount(value, out var level) || level < 1)
                    {
                        error = IsTooLarge(value)
                            ? $"--level: {value} is too large (at most {int.MaxValue})"
                            : $"--level needs a level number of at least 1, not '{value}'";
                        return false;
                    }

                    result = result with { Level = level };
                    break;
                case "--window":
                    if (!TryParseSize(value, out var size))
                    {
                        error = $"--window needs a size like 540x960 (each side 200 to 8192 pixels), not '{value}'";
                        return false;
                    }

                    result = result with { WindowSize = size };
                    break;
                case "--stage":
                    if (!LevelStaging.Stages.Contains(value))
                    {
                        error = $"--stage needs one of {LevelStaging.StageList}, not '{value}'";
                        return false;
                    }

                    result = result with { Stage = value };
                    break;
                case "--remote-config":
                    // A URL stays as it is; anything else is a file, taken from the working folder.
                    result = result with
                    {
                        RemoteConfig = Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file"
                            ? value
                            : Path.GetFullPath(value, workingDirectory),
                    };
                    break;
                case "--data-dir":
                    result = result with { DataDirectory = Path.GetFullPath(value, workingDirectory) };
                    break;
                case "--plot":
                    if (!Path.GetExtension(value).Equals(".png", StringComparison.OrdinalIgnoreCase) || value.EndsWith('/'))
                    {
                        error = $"--plot: '{value}' is not a .png file";
                        return false;
                    }

                    result = result with { PlotPath = Path.GetFullPath(value, workingDirectory) };
                    break;
                case "--otlp":
                    if (!OtlpExportOptions.TryParseEndpoint(value, out var endpoint, out var endpointProblem))
                    {
                        error = $"--otlp: {endpointProblem}";
                        return false;
                    }

                    result = result with { OtlpEndpoint = endpoint };
                    break;
                default:
                    result = result with { Scene = value };
                    break;
            }
        }

        // Without --level the saved game's level decides; the launcher checks that one once the store is open.
        if (result.Stage != null && result.Level is { } chosen && LevelStaging.ProblemWith(result.Stage, chosen) is { } stageProblem)
        {
            error = "--stage: " + stageProblem;
            return false;
        }

        if (result.PlotPath != null && !result.AnalyticsReport)
        {
            error = "--plot draws the analytics report, so it needs --analytics-report";
            return false;
        }

        if (result.Headless && result.ScreenshotPath != null)
        {
            error = "--screenshot needs the window, so it cannot be combined with --headless";
            return false;
        }

        if (result.AssumeYes && !result.ResetProgress)
        {
            error = "--yes answers the question of --reset-progress, which is not given";
            return false;
        }

        if (result.ResetProgress && result.AnalyticsReport)
        {
            error = "--reset-progress starts the game, so it cannot be combined with --analytics-report";
            return false;
        }

        options = result;
        error = null;
        return true;
    }

    private static bool TryParseCount(string value, out int count) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count);

    // Digits only, but more than an int holds: say so, rather than call a plain number wrong.
    private static bool IsTooLarge(string value) =>
        value.Length > 0 && value.All(char.IsAsciiDigit) && !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    private static bool TryParseSize(string value, out (int Width, int Height) size)
    {
        size = default;
        var parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 200 or > 8192 || height is < 200 or > 8192)
        {
            return false;
        }

        size = (width, height);
        return true;
    }

    private static bool TakeValue(
        IReadOnlyList<string> args,
        ref int index,
        string name,
        string? joinedValue,
        out string value,
        [NotNullWhen(false)] out string? error)
    {
        if (joinedValue != null)
        {
            value = joinedValue;
        }
        else if (index + 1 < args.Count && !args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++index];
        }
        else
        {
            value = string.Empty;
        }

        if (value.Trim().Length == 0)
        {
            error = $"{name} needs a value ({Placeholder(name)})";
            return false;
        }

        error = null;
        return true;
    }

    private static string Placeholder(string name) => name switch
    {
        "--frames" => "a number of frames",
        "--screenshot" => "a .png file",
        "--capture-audio" => "a .wav file",
        "--data-dir" => "a folder",
        "--level" => "a level number",
        "--window" => "a size like 540x960",
        "--stage" => "a stage's name",
        "--remote-config" => "a URL or a file",
        "--plot" => "a .png file",
        "--otlp" => "a collector's http or https address",
        _ => "a scene's name",
    };
}
