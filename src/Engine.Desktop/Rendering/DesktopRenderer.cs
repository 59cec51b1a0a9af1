using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>Draws a frame of the running game into the window, back to front.</summary>
/// <remarks>
/// Called between <c>BeginDrawing</c> and <c>EndDrawing</c> on the window's thread. The layers so far:
/// the background, the active scene's name and a frame counter.
/// </remarks>
internal sealed class DesktopRenderer
{
    // raylib's built-in font is a 10-pixel bitmap font: whole multiples of its size stay crisp.
    private const int FontBaseSize = 10;

    private static readonly Raylib_cs.Color skyTop = new(255, 239, 214, 255);
    private static readonly Raylib_cs.Color skyMiddle = new(255, 214, 176, 255);
    private static readonly Raylib_cs.Color skyBottom = new(238, 162, 138, 255);
    private static readonly Raylib_cs.Color ink = new(92, 52, 42, 255);
    private static readonly Raylib_cs.Color inkShadow = new(255, 246, 232, 170);
    private static readonly Raylib_cs.Color caption = new(92, 52, 42, 150);
    private static readonly Raylib_cs.Color badge = new(255, 248, 238, 120);

    private readonly CultureInfo numbers = CultureInfo.InvariantCulture;

    public void DrawFrame(Runtime runtime)
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        DrawBackground(width, height);
        DrawSceneTitle(runtime.Scenes.ActiveSceneName, width, height);
        DrawFrameCounter(runtime.Time.FrameCount, Math.Min(width, height));
    }

    private static void DrawBackground(int width, int height)
    {
        ClearBackground(skyBottom);
        var split = (int)(height * 0.55f);
        DrawRectangleGradientV(0, 0, width, split, skyTop, skyMiddle);
        DrawRectangleGradientV(0, split, width, height - split, skyMiddle, skyBottom);
    }

    private static void DrawSceneTitle(string sceneName, int width, int height)
    {
        if (sceneName.Length == 0)
        {
            return;
        }

        // As large as fits in 80 % of the width, capped for wide windows.
        var size = Math.Clamp(width / 9 / FontBaseSize * FontBaseSize, 2 * FontBaseSize, 12 * FontBaseSize);
        while (size > FontBaseSize && MeasureText(sceneName, size) > width * 0.8f)
        {
            size -= FontBaseSize;
        }

        var textWidth = MeasureText(sceneName, size);
        var x = (width - textWidth) / 2;
        var y = (height - size) / 2;
        var lift = Math.Max(1, size / 20);
        DrawText(sceneName, x, y + lift, size, inkShadow);
        DrawText(sceneName, x, y, size, ink);

        var underline = Math.Max(2, size / 12);
        var lineWidth = textWidth / 3;
        DrawRectangleRounded(
            new Rectangle((width - lineWidth) / 2f, y + size + (size / 3f), lineWidth, underline),
            1f,
            6,
            caption);
    }

    private void DrawFrameCounter(int frameCount, int shortSide)
    {
        var size = shortSide >= 480 ? 2 * FontBaseSize : FontBaseSize;
        var text = "frame " + frameCount.ToString(numbers);
        var margin = size;
        var padding = size / 2;
        var textWidth = MeasureText(text, size);
        var box = new Rectangle(margin - padding, margin - padding, textWidth + (2 * padding), size + (2 * padding));
        DrawRectangleRounded(box, 0.5f, 6, badge);
        DrawText(text, margin, margin, size, caption);
    }
}
