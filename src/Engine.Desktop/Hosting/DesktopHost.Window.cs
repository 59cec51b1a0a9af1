using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The desktop host's window: opening it with the renderer, the rumble and the sound, and closing it with them.</summary>
public sealed partial class DesktopHost
{
    private const int MinimumWidth = 270;
    private const int MinimumHeight = 480;
    private const int SoftwareWorldPixels = 540 * 960;

    private DesktopRenderer? renderer;
    private RaylibAudioOutput? audioOutput;
    private Runtime? heardRuntime;
    private DesktopGamepadRumble? rumble;
    private IGamepadRumble? previousRumble;
    private Runtime? rumbledRuntime;
    private bool windowOpen;

    /// <summary>Meshes held on the graphics card for the world while the window is open, for measurements.</summary>
    public int GpuMeshCount => renderer?.GpuMeshCount ?? 0;

    /// <summary>The OpenGL renderer that draws the window (empty until it opens, or when it cannot be read).</summary>
    public string GraphicsRenderer { get; private set; } = string.Empty;

    /// <summary>Whether the open window's frames are multisampled.</summary>
    public bool MultisamplingOn { get; private set; }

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

        // The renderer is known only once a context exists, and raylib's window flags only ever add up (a
        // window opened again keeps the flags of the one before). A software rasteriser pays about three
        // times a frame's cost for multisampling, so in doubt the window opens hidden without it first, and
        // opens again with it only where a graphics card draws.
        var multisampled = options.Multisampling == Multisampling.On;
        InitWindowWith(multisampled, hidden: options.Multisampling == Multisampling.Auto);
        GraphicsRenderer = OpenGlRenderer.Current();
        if (options.Multisampling == Multisampling.Auto)
        {
            if (!OpenGlRenderer.IsSoftware(GraphicsRenderer))
            {
                CloseWindow();
                multisampled = true;
                InitWindowWith(multisampled, hidden: true);
            }

            ClearWindowState(ConfigFlags.HiddenWindow);
        }

        MultisamplingOn = multisampled;

        windowOpen = true;

        // Esc is the game's key (quit now, pause later), not raylib's close shortcut.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinimumWidth, MinimumHeight);
        SetIcon();
    }

    /// <summary>
    /// The most pixels the world is drawn with: a software rasteriser's cost follows the pixels, so there a
    /// window larger than 540 × 960 gets the world drawn at that many pixels and scaled up; a graphics card draws every pixel.
    /// </summary>
    private int WorldPixelBudget() => options.WorldPixelBudget ?? (OpenGlRenderer.IsSoftware(GraphicsRenderer) ? SoftwareWorldPixels : 0);

    private void InitWindowWith(bool multisampled, bool hidden)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        flags |= multisampled ? ConfigFlags.Msaa4xHint : 0;
        SetConfigFlags(hidden ? flags | ConfigFlags.HiddenWindow : flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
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
        renderer = new DesktopRenderer(options.PlaceholderCaption, options.PlaceholderKeyHints, WorldPixelBudget());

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
}
