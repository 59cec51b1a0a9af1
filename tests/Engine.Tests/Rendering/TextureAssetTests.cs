/*
 * Writes a small content folder to disk, starts a host on it and checks texture loading from both
 * sides: a sprite's field naming a picture, and a direct load by name. The constructor must finish
 * before content.Start() is called, because the scene and pictures are read from that folder.
 * xUnit builds a new instance per test, so each test gets its own folder and Dispose removes it.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class TextureAssetTests : IDisposable
{
    /// <summary>
    /// No pixel data follows these bytes, so the test proves the file is accepted, not that an
    /// image decodes.
    /// </summary>
    private static readonly byte[] PngHeader = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };

    private readonly TempContent content = new();

    public TextureAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Pictures"));
        File.WriteAllBytes(Path.Combine(content.Root, "Pictures", "Halo.png"), PngHeader);
        File.WriteAllText(Path.Combine(content.Root, "Pictures", "Fake.png"), "not a picture");
        content.Scene("Main", """
        [ { "name": "Glow", "components": [ { "type": "SpriteRenderer", "fields": { "texture": "Pictures/Halo", "billboard": true } } ] } ]
        """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void APngInTheContentFolderIsATextureASpriteCanName()
    {
        using var host = content.Start();
        var sprite = Assert.Single(host.Runtime.Rendering.Sprites.AsSpan().ToArray());
        Assert.NotNull(sprite.texture);
        Assert.Equal("Pictures/Halo", sprite.texture!.AssetName);
        Assert.Equal(Path.Combine(content.Root, "Pictures", "Halo.png"), sprite.texture.Path);
        // Reference equality: the sprite and a later load by the same name share one texture
        // object.
        Assert.Same(sprite.texture, host.Runtime.Assets.Load<Texture>("Pictures/Halo"));
    }

    [Fact]
    public void AFileThatIsNotAPngIsReportedAndLoadsAsNothing()
    {
        using var host = content.Start();
        using var log = host.Runtime.Log.BeginCapture();
        Assert.Null(host.Runtime.Assets.Load<Texture>("Pictures/Fake"));
        Assert.Contains(log.Entries, e => e.Level == PlatformLogLevel.Error && e.Message.Contains("not a PNG", StringComparison.Ordinal));
    }
}
