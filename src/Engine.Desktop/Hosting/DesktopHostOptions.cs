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

    /// <summary>The window's title (the program names it after itself).</summary>
    public string Title { get; init; } = string.Empty;

    /// <summary>The small line drawn above the scene's name while a scene has no camera (the game's name, say); empty for none.</summary>
    public string PlaceholderCaption { get; init; } = string.Empty;

    /// <summary>The key hints drawn along the bottom while a scene has no camera; empty for none.</summary>
    public string PlaceholderKeyHints { get; init; } = string.Empty;

    /// <summary>Stop after this many frames; null runs until the window is closed or the game quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>
    /// A full path to save the last frame to as PNG, or null. With a screenshot the run ends after
    /// <see cref="FrameLimit"/> frames, or <see cref="DefaultScreenshotFrame"/> when that is not set.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The folder F12 saves screenshots into (created when the first is taken); null leaves F12 saving nothing.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>A PNG file the window takes as its icon, or null for the window system's default.</summary>
    public string? IconPath { get; init; }

    /// <summary>Whether the game is heard on the sound device (when there is one); the mix and its capture run either way.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Whether Esc closes the program; a game with a pause menu of its own turns this off and lets Esc reach it.</summary>
    public bool EscapeQuits { get; init; } = true;

    /// <summary>Whether the frame-time readout shows from the start (F3 shows and hides it).</summary>
    public bool ShowFrameStats { get; init; }

    /// <summary>The number of frames the run is limited to, if any.</summary>
    internal int? EffectiveFrameLimit => FrameLimit ?? (ScreenshotPath != null ? DefaultScreenshotFrame : null);
}
