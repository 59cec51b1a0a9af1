using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// Merges the built-in shapes drawn under its object that look alike (same colour, lit or unlit, one- or
/// two-sided) into a few large meshes, once, so that scenery of hundreds of parts costs a handful of draws.
/// </summary>
/// <remarks>
/// <para>
/// The merge happens on the component's first frame, before anything is drawn. The merged renderers are
/// disabled (their objects, colliders and other components stay as they are) and new child objects named
/// "Static Batch" draw the merged meshes in the object's own space, so moving or hiding the whole group
/// still works. Renderers that are see-through, show a mesh of their own (which may change) or sit on
/// inactive objects are left alone.
/// </para>
/// <para>
/// With <see cref="perParent"/> only parts with the same parent are merged, and each merged mesh hangs
/// under that parent: a rig whose bones move (a fighter) keeps moving, as long as the visual parts hanging
/// from its bones do not move on their own.
/// </para>
/// <para>
/// Put it only over parts that never move or change on their own: after the merge, moving, recolouring or
/// hiding a single merged part has no visible effect.
/// </para>
/// </remarks>
public sealed partial class StaticBatch : Component
{
    /// <summary>Largest number of vertices in one merged mesh (the renderer indexes vertices with 16 bits).</summary>
    public const int MaximumVertices = 65_000;

    /// <summary>Merges only parts that share a parent, into a mesh under that parent.</summary>
    public bool perParent;

    private readonly List<MeshRenderer> merged = new();
    private readonly List<SceneObject> batches = new();
    private bool built;

    /// <summary>The renderers merged into the batches.</summary>
    public IReadOnlyList<MeshRenderer> Merged => merged;

    /// <summary>The objects that draw the merged meshes.</summary>
    public IReadOnlyList<SceneObject> Batches => batches;

    /// <summary>
    /// Merges now rather than on the first frame, even while the object is switched off: for a group that stays
    /// hidden until a moment of play (a fighter that appears later), so that its appearance merges nothing. The
    /// parts merged are those that will be drawn once the object is switched on; set them up (colours, parts
    /// shown) first. Does nothing once merged.
    /// </summary>
    public void BuildNow()
    {
        if (!built)
        {
            Build();
        }
    }

    protected override void OnFirstFrame() => BuildNow();

    private void Build()
    {
        built = true;

        // Off, the group merges what it will draw once it is on: the parts whose objects up to it are on.
        var on = SceneObject.ActiveInHierarchy;

        // Groups in the order their first part was met, so the batches come out the same every run.
        var groups = new Dictionary<(Transform Home, Color Colour, bool Unlit, bool DoubleSided), List<MeshRenderer>>();
        var order = new List<(Transform Home, Color Colour, bool Unlit, bool DoubleSided)>();
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: !on))
        {
            var drawn = on ? renderer.IsActiveAndEnabled : renderer.Enabled && OnUpToHere(renderer.Transform);
            if (!drawn || renderer.IsTransparent || renderer.Mesh != null || renderer.SceneObject.IsDestroyRequested)
            {
                continue;
            }

            var home = perParent ? renderer.Transform.Parent ?? Transform : Transform;
            var key = (home, renderer.color, renderer.unlit, renderer.doubleSided);
            if (!groups.TryGetValue(key, out var group))
            {
                groups[key] = group = new List<MeshRenderer>();
                order.Add(key);
            }

            group.Add(renderer);
        }

        foreach (var key in order)
        {
            var members = groups[key];

            // A part that is alone in its group gains nothing from a merge.
            if (members.Count < 2)
            {
                continue;
            }

            // Loading the same scenery again (a level replayed, the next level in the same hall) merges the same
            // parts in the same places: the meshes merged last time are used again instead of being rebuilt.
            var toHome = key.Home.WorldToLocal;
            var parts = new MergeCache.Part[members.Count];
            for (var i = 0; i < members.Count; i++)
            {
                var renderer = members[i];
                parts[i] = new MergeCache.Part(renderer.GetMesh(MeshDetail.High), renderer.GetMesh(MeshDetail.Medium), renderer.GetMesh(MeshDetail.Low), renderer.Transform.LocalToWorld * toHome);
            }

            var cache = Runtime.GetService<MergeCache>();
            if (cache == null)
            {
                cache = new MergeCache();
                Runtime.ProvideService(cache);
            }

            var merges = cache.Find(Name, key.Colour, key.Unlit, key.DoubleSided, parts) ?? cache.Add(Name, key.Colour, key.Unlit, key.DoubleSided, parts, Merge(parts));
            foreach (var meshes in merges)
            {
                AddBatch(meshes, key.Home, key.Colour, key.Unlit, key.DoubleSided);
            }

            merged.AddRange(members);
        }

        foreach (var renderer in merged)
        {
            renderer.Enabled = false;
        }
    }

    /// <summary>True when the objects from <paramref name="part"/> up to (not including) this one are all switched on.</summary>
    private bool OnUpToHere(Transform part)
    {
        for (var t = part; t != null && t != Transform; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    private static Builder[] NewBuilders() => new[] { new Builder(), new Builder(), new Builder() };

    /// <summary>Merges the parts into as few meshes as fit the vertex limit, each as three levels of detail (unnamed yet).</summary>
    private static List<Mesh[]> Merge(MergeCache.Part[] parts)
    {
        var result = new List<Mesh[]>();
        var builders = NewBuilders();
        foreach (var part in parts)
        {
            if (builders[0].VertexCount + part.High.VertexCount > MaximumVertices)
            {
                AddMerge(result, builders);
                builders = NewBuilders();
            }

            builders[0].Add(part.High, part.Place);
            builders[1].Add(part.Medium, part.Place);
            builders[2].Add(part.Low, part.Place);
        }

        AddMerge(result, builders);
        return result;
    }

    private static void AddMerge(List<Mesh[]> result, Builder[] builders)
    {
        if (builders[0].VertexCount > 0)
        {
            result.Add(new[] { builders[0].ToMesh(), builders[1].ToMesh(), builders[2].ToMesh() });
        }
    }

    private void AddBatch(Mesh[] meshes, Transform home, Color colour, bool unlit, bool doubleSided)
    {
        var obj = new SceneObject("Static Batch", Runtime);
        obj.Transform.SetParent(home, keepWorldPose: false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.color = colour;
        renderer.unlit = unlit;
        renderer.doubleSided = doubleSided;
        var name = $"{Name} batch {batches.Count}";
        meshes[0].Name = name;
        meshes[1].Name = name + " (Medium)";
        meshes[2].Name = name + " (Low)";
        renderer.SetMeshes(meshes[0], meshes[1], meshes[2]);
        batches.Add(obj);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> texCoords = new();
        private readonly List<int> triangles = new();

        public int VertexCount => positions.Count;

        public void Add(Mesh shape, Matrix4x4 place)
        {
            var start = positions.Count;
            var turnsNormals = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
            var source = shape.Vertices;
            var sourceNormals = shape.Normals;
            var sourceTexCoords = shape.TexCoords;
            for (var i = 0; i < source.Length; i++)
            {
                positions.Add(Vector3.Transform(source[i], place));
                var normal = Vector3.TransformNormal(sourceNormals[i], turnsNormals);
                normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : normal);
                texCoords.Add(sourceTexCoords.IsEmpty ? Vector2.Zero : sourceTexCoords[i]);
            }

            // A mirroring placement turns the triangles inside out; swapping two corners turns them back.
            var mirrored = place.GetDeterminant() < 0f;
            var corners = shape.Triangles;
            for (var i = 0; i + 2 < corners.Length; i += 3)
            {
                triangles.Add(start + corners[i]);
                triangles.Add(start + corners[mirrored ? i + 2 : i + 1]);
                triangles.Add(start + corners[mirrored ? i + 1 : i + 2]);
            }
        }

        public Mesh ToMesh()
        {
            var mesh = new Mesh();
            mesh.SetVertices(positions);
            mesh.SetTriangles(triangles);
            mesh.SetNormals(normals);
            mesh.SetTexCoords(texCoords);
            return mesh;
        }
    }
}
