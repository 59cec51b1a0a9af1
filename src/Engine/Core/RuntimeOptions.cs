using System.Reflection;

namespace Dohyo.Engine;

/// <summary>How a run of the game is set up.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The log file's name when the program gives none.</summary>
    public const string DefaultLogFileName = "platform.log";

    /// <summary>The folder holding the content (build.json, scenes, templates, settings).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The folder for the saved state and the log file; null keeps the store in memory and writes no log file.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// A folder of the user's own where passing content checks are remembered across data folders (a marker
    /// per content and code, the least recently used pruned); null remembers them only in the data folder.
    /// </summary>
    public string? ContentCheckCacheDirectory { get; init; }

    /// <summary>
    /// Whether what the run reads from content files (parsed JSON, decoded sounds) and the verdicts of single
    /// scenes' checks are kept for later runs of the same process, which tools and tests start by the hundred
    /// over the same files. A program that makes one run per process turns it off: the start-up check's reads of
    /// every scene are then not held for the rest of the run.
    /// </summary>
    public bool ShareWithLaterRuns { get; init; } = true;

    /// <summary>
    /// The log file's name inside <see cref="DataDirectory"/> (the program names it after itself); a bare file
    /// name, never a path.
    /// </summary>
    public string LogFileName { get; init; } = DefaultLogFileName;

    /// <summary>The assemblies whose components, assets and start-up operations the content may use.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>The scene to start in; null starts in the build's first scene.</summary>
    public string? FirstScene { get; init; }

    /// <summary>The platform that reads input and draws; null runs without either.</summary>
    public IPlatform? Platform { get; init; }

    /// <summary>Write the log to the console as well (the log file and captures always get it).</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Let exceptions thrown by components escape the frame instead of logging them (tests use this).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>
    /// The run's random source, which the engine's and the toolkit's random picks draw from from the start on
    /// (static resets included); null uses the process's shared generator. Give a seeded one for a repeatable run.
    /// </summary>
    public Random? Random { get; init; }

    /// <summary>Services made at the end of the run's construction, after the engine's own (tests add failing ones).</summary>
    internal IReadOnlyList<Func<Runtime, IRuntimeSystem>> ExtraSystems { get; init; } = Array.Empty<Func<Runtime, IRuntimeSystem>>();
}
