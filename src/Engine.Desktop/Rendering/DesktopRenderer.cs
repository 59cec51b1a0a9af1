using System.Buffers.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>Draws a frame of the running game into the window, back to front.</summary>
/// <remarks>
/// Called between <c>BeginDrawing</c> and <c>EndDrawing</c> on the window's thread. The layers so far:
/// the 3D world through the main camera; for a scene without a camera, the background, the active
/// scene's name under the caption the program gave, a frame counter and the program's key hints.
/// </remarks>
internal sealed unsafe class DesktopRenderer : IDisposable
{
    // raylib's built-in font is a 10-pixel bitmap font: whole multiples of its size stay crisp.
    private const int FontBaseSize = 10;

    private static readonly Raylib_cs.Color skyTop = new(255, 239, 214, 255);
    private static readonly Raylib_cs.Color skyMiddle = new(255, 214, 176, 255);
    private static readonly Raylib_cs.Color skyBottom = new(238, 162, 138, 255);
    private static readonly Raylib_cs.Color ink = new(92, 52, 42, 255);
    private static readonly Raylib_cs.Color inkShadow = new(255, 246, 232, 170);
    private static readonly Raylib_cs.Color captionInk = new(92, 52, 42, 150);
    private static readonly Raylib_cs.Color badge = new(255, 248, 238, 120);

    private readonly string caption;
    private readonly string keyHints;
    private readonly byte[] counterText = new byte[32];
    private readonly WorldRenderer world = new();
    private readonly InterfaceRenderer ui = new();

    /// <param name="caption">The line above the scene's name on the placeholder; empty for none.</param>
    /// <param name="keyHints">The key hints along the placeholder's bottom; empty for none.</param>
    public DesktopRenderer(string caption, string keyHints)
    {
        this.caption = caption;
        this.keyHints = keyHints;
    }

    /// <summary>Meshes the world renderer holds on the graphics card.</summary>
    public int GpuMeshCount => world.GpuMeshCount;

    public void DrawFrame(Runtime runtime)
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        if (!world.Draw(runtime, width, height))
        {
            DrawPlaceholder(runtime, width, height);
        }

        ui.Draw(runtime);
    }

    /// <summary>
    /// The picture shown the moment the window opens, before the first frame is run: the background with the
    /// active scene's name (the splash's own look), which needs nothing loaded.
    /// </summary>
    public void DrawOpeningPicture(Runtime runtime)
    {
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        DrawBackground(width, height);
        var smallText = SmallTextSize(Math.Min(width, height));
        DrawSceneTitle(runtime.Scenes.ActiveSceneName, width, height, smallText);
        DrawKeyHints(width, height, smallText);
    }

    /// <summary>Frees the world's and the interface's shaders, fonts, pictures and meshes; call it before the window closes.</summary>
    public void Dispose()
    {
        world.Dispose();
        ui.Dispose();
    }

    // A scene without a camera shows its name on the game's background.
    private void DrawPlaceholder(Runtime runtime, int width, int height)
    {
        DrawBackground(width, height);
        var smallText = SmallTextSize(Math.Min(width, height));
        DrawSceneTitle(runtime.Scenes.ActiveSceneName, width, height, smallText);
        DrawFrameCounter(runtime.Time.FrameCount, smallText);
        DrawKeyHints(width, height, smallText);
    }

    private static void DrawBackground(int width, int height)
    {
        ClearBackground(skyBottom);
        var split = (int)(height * 0.55f);
        DrawRectangleGradientV(0, 0, width, split, skyTop, skyMiddle);
        DrawRectangleGradientV(0, split, width, height - split, skyMiddle, skyBottom);
    }

    private static int SmallTextSize(int shortSide) => shortSide >= 480 ? 2 * FontBaseSize : FontBaseSize;

    private static void DrawCentred(string text, int centreX, int y, int size, Raylib_cs.Color colour)
        => DrawText(text, centreX - (MeasureText(text, size) / 2), y, size, colour);

    private void DrawSceneTitle(string sceneName, int width, int height, int smallText)
    {
        if (sceneName.Length == 0)
        {
            return;
        }

        // Sized for the portrait column a wide window will show the game in, and narrowed until it fits.
        var column = Math.Min(width, height * 9 / 16);
        var size = Math.Clamp(column / 9 / FontBaseSize * FontBaseSize, 2 * FontBaseSize, 12 * FontBaseSize);
        while (size > FontBaseSize && MeasureText(sceneName, size) > column * 0.8f)
        {
            size -= FontBaseSize;
        }

        var textWidth = MeasureText(sceneName, size);
        var x = (width - textWidth) / 2;
        var y = (height - size) / 2;
        var lift = Math.Max(1, size / 20);
        if (caption.Length > 0)
        {
            DrawCentred(caption, width / 2, y - (2 * smallText), smallText, captionInk);
        }
        DrawText(sceneName, x, y + lift, size, inkShadow);
        DrawText(sceneName, x, y, size, ink);

        var underline = Math.Max(2, size / 12);
        var lineWidth = textWidth / 3;
        DrawRectangleRounded(
            new Rectangle((width - lineWidth) / 2f, y + size + (size / 3f), lineWidth, underline),
            1f,
            6,
            captionInk);
    }

    private void DrawFrameCounter(int frameCount, int size)
    {
        // Written into a kept buffer rather than a new string: the placeholder redraws it every frame.
        "frame "u8.CopyTo(counterText);
        Utf8Formatter.TryFormat(frameCount, counterText.AsSpan(6, counterText.Length - 7), out var digits);
        counterText[6 + digits] = 0;
        var margin = size;
        var padding = size / 2;
        fixed (byte* text = counterText)
        {
            var textWidth = MeasureText((sbyte*)text, size);
            var box = new Rectangle(margin - padding, margin - padding, textWidth + (2 * padding), size + (2 * padding));
            DrawRectangleRounded(box, 0.5f, 6, badge);
            DrawText((sbyte*)text, margin, margin, size, captionInk);
        }
    }

    private void DrawKeyHints(int width, int height, int size)
    {
        if (keyHints.Length == 0)
        {
            return;
        }

        DrawCentred(keyHints, width / 2, height - (3 * size), size, captionInk);
    }
}
