using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>The pictures drawn for the built-in sprite and particle shapes and for blob shadows, made once at start.</summary>
/// <remarks>White pictures with the shape in their alpha, so the sprite's colour tints them without dark fringes.</remarks>
internal sealed unsafe class ShapeTextures : IDisposable
{
    private const int Size = 64;

    private readonly Texture2D[] shapes;

    public ShapeTextures()
    {
        shapes = new[]
        {
            Make(4, _ => 1f),
            Make(Size, r => Math.Clamp((1f - r) * Size * 0.5f, 0f, 1f)),
            Make(Size, r => MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f)),
            Make(Size, r => Math.Clamp((0.1f - MathF.Abs(r - 0.85f)) * Size * 0.5f, 0f, 1f)),
        };

        // Dark in the middle and fading smoothly to nothing at the edge.
        Shadow = Make(Size, r => 1f - SmoothStep(0.15f, 1f, r), black: true);

        // Clear in the middle, darkening towards the corners (which lie at distance 1.41).
        Vignette = Make(Size, r => SmoothStep(0.45f, 1.45f, r), black: true);
    }

    public Texture2D Shadow { get; }

    public Texture2D Vignette { get; }

    public Texture2D Of(SpriteShape shape) => shapes[Math.Clamp((int)shape, 0, shapes.Length - 1)];

    public void Dispose()
    {
        foreach (var texture in shapes)
        {
            UnloadTexture(texture);
        }

        UnloadTexture(Shadow);
        UnloadTexture(Vignette);
    }

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // alpha as a function of the distance from the centre, 0 there and 1 at the middle of an edge
    private static Texture2D Make(int size, Func<float, float> alpha, bool black = false)
    {
        var image = GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        var half = size * 0.5f;
        var shade = black ? (byte)0 : (byte)255;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var a = Math.Clamp(alpha(MathF.Sqrt((dx * dx) + (dy * dy))), 0f, 1f);
                pixels[(y * size) + x] = new Raylib_cs.Color(shade, shade, shade, (byte)MathF.Round(a * 255f));
            }
        }

        var texture = LoadTextureFromImage(image);
        RenderWorkCounters.TextureLoads++;
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
