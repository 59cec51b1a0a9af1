using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// The graphics card's copy of an engine <see cref="Engine.Mesh"/>, sent again when the mesh changes.
/// </summary>
/// <remarks>
/// A mesh that changes keeps its buffers while the new data fits and only rewrites them, so a mesh rebuilt
/// every frame (a sight cone) costs no allocation; it grows with room to spare when it does not fit. raylib
/// indexes vertices with 16 bits, so a mesh of more than 65,535 vertices is not drawn.
/// </remarks>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaximumVertices = ushort.MaxValue;

    private Raylib_cs.Mesh mesh;
    private int version = -1;
    private int vertexCapacity;
    private int indexCapacity;
    private bool hasColors;
    private bool uploaded;

    /// <summary>A copy of <paramref name="source"/> that nothing has been sent for yet.</summary>
    public GpuMesh(GpuMeshCache cache, Engine.Mesh source)
    {
        Cache = cache;
        Source = source;
    }

    /// <summary>The cache the copy belongs to.</summary>
    public GpuMeshCache Cache { get; }

    /// <summary>The engine mesh this is a copy of.</summary>
    public Engine.Mesh Source { get; }

    /// <summary>The cache's sweep that last found the copy in use.</summary>
    public int SweepMark { get; set; }

    /// <summary>The mesh to draw, with this frame's counts; only valid while <see cref="IsDrawable"/>.</summary>
    public Raylib_cs.Mesh Mesh => mesh;

    public bool IsDrawable => uploaded && mesh.TriangleCount > 0;

    public void Dispose()
    {
        if (uploaded)
        {
            mesh.VertexCount = vertexCapacity;
            mesh.TriangleCount = indexCapacity / 3;
            UnloadMesh(mesh);
            uploaded = false;
        }

        mesh = default;
    }

    /// <summary>Sends the mesh to the graphics card when it changed since the last call.</summary>
    public void Sync()
    {
        var source = Source;
        if (source.Version == version)
        {
            return;
        }

        version = source.Version;
        var vertices = source.VertexCount;
        var indices = source.Triangles.Length;
        if (vertices == 0 || indices == 0 || vertices > MaximumVertices)
        {
            mesh.TriangleCount = 0;
            return;
        }

        var colors = source.HasColors;
        if (uploaded && vertices <= vertexCapacity && indices <= indexCapacity && colors == hasColors)
        {
            Fill(source);
            var vertexBytes = vertexCapacity * sizeof(float);
            UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexVertices, mesh.Vertices, vertexBytes * 3, 0);
            UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexTexCoords, mesh.TexCoords, vertexBytes * 2, 0);
            UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexNormals, mesh.Normals, vertexBytes * 3, 0);
            if (hasColors)
            {
                UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexColors, mesh.Colors, vertexCapacity * 4, 0);
            }

            RewriteIndices(mesh, indices);
            mesh.VertexCount = vertices;
            mesh.TriangleCount = indices / 3;
            RenderWorkCounters.MeshUpdates++;
            return;
        }

        Dispose();

        // Shared built-in meshes never change; others may, and get room to grow.
        var changing = !source.IsReadOnly;
        vertexCapacity = changing ? Math.Min(MaximumVertices, Math.Max(vertices, vertices * 3 / 2)) : vertices;
        indexCapacity = changing ? Math.Max(indices, indices * 3 / 2 / 3 * 3) : indices;
        hasColors = colors;
        mesh = new Raylib_cs.Mesh
        {
            VertexCount = vertexCapacity,
            TriangleCount = indexCapacity / 3,
            Vertices = New<float>((uint)(vertexCapacity * 3)),
            TexCoords = New<float>((uint)(vertexCapacity * 2)),
            Normals = New<float>((uint)(vertexCapacity * 3)),
            Colors = colors ? New<byte>((uint)(vertexCapacity * 4)) : null,
            Indices = New<ushort>((uint)indexCapacity),
        };
        Fill(source);
        UploadMesh(ref mesh, changing);
        RenderWorkCounters.MeshUploads++;
        uploaded = true;
        mesh.VertexCount = vertices;
        mesh.TriangleCount = indices / 3;
    }

    /// <summary>Rewrites the first <paramref name="count"/> indices of an uploaded mesh's element buffer from its processor copy.</summary>
    internal static void RewriteIndices(Raylib_cs.Mesh mesh, int count)
    {
        // The element buffer belongs to the vertex array: bind that first, so no other mesh's binding changes.
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], mesh.Indices, count * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    private void Fill(Engine.Mesh source)
    {
        var positions = source.Vertices;
        var normals = source.Normals;
        var texCoords = source.TexCoords;
        var colors = source.Colors;
        for (var i = 0; i < positions.Length; i++)
        {
            Put3(mesh.Vertices, i, positions[i]);
            Put3(mesh.Normals, i, normals[i]);
            var uv = texCoords.IsEmpty ? Vector2.Zero : texCoords[i];
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[(i * 2) + 1] = uv.Y;
            if (hasColors)
            {
                var c = colors[i];
                mesh.Colors[i * 4] = ToByte(c.R);
                mesh.Colors[(i * 4) + 1] = ToByte(c.G);
                mesh.Colors[(i * 4) + 2] = ToByte(c.B);
                mesh.Colors[(i * 4) + 3] = ToByte(c.A);
            }
        }

        var triangles = source.Triangles;
        for (var i = 0; i < triangles.Length; i++)
        {
            mesh.Indices[i] = (ushort)triangles[i];
        }
    }

    private static void Put3(float* target, int index, Vector3 value)
    {
        target[index * 3] = value.X;
        target[(index * 3) + 1] = value.Y;
        target[(index * 3) + 2] = value.Z;
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
