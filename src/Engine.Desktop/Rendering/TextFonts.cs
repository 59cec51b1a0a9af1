using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// The interface's fonts: a regular and a bold face from the system, each rasterised at a few sizes, with
/// every character the texts use; raylib's built-in font when the system has none. Also measures texts for
/// the interface's layout, with the same font and size it draws with.
/// </summary>
/// <remarks>
/// A text with a character the atlases lack makes them be built again with it, so nothing shows as "?".
/// Window thread only: the atlases live on the graphics card.
/// </remarks>
internal sealed class TextFonts : ITextMeasurer, IDisposable
{
    /// <summary>The pixel sizes the atlases are made at; a text uses the smallest at least as big as it is drawn.</summary>
    private static readonly int[] AtlasSizes = { 32, 64, 128 };

    private const string ExtraCharacters = "★☆✓✔✕✖↻↺→←↑↓▶◀•…–—“”‘’€·×÷±°";

    private readonly string?[] files = new string?[2];
    private readonly Font[,] atlases = new Font[2, AtlasSizes.Length];
    private readonly HashSet<int> codepoints = new();
    private bool loaded;
    private bool stale;

    public TextFonts()
    {
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            codepoints.Add(c);
        }

        foreach (var rune in ExtraCharacters.EnumerateRunes())
        {
            codepoints.Add(rune.Value);
        }

        files[0] = TextFontFinder.Find(false, File.Exists, TextFontFinder.MatchWithFontconfig);
        files[1] = TextFontFinder.Find(true, File.Exists, TextFontFinder.MatchWithFontconfig) ?? files[0];
    }

    /// <summary>True when a system font was found (otherwise the built-in font draws).</summary>
    public bool HasSystemFont => files[0] != null;

    /// <summary>The font files in use (regular, bold), for messages.</summary>
    public IReadOnlyList<string?> Files => files;

    /// <summary>Makes sure the atlases hold every character of <paramref name="text"/>.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codepoints.Add(rune.Value))
            {
                stale = true;
            }
        }
    }

    /// <summary>The atlas for drawing at a pixel size, and the spacing between letters to draw with.</summary>
    public (Font Font, float Spacing) For(bool bold, float pixelSize)
    {
        EnsureLoaded();
        var face = bold ? 1 : 0;
        if (files[face] == null)
        {
            return (GetFontDefault(), DefaultSpacing(pixelSize));
        }

        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= pixelSize * 0.9f)
            {
                return (atlases[face, i], 0f);
            }
        }

        return (atlases[face, AtlasSizes.Length - 1], 0f);
    }

    public float Width(string text, float fontSize, bool bold)
    {
        if (text.Length == 0 || fontSize <= 0f)
        {
            return 0f;
        }

        Require(text);
        EnsureLoaded();
        var face = bold ? 1 : 0;
        if (files[face] == null)
        {
            return MeasureTextEx(GetFontDefault(), text, fontSize, DefaultSpacing(fontSize)).X;
        }

        // Glyph advances scale linearly with the size, so the largest atlas measures every size.
        return MeasureTextEx(atlases[face, AtlasSizes.Length - 1], text, fontSize, 0f).X;
    }

    public void Dispose() => Unload();

    // The built-in pixel font needs a gap of a tenth of its size between letters to read well.
    private static float DefaultSpacing(float size) => MathF.Max(1f, size / 10f);

    private void EnsureLoaded()
    {
        if (loaded && !stale)
        {
            return;
        }

        Unload();
        var list = codepoints.ToArray();
        for (var face = 0; face < 2; face++)
        {
            if (files[face] == null)
            {
                continue;
            }

            for (var i = 0; i < AtlasSizes.Length; i++)
            {
                var font = LoadFontEx(files[face]!, AtlasSizes[i], list, list.Length);
                RenderWorkCounters.FontAtlasBuilds++;
                if (!IsFontValid(font))
                {
                    // A file that cannot be read leaves the built-in font for this face.
                    files[face] = null;
                    break;
                }

                GenTextureMipmaps(ref font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                atlases[face, i] = font;
            }
        }

        loaded = true;
        stale = false;
    }

    private void Unload()
    {
        if (!loaded)
        {
            return;
        }

        for (var face = 0; face < 2; face++)
        {
            for (var i = 0; i < AtlasSizes.Length; i++)
            {
                if (atlases[face, i].Texture.Id != 0)
                {
                    UnloadFont(atlases[face, i]);
                }

                atlases[face, i] = default;
            }
        }

        loaded = false;
    }
}
