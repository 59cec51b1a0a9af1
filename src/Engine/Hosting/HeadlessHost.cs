using System.Numerics;
using System.Reflection;

namespace Dohyo.Engine;

/// <summary>
/// Runs the real frame loop without a window, a sound device or drawing, on a clock that advances by a
/// fixed frame time when told to. Tests and the program's headless mode drive the game through it.
/// </summary>
/// <remarks>
/// Pointer, touch, key and focus input is scripted between frames and seen by the next frame, exactly as
/// the desktop host's input would be. The same script over the same content gives the same run.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Creates a host over a content folder; call <see cref="Start"/> to run the first scene.</summary>
    public HeadlessHost(
        string contentRoot,
        IEnumerable<Assembly>? assemblies = null,
        string? dataDirectory = null,
        string? firstScene = null,
        int screenWidth = 540,
        int screenHeight = 960,
        float frameTime = 1f / 60f,
        bool logToConsole = false,
        bool rethrowExceptions = true,
        Random? random = null,
        string? logFileName = null,
        string? contentCheckCacheDirectory = null,
        bool shareWithLaterRuns = true)
    {
        FrameTime = frameTime;
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot,
            DataDirectory = dataDirectory,
            Assemblies = (assemblies ?? Array.Empty<Assembly>()).ToArray(),
            FirstScene = firstScene,
            LogToConsole = logToConsole,
            RethrowExceptions = rethrowExceptions,
            Random = random,
            LogFileName = logFileName ?? RuntimeOptions.DefaultLogFileName,
            ContentCheckCacheDirectory = contentCheckCacheDirectory,
            ShareWithLaterRuns = shareWithLaterRuns,
        });
        Runtime.Screen.SetSize(screenWidth, screenHeight);
    }

    public Runtime Runtime { get; }

    /// <summary>Real seconds each frame advances the clocks by.</summary>
    public float FrameTime { get; set; }

    public InputState Input => Runtime.Input;

    /// <summary>Runs the start-up operations and the first scene's creation.</summary>
    public HeadlessHost Start()
    {
        Runtime.Start();
        return this;
    }

    /// <summary>Runs a number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames for (at least) this many seconds of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    /// <summary>Runs frames until the condition holds; fails with the description when it has not after <paramref name="maxFrames"/>.</summary>
    /// <returns>The number of frames run.</returns>
    public int RunUntil(Func<bool> condition, int maxFrames, string description)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Runtime.RunFrame(FrameTime);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Waited {maxFrames} frames ({maxFrames * FrameTime:0.##} s) for {description}, in vain.");
    }

    // ---- scripted input ----

    // The pointer helpers drive the mouse's left button; SetTouches drives fingers.
    public void PressPointer(float x, float y) => Input.MouseDown(new Vector2(x, y));

    public void MovePointer(float x, float y) => Input.MouseMove(new Vector2(x, y));

    public void ReleasePointer(float x, float y) => Input.MouseUp(new Vector2(x, y));

    /// <summary>Presses, runs a frame, releases at the same point and runs another frame.</summary>
    public void Click(float x, float y)
    {
        PressPointer(x, y);
        Step();
        ReleasePointer(x, y);
        Step();
    }

    /// <summary>Presses at one point, moves to another over several frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10) =>
        Stroke(from, to, frames, (at, phase) =>
        {
            switch (phase)
            {
                case TouchPhase.Began:
                    Input.MouseDown(at);
                    break;
                case TouchPhase.Moved:
                    Input.MouseMove(at);
                    break;
                default:
                    Input.MouseUp(at);
                    break;
            }
        });

    /// <summary>Lays a finger (as the only one on the screen) at one point, moves it to another over several frames and lifts it there.</summary>
    public void DragFinger(int fingerId, Vector2 from, Vector2 to, int frames = 10) =>
        Stroke(from, to, frames, (at, phase) => SetTouches(new Touch(fingerId, at, phase)));

    private void Stroke(Vector2 from, Vector2 to, int frames, Action<Vector2, TouchPhase> feed)
    {
        feed(from, TouchPhase.Began);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            feed(Vector2.Lerp(from, to, i / (float)frames), TouchPhase.Moved);
            Step();
        }

        feed(to, TouchPhase.Ended);
        Step();
    }

    /// <summary>Sets the fingers of the next frame.</summary>
    public void SetTouches(params Touch[] touches) => Input.SetTouches(touches);

    public void PressKey(Key key) => Input.KeyDown(key);

    public void ReleaseKey(Key key) => Input.KeyUp(key);

    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        Step();
        ReleaseKey(key);
        Step();
    }

    /// <summary>Makes the next frame see the application gain or lose focus.</summary>
    public void SetFocus(bool hasFocus) => Input.SetFocus(hasFocus);

    public void SetScreenSize(int width, int height) => Runtime.Screen.SetSize(width, height);

    public void Dispose() => Runtime.Dispose();
}
