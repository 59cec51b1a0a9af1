namespace Dohyo.Engine;

/// <summary>
/// Everything the run shows, as flat lists of the enabled render components on active objects, for the
/// platform's renderer to walk each frame without allocating. It also moves the particles of the bursts.
/// </summary>
/// <remarks>
/// Components join a list when they are enabled on an active object and leave it when they are disabled,
/// deactivated or destroyed. The order within a list is not kept. Particles move after the frame's
/// after-updates calls, on game time. PNG files of the content folder load as <see cref="Texture"/> assets.
/// </remarks>
[EngineSystem(700)]
public sealed class RenderWorld : IRuntimeSystem
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private uint seeds = 0x9E3779B9u;

    public RenderWorld(Runtime runtime)
    {
        runtime.Assets.RegisterLoader(".png", (path, name) => LoadTexture(path));
    }

    public RenderList<MeshRenderer> MeshRenderers { get; } = new();

    public RenderList<SpriteRenderer> Sprites { get; } = new();

    public RenderList<BlobShadow> BlobShadows { get; } = new();

    public RenderList<ParticleBurst> ParticleBursts { get; } = new();

    public RenderList<DirectionalLight> Lights { get; } = new();

    public RenderList<Sky> Skies { get; } = new();

    public RenderList<Camera> Cameras { get; } = new();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in Cameras.AsSpan())
            {
                if (camera.SceneObject.Tag == Camera.MainCameraTag)
                {
                    return camera;
                }
            }

            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    /// <summary>The light the scene is lit by, or null.</summary>
    public DirectionalLight? Light => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>The sky shown behind everything, or null.</summary>
    public Sky? Sky => Skies.Count > 0 ? Skies[0] : null;

    void IRuntimeSystem.AfterUpdates(float deltaTime)
    {
        foreach (var burst in ParticleBursts.AsSpan())
        {
            burst.Simulate(deltaTime);
        }
    }

    /// <summary>A seed for a component's random numbers: different for each, the same in every run.</summary>
    internal uint NextSeed()
    {
        seeds = (seeds * 1664525u) + 1013904223u;
        return seeds == 0 ? 1u : seeds;
    }

    private static Texture LoadTexture(string path)
    {
        Span<byte> head = stackalloc byte[8];
        using (var file = File.OpenRead(path))
        {
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head.SequenceEqual(PngSignature))
            {
                throw new InvalidDataException("the file is not a PNG picture");
            }
        }

        return new Texture(path);
    }
}
