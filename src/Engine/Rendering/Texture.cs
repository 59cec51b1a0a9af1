namespace Dohyo.Engine;

/// <summary>A picture file of the content folder (PNG), drawn by sprites. The renderer reads the file when it first needs it.</summary>
public sealed class Texture : Asset
{
    internal Texture(string path)
    {
        Path = path;
    }

    /// <summary>The file's full path inside the content folder.</summary>
    public string Path { get; }

    /// <summary>The renderer's copy on the graphics card.</summary>
    internal object? RendererData { get; set; }
}
