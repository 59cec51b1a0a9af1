using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The kit's debug log: every message of the kit goes out as one line with a fixed banner, the reporting
/// service's name in bold and, for warnings and errors, a colour mark; the settings module filters by level.
/// </summary>
/// <remarks>
/// Every line goes to the platform log's information level, whatever its type: warnings and errors differ
/// only by their colour. Until <see cref="Initialize"/> has run (or when there is no module) nothing is filtered.
/// </remarks>
public static class VeskoDebugger
{
    private const string Banner = "<color=#ff313f><b>Vesko Kit</b></color> - <color=white><b>";
    private const string AfterLogger = "</b></color> - ";
    private const string CloseMark = "</color>";

    /// <summary>The type of one message.</summary>
    public enum LogType
    {
        Verbose = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }

    /// <summary>The lowest message type that is printed.</summary>
    public enum LogLevel
    {
        Verbose = 0,
        Info = 1,
        Warning = 2,
        Error = 3,

        /// <summary>Nothing is printed, errors included.</summary>
        None = 100,
    }

    /// <summary>The debugger module, or null before <see cref="Initialize"/> or when there is none.</summary>
    internal static VeskoDebuggerSettings? settings;

    /// <summary>Fetches the debugger module.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize() => settings = VeskoSettings.GetSettings<VeskoDebuggerSettings>();

    /// <summary>Prints one message of the kit, unless the configured level filters it out.</summary>
    /// <param name="logger">The reporting service, printed in bold ("Scene Manager").</param>
    /// <param name="msg">The message.</param>
    /// <param name="logType">The message's type; it picks the colour mark and is compared with the level.</param>
    /// <param name="context">The scene object the platform log links the line to, if any.</param>
    public static void Log(string logger, string msg, LogType logType, SceneObject? context = null)
    {
        if (settings != null && (int)logType < (int)settings.LogLevel)
        {
            return;
        }

        var line = FormatLine(logger, msg, logType);
        if (Runtime.CurrentOrNull is { } runtime)
        {
            runtime.Log.Info(line, context);
        }
        else
        {
            // Outside a run there is no platform log; the console still gets the line.
            Console.WriteLine(RichText.Strip(line));
        }
    }

    // The line a message is printed as, marks included.
    private static string FormatLine(string logger, string msg, LogType logType)
    {
        var open = logType switch
        {
            LogType.Error => "<color=red>",
            LogType.Warning => "<color=yellow>",
            _ => string.Empty,
        };
        var close = open.Length > 0 ? CloseMark : string.Empty;
        return string.Concat(Banner, logger, AfterLogger, open, msg, close);
    }

    [StaticReset]
    internal static void ResetStatics() => settings = null;
}
