using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// One renderer's copies of picture files on the graphics card, loaded when a sprite first shows one.
/// </summary>
/// <remarks>
/// A texture finds its copy through <see cref="Engine.Texture.RendererData"/>; the copy belongs to this cache
/// alone, so a second renderer loads copies of its own. A file that cannot be loaded is shown as the plain
/// square it is given, once, without trying the file again. Disposing frees the loaded copies and clears the
/// textures' links to them.
/// </remarks>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly List<(Engine.Texture Asset, LoadedTexture Copy, bool Owned)> loaded = new();

    /// <summary>
    /// This cache's copy of <paramref name="texture"/>, loaded from its file when missing; <paramref name="missing"/>
    /// stands in for a file that cannot be loaded.
    /// </summary>
    public Texture2D Get(Engine.Texture texture, Texture2D missing)
    {
        if (texture.RendererData is LoadedTexture { } known && ReferenceEquals(known.Owner, this))
        {
            return known.Texture;
        }

        var picture = LoadTexture(texture.Path);
        RenderWorkCounters.TextureLoads++;
        LoadedTexture copy;
        if (picture.Id == 0)
        {
            copy = new LoadedTexture(this, missing);
            loaded.Add((texture, copy, false));
        }
        else
        {
            SetTextureFilter(picture, TextureFilter.Bilinear);
            copy = new LoadedTexture(this, picture);
            loaded.Add((texture, copy, true));
        }

        texture.RendererData = copy;
        return copy.Texture;
    }

    /// <summary>Frees every loaded copy.</summary>
    public void Dispose()
    {
        foreach (var (asset, copy, owned) in loaded)
        {
            if (owned)
            {
                UnloadTexture(copy.Texture);
            }

            if (ReferenceEquals(asset.RendererData, copy))
            {
                asset.RendererData = null;
            }
        }

        loaded.Clear();
    }

    // The owner is the cache rather than the renderer, so an asset that outlives it keeps nothing big alive.
    private sealed record LoadedTexture(GpuTextureCache Owner, Texture2D Texture);
}
