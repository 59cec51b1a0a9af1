namespace Dohyo.Engine.Desktop;

/// <summary>
/// What a newly loaded scene will need on the graphics card, so the renderer can send it all in the load's
/// frame instead of in the frames of play where a mesh or a picture is first seen (a fighter coming close
/// enough for its finer detail, a sprite first shown).
/// </summary>
internal static class SceneWarmUp
{
    /// <summary>
    /// The meshes the world's enabled renderers may draw on their own at any detail: every one too
    /// large to be merged into the shared draws, each once.
    /// </summary>
    public static IReadOnlyCollection<Mesh> MeshesToSend(RenderWorld world)
    {
        var meshes = new HashSet<Mesh>();
        foreach (var renderer in world.MeshRenderers.AsSpan())
        {
            for (var detail = MeshDetail.High; detail <= MeshDetail.Low; detail++)
            {
                var mesh = renderer.GetMesh(detail);
                if (mesh.VertexCount > 0 && (renderer.IsTransparent || !DynamicBatch.Accepts(mesh)))
                {
                    meshes.Add(mesh);
                }
            }
        }

        return meshes;
    }

    /// <summary>The picture files the world's sprites show, each once.</summary>
    public static IReadOnlyCollection<Texture> TexturesToLoad(RenderWorld world)
    {
        var textures = new HashSet<Texture>();
        foreach (var sprite in world.Sprites.AsSpan())
        {
            if (sprite.texture != null)
            {
                textures.Add(sprite.texture);
            }
        }

        return textures;
    }
}
