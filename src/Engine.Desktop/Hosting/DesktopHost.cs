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
public sealed partial class DesktopHost : IPlatform, IDisposable
{
    private readonly DesktopHostOptions options;
    private int frame;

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

    public void Dispose() => CloseWindowIfOpen();
}
