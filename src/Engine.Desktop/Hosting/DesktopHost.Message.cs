using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The desktop host's message screen: a window that only says why the game cannot start.</summary>
public sealed partial class DesktopHost
{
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
}
