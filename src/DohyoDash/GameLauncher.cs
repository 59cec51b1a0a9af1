using System.Diagnostics;
using Dohyo.Engine;
using Dohyo.Engine.Content;
using Dohyo.Engine.Desktop;
using VeskoKit;

namespace DohyoDash;

/// <summary>Sets up a run from the launch options and runs it in a window or headless.</summary>
internal sealed class GameLauncher
{
    private readonly TextReader input;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly ShutdownSignals? signals;

    /// <param name="input">Where the answer to a question (--reset-progress) is read from.</param>
    /// <param name="output">The program's messages.</param>
    /// <param name="error">Why something failed.</param>
    /// <param name="signals">Quits the run on SIGINT, SIGTERM and SIGHUP; null leaves the signals' default.</param>
    public GameLauncher(TextReader input, TextWriter output, TextWriter error, ShutdownSignals? signals = null)
    {
        this.input = input;
        this.output = output;
        this.error = error;
        this.signals = signals;
    }

    /// <summary>Runs the game and returns the program's exit status.</summary>
    public int Run(LaunchOptions options)
    {
        var contentRoot = GamePaths.ContentRoot(Environment.GetEnvironmentVariable, AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (!Directory.Exists(contentRoot))
        {
            error.WriteLine($"Dohyo Dash cannot start: there is no content folder at {contentRoot}.");
            error.WriteLine($"Set {GamePaths.ContentVariable} to the folder that holds build.json.");
            return ExitCode.Failure;
        }

        var dataDirectory = options.DataDirectory
            ?? GamePaths.DefaultDataDirectory(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (options.AnalyticsReport)
        {
            // The report only reads: a read-only data folder is fine, and a missing one is not created.
            return DesktopServices.PrintReport(dataDirectory, output, error, options.PlotPath);
        }

        // Every place the run writes to is checked before anything opens, so a wrong one costs one line
        // at the start, not a stack trace (or a whole run) later.
        var pathProblems = CheckPaths(options);
        if (pathProblems.Count > 0)
        {
            foreach (var problem in pathProblems)
            {
                error.WriteLine($"DohyoDash: {problem}");
            }

            return ExitCode.Usage;
        }

        if (options.DataDirectory == null && PathCheck.Folder(dataDirectory) is { } dataProblem)
        {
            error.WriteLine($"Dohyo Dash cannot keep its saved game in {dataDirectory}: {dataProblem}. Choose another folder with --data-dir.");
            return ExitCode.Failure;
        }

        // Asked before the store is opened: an answer other than yes leaves everything as it was.
        if (options.ResetProgress && !ConfirmReset(options, dataDirectory))
        {
            return ExitCode.Failure;
        }

        try
        {
            return options.Headless
                ? RunHeadless(options, contentRoot, dataDirectory)
                : RunDesktop(options, contentRoot, dataDirectory);
        }
        catch (ContentException e)
        {
            ReportFatal(dataDirectory, DescribeContentErrors(e));
            return ExitCode.Failure;
        }
        catch (Exception e)
        {
            ReportFatal(dataDirectory, new[] { $"Dohyo Dash stopped because of an error: {e.Message}", $"({e.GetType().FullName}){Environment.NewLine}{e.StackTrace}" });
            return ExitCode.Failure;
        }
    }

    /// <summary>The command line's paths that cannot be used, one line each: the switch, the path and why.</summary>
    internal static List<string> CheckPaths(LaunchOptions options)
    {
        var problems = new List<string>();
        if (options.DataDirectory is { } data && PathCheck.Folder(data) is { } dataProblem)
        {
            problems.Add($"--data-dir {data}: {dataProblem}");
        }

        if (options.ScreenshotPath is { } screenshot && PathCheck.OutputFile(screenshot) is { } screenshotProblem)
        {
            problems.Add($"--screenshot {screenshot}: {screenshotProblem}");
        }

        if (options.CaptureAudioPath is { } capture && PathCheck.OutputFile(capture) is { } captureProblem)
        {
            problems.Add($"--capture-audio {capture}: {captureProblem}");
        }

        return problems;
    }

    private static string ContentCheckCacheDirectory() =>
        GamePaths.ContentCheckCacheDirectory(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private int RunHeadless(LaunchOptions options, string contentRoot, string dataDirectory)
    {
        using var host = new HeadlessHost(
            contentRoot,
            GameAssemblies.All,
            dataDirectory,
            options.Scene,
            logToConsole: true,
            rethrowExceptions: false,
            logFileName: GamePaths.LogFileName,
            contentCheckCacheDirectory: ContentCheckCacheDirectory(),
            shareWithLaterRuns: false);
        if (UnknownScene(host.Runtime, options) || StageDoesNotApply(host.Runtime, options))
        {
            return ExitCode.Usage;
        }

        if (!StartCapture(host.Runtime, options))
        {
            return ExitCode.Failure;
        }

        // Headless runs show no desktop notifications: they go to the log.
        DesktopServices.Provide(host.Runtime, options, useDesktopBus: false);
        Prepare(host.Runtime, options);
        signals?.Attach(host.Runtime);
        host.Start();
        Started(host.Runtime, options);
        DesktopServices.AwaitReadiness(host.Runtime, DesktopServices.HeadlessReadinessLimit);

        var frames = options.Frames ?? LaunchOptions.DefaultHeadlessFrames;
        var run = 0;
        var stats = new FrameStats();
        while (run < frames && !host.Runtime.QuitRequested)
        {
            var started = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            stats.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
            run++;
        }

        signals?.Detach(host.Runtime);
        output.WriteLine($"Finished {run} frames in scene {host.Runtime.Scenes.ActiveSceneName}");
        if (options.Stats)
        {
            output.WriteLine(stats.Summary());
        }

        ReportCapture(host.Runtime);
        return ExitCode.Success;
    }

    private int RunDesktop(LaunchOptions options, string contentRoot, string dataDirectory)
    {
        // Without a display the window library crashes the process, so say why and stop first.
        if (DisplayCheck.FindProblem() is { } problem)
        {
            ReportFatal(dataDirectory, new[] { $"Dohyo Dash cannot open its window. {problem}" });
            return ExitCode.Failure;
        }

        using var host = new DesktopHost(WindowOptions(options, dataDirectory));

        try
        {
            return RunInWindow(host, options, contentRoot, dataDirectory);
        }
        catch (ContentException e)
        {
            // A player who starts the game from a desktop icon sees no console: the window says it too.
            var lines = DescribeContentErrors(e);
            ReportFatal(dataDirectory, lines);

            // Nothing is left to save: a signal now ends the program at once, and one that came during the
            // start leaves the message unshown.
            signals?.Dispose();
            if (signals?.Received == null)
            {
                host.ShowMessage(
                    lines[0],
                    lines.Skip(1).ToList(),
                    $"The same is written in {Path.Combine(dataDirectory, GamePaths.LogFileName)}. Esc closes this window.");
                ReportScreenshot(host);
            }

            return ExitCode.Failure;
        }
    }

    /// <summary>How the window opens for the options: its size, title, icon, screenshots and keys.</summary>
    internal static DesktopHostOptions WindowOptions(LaunchOptions options, string dataDirectory)
    {
        var defaults = new DesktopHostOptions();
        return new DesktopHostOptions
        {
            FrameLimit = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Width = options.WindowSize?.Width ?? defaults.Width,
            Height = options.WindowSize?.Height ?? defaults.Height,
            Title = GameInfo.Title,
            PlaceholderCaption = GameInfo.Title.ToUpperInvariant(),
            PlaceholderKeyHints = "Esc pauses    F11 full screen",
            ScreenshotFolder = GamePaths.ScreenshotFolder(dataDirectory),
            IconPath = Path.Combine(AppContext.BaseDirectory, GamePaths.IconFileName),

            // Esc opens the game's pause menu, whose Quit button ends the program.
            EscapeQuits = false,
        };
    }

    private int RunInWindow(DesktopHost host, LaunchOptions options, string contentRoot, string dataDirectory)
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot,
            DataDirectory = dataDirectory,
            LogFileName = GamePaths.LogFileName,
            ContentCheckCacheDirectory = ContentCheckCacheDirectory(),
            ShareWithLaterRuns = false,
            Assemblies = GameAssemblies.All,
            FirstScene = options.Scene,
            Platform = host,
        });

        if (UnknownScene(runtime, options) || StageDoesNotApply(runtime, options))
        {
            return ExitCode.Usage;
        }

        if (!StartCapture(runtime, options))
        {
            return ExitCode.Failure;
        }

        // Content errors stop the start before the game's window opens.
        DesktopServices.Provide(runtime, options, useDesktopBus: true);
        Prepare(runtime, options);
        signals?.Attach(runtime);
        runtime.Start();
        Started(runtime, options);
        host.Run(runtime);
        signals?.Detach(runtime);

        if (options.Frames != null || options.ScreenshotPath != null)
        {
            output.WriteLine($"Finished {host.FramesRun} frames in scene {runtime.Scenes.ActiveSceneName}");
        }

        if (options.Stats)
        {
            output.WriteLine(host.Stats.Summary());
        }

        ReportCapture(runtime);
        if (options.ScreenshotPath == null)
        {
            return ExitCode.Success;
        }

        if (host.ScreenshotError != null)
        {
            // The run's log has already said why, once.
            return ExitCode.Failure;
        }

        if (host.SavedScreenshot == null)
        {
            // A screenshot run is a script's check; ending without the picture must not look like success.
            error.WriteLine($"The game ended after {host.FramesRun} frames, before the screenshot was taken; {options.ScreenshotPath} was not written.");
            return ExitCode.Failure;
        }

        output.WriteLine($"Saved the screenshot to {host.SavedScreenshot}");
        return ExitCode.Success;
    }

    /// <summary>Says so when the scene asked for on the command line is neither in the build nor a scene file of the content.</summary>
    private bool UnknownScene(Runtime runtime, LaunchOptions options)
    {
        if (options.Scene == null || runtime.CanStartIn(options.Scene))
        {
            return false;
        }

        var names = Enumerable.Range(0, runtime.Scenes.SceneCount).Select(runtime.Scenes.GetSceneName);
        error.WriteLine($"DohyoDash: --scene: there is no scene \"{options.Scene}\" in the build; its scenes are {string.Join(", ", names)}");
        return true;
    }

    /// <summary>Says so when the stage asked for cannot be played on the level the run starts at (the saved game's, without --level).</summary>
    private bool StageDoesNotApply(Runtime runtime, LaunchOptions options)
    {
        if (options.Stage == null)
        {
            return false;
        }

        if (LevelStaging.ProblemWith(options.Stage, options.Level ?? LevelStaging.SavedLevel(runtime)) is not { } problem)
        {
            return false;
        }

        error.WriteLine($"DohyoDash: --stage: {problem}");
        return true;
    }

    private void ReportScreenshot(DesktopHost host)
    {
        if (host.SavedScreenshot != null)
        {
            output.WriteLine($"Saved the screenshot to {host.SavedScreenshot}");
        }
        else if (host.ScreenshotError != null)
        {
            error.WriteLine(host.ScreenshotError);
        }
    }

    private static List<string> DescribeContentErrors(ContentException e)
    {
        var lines = new List<string>
        {
            e.Errors.Count == 1
                ? "Dohyo Dash cannot start: the content has an error."
                : $"Dohyo Dash cannot start: the content has {e.Errors.Count} errors.",
        };
        lines.AddRange(e.Errors.Select(contentError => contentError.ToString()));
        return lines;
    }

    /// <summary>Writes why the game cannot go on to the console and to the log file in the data folder.</summary>
    private void ReportFatal(string dataDirectory, IReadOnlyList<string> lines)
    {
        foreach (var line in lines)
        {
            error.WriteLine(line);
        }

        // The run's own log is closed by now; this appends to the same file, and says nothing when it cannot.
        using var log = new PlatformLog(Path.Combine(dataDirectory, GamePaths.LogFileName), writeToConsole: false);
        log.Error(string.Join(Environment.NewLine, lines));
    }

    /// <summary>
    /// Asks on the console whether the saved progress may go, unless --yes answered already or there is no saved
    /// game; true to go on.
    /// </summary>
    internal bool ConfirmReset(LaunchOptions options, string dataDirectory)
    {
        if (options.AssumeYes)
        {
            return true;
        }

        if (!File.Exists(Path.Combine(dataDirectory, GamePaths.StoreFileName)))
        {
            output.WriteLine($"There is no saved game in {dataDirectory} yet: the game starts from level 1 anyway.");
            return true;
        }

        output.Write($"Reset the saved progress in {dataDirectory}: back to level 1, with no coins and no bought skins? Type yes to go on: ");
        output.Flush();
        var answer = input.ReadLine();
        if (Console.IsInputRedirected)
        {
            // A typed answer ends its own line; one read from a pipe or a file does not.
            output.WriteLine();
        }

        if (answer != null && answer.Trim() is { } word && (word.Equals("yes", StringComparison.OrdinalIgnoreCase) || word.Equals("y", StringComparison.OrdinalIgnoreCase)))
        {
            return true;
        }

        if (answer == null)
        {
            error.WriteLine("There was no answer: nothing was reset and the game did not start. Add --yes to reset without a question.");
        }
        else
        {
            error.WriteLine("Nothing was reset and the game did not start.");
        }

        return false;
    }

    /// <summary>Sets up what must be in place before the start: the progress reset, the level to start at and the simulated notch.</summary>
    private static void Prepare(Runtime runtime, LaunchOptions options)
    {
        if (options.ResetProgress)
        {
            ProgressReset.Reset(runtime);
        }

        if (options.Level is { } level)
        {
            LevelStaging.StartAtLevel(runtime, level);
        }

        if (options.Notch)
        {
            runtime.SimulateNotch(0.05f, 0.025f);
        }
    }

    /// <summary>What follows the start: the services' readiness, the mute of this run and the moment the options ask for.</summary>
    private static void Started(Runtime runtime, LaunchOptions options)
    {
        DesktopServices.ReportReadiness(runtime);
        DesktopServices.StartExport(runtime, options);
        if (options.Mute)
        {
            // The players were built by the start; their stored switches are left for the next run.
            AudioMuteShortcut.MuteForThisRun();
            runtime.Log.Info("Sound muted for this run (--mute)");
        }

        if (options.Stage is { } stage)
        {
            LevelStaging.Stage(runtime, stage);
        }
    }

    /// <summary>Starts writing the mix to the file the options name, from the run's first frame.</summary>
    private bool StartCapture(Runtime runtime, LaunchOptions options)
    {
        if (options.CaptureAudioPath == null)
        {
            return true;
        }

        try
        {
            runtime.Audio.StartCapture(options.CaptureAudioPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Dohyo Dash cannot write the audio capture to {options.CaptureAudioPath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Closes the capture file and says where it is.</summary>
    private void ReportCapture(Runtime runtime)
    {
        if (runtime.Audio.CapturePath is { } path)
        {
            var seconds = runtime.Audio.CapturedFrames / (double)AudioMixer.SampleRate;
            runtime.Audio.StopCapture();
            output.WriteLine($"Saved {seconds:0.00} s of audio to {path}");
        }
    }
}
