using Dohyo.Engine;
using Dohyo.Engine.Content;
using Dohyo.Engine.Desktop;

namespace DohyoDash;

/// <summary>Sets up a run from the launch options and runs it in a window or headless.</summary>
internal sealed class GameLauncher
{
    private readonly TextWriter output;
    private readonly TextWriter error;

    public GameLauncher(TextWriter output, TextWriter error)
    {
        this.output = output;
        this.error = error;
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
            return DesktopServices.PrintReport(dataDirectory, output, error);
        }

        try
        {
            return options.Headless
                ? RunHeadless(options, contentRoot, dataDirectory)
                : RunDesktop(options, contentRoot, dataDirectory);
        }
        catch (ContentException e)
        {
            error.WriteLine(e.Errors.Count == 1
                ? "Dohyo Dash cannot start: the content has an error."
                : $"Dohyo Dash cannot start: the content has {e.Errors.Count} errors.");
            foreach (var contentError in e.Errors)
            {
                error.WriteLine(contentError);
            }

            return ExitCode.Failure;
        }
    }

    private int RunHeadless(LaunchOptions options, string contentRoot, string dataDirectory)
    {
        using var host = new HeadlessHost(
            contentRoot,
            GameAssemblies.All,
            dataDirectory,
            options.Scene,
            logToConsole: true,
            rethrowExceptions: false);
        if (!StartCapture(host.Runtime, options))
        {
            return ExitCode.Failure;
        }

        // Headless runs show no desktop notifications: they go to the log.
        DesktopServices.Provide(host.Runtime, options, useDesktopBus: false);
        Prepare(host.Runtime, options);
        host.Start();
        DesktopServices.ReportReadiness(host.Runtime);
        Stage(host.Runtime, options);

        var frames = options.Frames ?? LaunchOptions.DefaultHeadlessFrames;
        var run = 0;
        while (run < frames && !host.Runtime.QuitRequested)
        {
            host.Step();
            run++;
        }

        output.WriteLine($"Finished {run} frames in scene {host.Runtime.Scenes.ActiveSceneName}");
        ReportCapture(host.Runtime);
        return ExitCode.Success;
    }

    private int RunDesktop(LaunchOptions options, string contentRoot, string dataDirectory)
    {
        // Without a display the window library crashes the process, so say why and stop first.
        if (DisplayCheck.FindProblem() is { } problem)
        {
            error.WriteLine($"Dohyo Dash cannot open its window. {problem}");
            return ExitCode.Failure;
        }

        var defaults = new DesktopHostOptions();
        using var host = new DesktopHost(new DesktopHostOptions
        {
            FrameLimit = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Width = options.WindowSize?.Width ?? defaults.Width,
            Height = options.WindowSize?.Height ?? defaults.Height,
        });
        using var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot,
            DataDirectory = dataDirectory,
            Assemblies = GameAssemblies.All,
            FirstScene = options.Scene,
            Platform = host,
        });

        if (!StartCapture(runtime, options))
        {
            return ExitCode.Failure;
        }

        // Content errors stop the start before any window opens.
        DesktopServices.Provide(runtime, options, useDesktopBus: true);
        Prepare(runtime, options);
        runtime.Start();
        DesktopServices.ReportReadiness(runtime);
        Stage(runtime, options);
        host.Run(runtime);

        if (options.Frames != null || options.ScreenshotPath != null)
        {
            output.WriteLine($"Finished {host.FramesRun} frames in scene {runtime.Scenes.ActiveSceneName}");
        }

        ReportCapture(runtime);
        if (options.ScreenshotPath == null)
        {
            return ExitCode.Success;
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

    /// <summary>Sets up what must be in place before the start: the level to start at and the simulated notch.</summary>
    private static void Prepare(Runtime runtime, LaunchOptions options)
    {
        if (options.Level is { } level)
        {
            LevelStaging.StartAtLevel(runtime, level);
        }

        if (options.Notch)
        {
            runtime.SimulateNotch(0.05f, 0.025f);
        }
    }

    /// <summary>Brings the started run to the moment the options ask for.</summary>
    private static void Stage(Runtime runtime, LaunchOptions options)
    {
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
