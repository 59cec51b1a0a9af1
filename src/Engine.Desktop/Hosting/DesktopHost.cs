using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Runs the game in a desktop window: opens it through raylib, feeds the runtime the window's mouse,
/// touch, keyboard, gamepad, size and focus, draws each frame and paces the loop at the display's rate;
/// the gamepad's rumble becomes the runtime's <see cref="Runtime.Rumble"/> while the window is open.
/// </summary>
/// <remarks>
/// <para>
/// Create the host first, pass it as <see cref="RuntimeOptions.Platform"/>, start the runtime (content
/// errors then surface before any window appears) and call <see cref="Run"/>. Everything happens on the
/// calling thread, which owns the window's GL context.
/// </para>
/// <para>
/// Esc closes the program when <see cref="DesktopHostOptions.EscapeQuits"/> is set, F11 switches between
/// the window and borderless full screen, F12 saves the window's picture into
/// <see cref="DesktopHostOptions.ScreenshotFolder"/> and says so on screen and in the log; these keys reach
/// the game as well. A gamepad's d-pad and left stick hold the arrow keys, its A button Space and its Start
/// button Escape. F3 shows and hides the frame-time readout (<see cref="Stats"/>), which the game does not
/// see. The host's keys are read like the game's, so a tap shorter than a frame still counts; raylib's own
/// F12 screenshots (into the working folder) are kept off.
/// </para>
/// </remarks>
public sealed class DesktopHost : IPlatform, IDisposable
{
    private const int MinimumWidth = 270;
    private const int MinimumHeight = 480;

    private readonly DesktopHostOptions options;
    private readonly KeyboardTracker keyboard = new();
    private readonly TouchTracker touchTracker = new();
    private readonly GamepadKeys gamepadKeys = new();
    private readonly HashSet<Key> pressedKeys = new();
    private readonly List<(int FingerId, Vector2 Position)> fingers = new();
    private readonly List<string> keyScreenshots = new();
    private readonly Func<Key, bool> isKeyDown;
    private readonly FrameStats stats = new();
    private readonly FrameStatsReadout readout = new();
    private readonly HostNotice notice = new();
    private DesktopRenderer? renderer;
    private RaylibAudioOutput? audioOutput;
    private Runtime? heardRuntime;
    private DesktopGamepadRumble? rumble;
    private IGamepadRumble? previousRumble;
    private Runtime? rumbledRuntime;
    private bool windowOpen;
    private bool hasFocus = true;
    private bool hadTouches;
    private bool drewThisFrame;
    private Vector2 lastPointer;
    private int frame;
    private string? screenshotError;
    private bool showStats;
    private bool screenshotRequested;
    private long inputBytes;
    private long drawBytes;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        this.options = options ?? new DesktopHostOptions();
        showStats = this.options.ShowFrameStats;
        // raylib's F12 is kept held (see BuiltInScreenshotKey): F12 is read from the pressed keys alone.
        isKeyDown = key => (key != Key.F12 && IsKeyDown(KeyMap.ToRaylib(key))) || gamepadKeys.IsHeld(key);
        if (this.options.Width <= 0 || this.options.Height <= 0)
        {
            throw new ArgumentException("The window needs a positive width and height.", nameof(options));
        }

        if (this.options.FrameLimit is <= 0)
        {
            throw new ArgumentException("The frame limit must be at least 1.", nameof(options));
        }
    }

    /// <summary>The number of frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frame times and allocations of the frames run so far.</summary>
    public FrameStats Stats => stats;

    /// <summary>Meshes held on the graphics card for the world while the window is open, for measurements.</summary>
    public int GpuMeshCount => renderer?.GpuMeshCount ?? 0;

    /// <summary>The full path of the screenshot once it has been saved.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>Why the screenshot could not be saved, or null; the run's log has it too.</summary>
    public string? ScreenshotError => screenshotError;

    /// <summary>The full paths of the pictures F12 saved during the run, in order.</summary>
    public IReadOnlyList<string> KeyScreenshots => keyScreenshots;

    /// <summary>
    /// Opens the window and runs frames until it is closed, the game quits, Esc is pressed or the frame
    /// limit is reached; then closes the window.
    /// </summary>
    /// <remarks>A screenshot that cannot be saved ends the run as planned; see <see cref="ScreenshotError"/>.</remarks>
    /// <exception cref="InvalidOperationException">The runtime was not created with this host as its platform, or no window could be opened.</exception>
    public void Run(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!ReferenceEquals(runtime.Options.Platform, this))
        {
            throw new InvalidOperationException("The runtime must be created with this host as its platform.");
        }

        OpenWindow(runtime);
        var targetRate = FramePacing.TargetRate(GetMonitorRefreshRate(GetCurrentMonitor()));
        SetTargetFPS(targetRate);

        var limit = options.EffectiveFrameLimit;
        try
        {
            while (!WindowShouldClose() && !runtime.QuitRequested && (limit == null || FramesRun < limit))
            {
                frame = FramesRun + 1;
                drewThisFrame = false;
                inputBytes = drawBytes = 0;
                var started = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                runtime.RunFrame(FramePacing.FrameSeconds(GetFrameTime(), targetRate));
                FramesRun = frame;

                // Window events are read when a drawn frame ends; without one the window would stop answering.
                if (!drewThisFrame)
                {
                    PollInputEvents();
                }

                // The drawn frame's end waits for the display, so this is the frame's whole time, pacing included.
                stats.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocated, inputBytes, drawBytes);
            }
        }
        finally
        {
            CloseWindowIfOpen();
        }
    }

    /// <summary>
    /// Opens the window on a message the player must read (why the game cannot start) and keeps it up until
    /// the window is closed, Esc is pressed or the frame limit is reached. A screenshot is saved as in <see cref="Run"/>.
    /// </summary>
    /// <param name="heading">The first line, in bold.</param>
    /// <param name="lines">The lines below it; what does not fit the window is counted on the last line.</param>
    /// <param name="footer">A line kept at the foot of the window however many lines there are (where to read more), or null.</param>
    /// <exception cref="InvalidOperationException">There is no display, or no window could be opened.</exception>
    public void ShowMessage(string heading, IReadOnlyList<string> lines, string? footer = null)
    {
        ArgumentNullException.ThrowIfNull(heading);
        ArgumentNullException.ThrowIfNull(lines);
        OpenBareWindow();
        TextFonts? fonts = null;
        try
        {
            fonts = new TextFonts();
            fonts.Require(heading + footer);
            foreach (var line in lines)
            {
                fonts.Require(line);
            }

            SetTargetFPS(30);
            var limit = options.EffectiveFrameLimit;
            while (!WindowShouldClose() && (limit == null || FramesRun < limit))
            {
                frame = FramesRun + 1;
                if (options.EscapeQuits && IsKeyPressed(KeyboardKey.Escape))
                {
                    break;
                }

                BeginDrawing();
                MessageLayout.Draw(fonts, heading, lines, footer);
                if (options.ScreenshotPath != null && frame == limit)
                {
                    SaveScreenshot(options.ScreenshotPath, log: null);
                }

                BuiltInScreenshotKey.Hold();

                EndDrawing();
                FramesRun = frame;
            }
        }
        finally
        {
            // The font atlases live in the window's graphics context: free them before it goes.
            fonts?.Dispose();
            CloseWindowIfOpen();
        }
    }

    void IPlatform.PollInput(Runtime runtime, InputState input)
    {
        if (!windowOpen)
        {
            return;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        PollWindowInput(runtime, input);
        inputBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    private void PollWindowInput(Runtime runtime, InputState input)
    {
        if (IsWindowResized())
        {
            runtime.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        }

        var focused = IsWindowFocused();
        if (focused != hasFocus)
        {
            hasFocus = focused;
            input.SetFocus(focused);
        }

        PollPointer(input);
        PollTouches(input);
        gamepadKeys.Update(ReadGamepad());
        PollKeys(runtime, input);
    }

    void IPlatform.Draw(Runtime runtime)
    {
        if (!windowOpen || renderer == null)
        {
            return;
        }

        BeginDrawing();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        renderer.DrawFrame(runtime);
        if (screenshotRequested)
        {
            // The game's picture only: taken before the readout and the notice are drawn over it.
            screenshotRequested = false;
            SaveKeyScreenshot(runtime.Log);
        }

        if (showStats)
        {
            readout.Draw(stats, GetScreenHeight());
        }

        notice.Draw(GetScreenWidth(), GetScreenHeight(), GetTime());

        drawBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (options.ScreenshotPath != null && frame == options.EffectiveFrameLimit)
        {
            SaveScreenshot(options.ScreenshotPath, runtime.Log);
        }

        EndDrawing();
        drewThisFrame = true;
    }

    public void Dispose() => CloseWindowIfOpen();

    /// <summary>Opens the window with nothing of a run in it yet.</summary>
    private void OpenBareWindow()
    {
        if (windowOpen)
        {
            throw new InvalidOperationException("The window is already open.");
        }

        var problem = DisplayCheck.FindProblem();
        if (problem != null)
        {
            throw new InvalidOperationException(problem);
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        windowOpen = true;

        // Esc is the game's key (quit now, pause later), not raylib's close shortcut.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinimumWidth, MinimumHeight);
        SetIcon();
    }

    /// <summary>Gives the window the options' icon; a missing or unreadable file leaves the default one.</summary>
    private void SetIcon()
    {
        if (options.IconPath is not { } path || !File.Exists(path))
        {
            return;
        }

        var image = LoadImage(path);
        try
        {
            if (IsImageValid(image))
            {
                // The window system takes 8-bit RGBA pixels only.
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                SetWindowIcon(image);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private void OpenWindow(Runtime runtime)
    {
        OpenBareWindow();
        runtime.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        var monitor = GetCurrentMonitor();
        if (DisplayMetrics.DotsPerInch(GetMonitorWidth(monitor), GetMonitorPhysicalWidth(monitor)) is { } dpi)
        {
            runtime.Screen.Dpi = dpi;
        }

        hasFocus = true;
        lastPointer = GetMousePosition();
        renderer = new DesktopRenderer(options.PlaceholderCaption, options.PlaceholderKeyHints);

        // Something to look at at once: the sound device, the gamepads and the first frame's loading can take
        // a while, and the new window would stay black meanwhile.
        BeginDrawing();
        renderer.DrawOpeningPicture(runtime);
        BuiltInScreenshotKey.Hold();
        EndDrawing();
        rumble = new DesktopGamepadRumble();
        previousRumble = runtime.Rumble;
        rumbledRuntime = runtime;
        runtime.Rumble = rumble;
        if (options.Sound && RaylibAudioOutput.TryOpen() is { } output)
        {
            audioOutput = output;
            heardRuntime = runtime;
            runtime.Audio.Output = output;
        }
    }

    private void CloseWindowIfOpen()
    {
        if (!windowOpen)
        {
            return;
        }

        windowOpen = false;

        // The GL context goes with the window: what the renderer holds on the graphics card must go first.
        renderer?.Dispose();
        renderer = null;
        if (rumble != null)
        {
            if (rumbledRuntime != null && ReferenceEquals(rumbledRuntime.Rumble, rumble) && previousRumble != null)
            {
                rumbledRuntime.Rumble = previousRumble;
            }

            rumble.Dispose();
            rumble = null;
            previousRumble = null;
            rumbledRuntime = null;
        }

        if (audioOutput != null)
        {
            if (heardRuntime != null && ReferenceEquals(heardRuntime.Audio.Output, audioOutput))
            {
                heardRuntime.Audio.Output = null;
            }

            audioOutput.Dispose();
            audioOutput = null;
            heardRuntime = null;
        }

        CloseWindow();
    }

    private void PollPointer(InputState input)
    {
        var position = GetMousePosition();
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            input.MouseDown(position);
        }
        else if (IsMouseButtonReleased(MouseButton.Left))
        {
            input.MouseUp(position);
        }
        else if (position != lastPointer)
        {
            input.MouseMove(position);
        }

        lastPointer = position;
        var wheel = GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Scroll(wheel);
        }
    }

    /// <summary>Feeds the fingers raylib reports.</summary>
    /// <remarks>
    /// On the desktop window raylib reports no touch points: a touch screen reaches the window as the
    /// system's emulated left mouse button, which <see cref="PollPointer"/> feeds. Where fingers are
    /// reported as well as that emulated button, the input state's primary pointer keeps to whichever
    /// pressed first, so one finger is never two presses.
    /// </remarks>
    private void PollTouches(InputState input)
    {
        fingers.Clear();
        var count = GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            fingers.Add((GetTouchPointId(i), GetTouchPosition(i)));
        }

        var touches = touchTracker.Update(fingers);
        if (touches.Count > 0 || hadTouches)
        {
            input.SetTouches(touches);
        }

        hadTouches = touches.Count > 0;
    }

    private void PollKeys(Runtime runtime, InputState input)
    {
        pressedKeys.Clear();
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if (KeyMap.TryFromRaylib(code, out var key))
            {
                pressedKeys.Add(key);
            }
        }

        foreach (var edge in keyboard.Update(isKeyDown, pressedKeys))
        {
            if (HostKeys.ReachesGame(edge.Key))
            {
                if (edge.Down)
                {
                    input.KeyDown(edge.Key);
                }
                else
                {
                    input.KeyUp(edge.Key);
                }
            }

            switch (HostKeys.ActionFor(edge, options.EscapeQuits))
            {
                case HostAction.Quit:
                    runtime.Quit();
                    break;
                case HostAction.SwitchFullScreen:
                    // Real full screen changes the monitor's video mode and can leave the picture in a corner;
                    // a borderless window the size of the monitor does not.
                    ToggleBorderlessWindowed();
                    break;
                case HostAction.SwitchFrameStats:
                    showStats = !showStats;
                    break;
                case HostAction.SaveScreenshot:
                    screenshotRequested = true;
                    break;
            }
        }

        BuiltInScreenshotKey.Hold();
    }

    /// <summary>The first connected gamepad's d-pad, A, Start and left stick; <see cref="GamepadState.None"/> without one.</summary>
    private static GamepadState ReadGamepad()
    {
        var pad = DesktopGamepadRumble.FirstGamepad();
        if (pad < 0)
        {
            return GamepadState.None;
        }

        return new GamepadState(
            Connected: true,
            Up: IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
            Down: IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
            Left: IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
            Right: IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
            A: IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            Start: IsGamepadButtonDown(pad, GamepadButton.MiddleRight),
            LeftStick: new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }

    private void SaveScreenshot(string path, PlatformLog? log)
    {
        screenshotError = WriteScreen(path);
        if (screenshotError == null)
        {
            SavedScreenshot = path;
        }
        else
        {
            log?.Error(screenshotError);
        }
    }

    /// <summary>F12: the frame drawn so far into the next free file of the screenshots folder, said in the log and on screen.</summary>
    private void SaveKeyScreenshot(PlatformLog log)
    {
        if (options.ScreenshotFolder is not { } folder)
        {
            log.Info("F12 saves no screenshot: the program named no folder for them.");
            notice.Show("Screenshots are off", GetTime());
            return;
        }

        var path = ScreenshotFile.NextInFolder(folder, DateTime.Now);
        var problem = WriteScreen(path);
        if (problem == null)
        {
            keyScreenshots.Add(path);
            log.Info($"Screenshot saved to {path}");
            notice.Show("Screenshot saved", GetTime());
        }
        else
        {
            log.Error(problem);
            notice.Show("The screenshot could not be saved (see the log)", GetTime());
        }
    }

    /// <summary>Writes the frame drawn so far to a PNG file; returns why it could not, or null.</summary>
    private static string? WriteScreen(string path)
    {
        // The batch holds the frame's last shapes and text until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            ScreenshotFile.PrepareFolder(path);
            return ExportImage(image, path) ? null : $"The screenshot could not be written to {path}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The screenshot could not be written to {path}: {e.Message}";
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
