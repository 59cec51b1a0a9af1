namespace Dohyo.Engine.Desktop;

/// <summary>How the desktop window is opened and how long it runs.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Frames run before a screenshot is taken when no frame limit is given.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>The window's width in pixels when it opens.</summary>
    public int Width { get; init; } = 540;

    /// <summary>The window's height in pixels when it opens.</summary>
    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Dohyo Dash";

    /// <summary>Stop after this many frames; null runs until the window is closed or the game quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>
    /// A full path to save the last frame to as PNG, or null. With a screenshot the run ends after
    /// <see cref="FrameLimit"/> frames, or <see cref="DefaultScreenshotFrame"/> when that is not set.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Whether the game is heard on the sound device (when there is one); the mix and its capture run either way.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Whether Esc closes the program; a game with a pause menu of its own turns this off and lets Esc reach it.</summary>
    public bool EscapeQuits { get; init; } = true;

    /// <summary>The number of frames the run is limited to, if any.</summary>
    internal int? EffectiveFrameLimit => FrameLimit ?? (ScreenshotPath != null ? DefaultScreenshotFrame : null);
}
