using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Merges a frame's small opaque meshes that share a shader and a culling mode (the fighters' and the
/// spectators' body parts: a couple of hundred of them) into a few draws, their vertices placed in the world
/// and tinted on the processor.
/// </summary>
/// <remarks>
/// <para>
/// A draw call costs a software rasteriser far more than the vertices it carries, and a graphics driver a
/// fixed overhead too; moving a few thousand vertices a frame costs little beside that. The merged vertices
/// carry the world position, the normal turned by the mesh's normal matrix and the renderer's colour (times
/// the mesh's own vertex colours), so the shaders, drawn with an identity model matrix and a white material,
/// light and fog them exactly as they would the separate meshes.
/// </para>
/// <para>
/// raylib indexes vertices with 16 bits, so the meshes go into chunks of at most 65,535 vertices, each with
/// buffers of its own on the graphics card (a buffer a draw of this frame still reads is never rewritten).
/// The buffers grow when a frame needs more and are then kept; a frame allocates nothing once they fit.
/// </para>
/// </remarks>
internal sealed unsafe class DynamicBatch : IDisposable
{
    /// <summary>The most vertices a mesh may have to be merged; larger ones are drawn on their own.</summary>
    public const int MaximumMeshVertices = 1024;

    private const int ChunkVertices = ushort.MaxValue;
    private const int FirstCapacity = 4096;

    private readonly List<Chunk> chunks = new();
    private int filling;

    /// <summary>Meshes added since the last <see cref="Draw"/>.</summary>
    public int PendingMeshes { get; private set; }

    /// <summary>Whether <paramref name="mesh"/> is small enough to be merged.</summary>
    public static bool Accepts(Engine.Mesh mesh) => mesh.VertexCount is > 0 and <= MaximumMeshVertices && mesh.Triangles.Length >= 3;

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="place"/> and tinted by <paramref name="colour"/>.</summary>
    /// <remarks>The mesh must be one <see cref="Accepts"/> takes.</remarks>
    public void Add(Engine.Mesh mesh, in Matrix4x4 place, Raylib_cs.Color colour)
    {
        var vertexCount = mesh.VertexCount;
        var chunk = ChunkWithRoom(vertexCount);
        chunk.Reserve(chunk.Vertices + vertexCount, chunk.Indices + mesh.Triangles.Length);
        chunk.Append(mesh, place, colour);
        PendingMeshes++;
    }

    /// <summary>Sends what was added to the graphics card and draws it with <paramref name="material"/>.</summary>
    /// <returns>The draw calls made.</returns>
    public int Draw(Material material)
    {
        var draws = 0;
        for (var i = 0; i <= filling && i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Indices == 0)
            {
                continue;
            }

            chunk.Upload();
            DrawMesh(chunk.Mesh, material, Matrix4x4.Identity);
            chunk.Clear();
            draws++;
        }

        filling = 0;
        PendingMeshes = 0;
        return draws;
    }

    public void Dispose()
    {
        foreach (var chunk in chunks)
        {
            chunk.Dispose();
        }

        chunks.Clear();
        filling = 0;
        PendingMeshes = 0;
    }

    private Chunk ChunkWithRoom(int vertexCount)
    {
        if (chunks.Count == 0)
        {
            chunks.Add(new Chunk());
        }

        if (chunks[filling].Vertices + vertexCount > ChunkVertices)
        {
            filling++;
            if (filling == chunks.Count)
            {
                chunks.Add(new Chunk());
            }
        }

        return chunks[filling];
    }

    /// <summary>One merged mesh: its vertices on the processor, and its buffers on the graphics card once drawn.</summary>
    private sealed class Chunk : IDisposable
    {
        private Raylib_cs.Mesh mesh;
        private int vertexCapacity;
        private int indexCapacity;
        private bool uploaded;

        public int Vertices { get; private set; }

        public int Indices { get; private set; }

        /// <summary>The mesh to draw, with this frame's counts.</summary>
        public Raylib_cs.Mesh Mesh => mesh;

        /// <summary>Makes room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices, keeping what is there.</summary>
        public void Reserve(int vertices, int indices)
        {
            if (vertices <= vertexCapacity && indices <= indexCapacity)
            {
                return;
            }

            var newVertices = Math.Min(ChunkVertices, Math.Max(Math.Max(FirstCapacity, vertices), vertexCapacity * 2));
            var newIndices = Math.Max(Math.Max(FirstCapacity * 2, indices), indexCapacity * 2);
            newIndices = (newIndices + 2) / 3 * 3;
            var grownMesh = new Raylib_cs.Mesh
            {
                Vertices = New<float>((uint)(newVertices * 3)),
                TexCoords = New<float>((uint)(newVertices * 2)),
                Normals = New<float>((uint)(newVertices * 3)),
                Colors = New<byte>((uint)(newVertices * 4)),
                Indices = New<ushort>((uint)newIndices),
            };
            if (Vertices > 0)
            {
                Buffer.MemoryCopy(mesh.Vertices, grownMesh.Vertices, newVertices * 3L * sizeof(float), Vertices * 3L * sizeof(float));
                Buffer.MemoryCopy(mesh.Normals, grownMesh.Normals, newVertices * 3L * sizeof(float), Vertices * 3L * sizeof(float));
                Buffer.MemoryCopy(mesh.Colors, grownMesh.Colors, newVertices * 4L, Vertices * 4L);
                Buffer.MemoryCopy(mesh.Indices, grownMesh.Indices, newIndices * (long)sizeof(ushort), Indices * (long)sizeof(ushort));
            }

            Release();
            mesh = grownMesh;
            vertexCapacity = newVertices;
            indexCapacity = newIndices;
        }

        public void Append(Engine.Mesh source, in Matrix4x4 place, Raylib_cs.Color colour)
        {
            // Normals turn by the inverse transpose, as the shaders' normal matrix does; a flat scale cannot be inverted and turns them plainly.
            var normalMatrix = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
            var positions = source.Vertices;
            var normals = source.Normals;
            var colours = source.Colors;
            var first = Vertices;
            var position = mesh.Vertices + (first * 3);
            var normal = mesh.Normals + (first * 3);
            var tint = mesh.Colors + (first * 4);
            for (var i = 0; i < positions.Length; i++)
            {
                var p = Vector3.Transform(positions[i], place);
                position[0] = p.X;
                position[1] = p.Y;
                position[2] = p.Z;
                position += 3;
                var n = Vector3.TransformNormal(normals[i], normalMatrix);
                normal[0] = n.X;
                normal[1] = n.Y;
                normal[2] = n.Z;
                normal += 3;
                if (colours.IsEmpty)
                {
                    tint[0] = colour.R;
                    tint[1] = colour.G;
                    tint[2] = colour.B;
                    tint[3] = colour.A;
                }
                else
                {
                    var own = WorldRenderer.ToRaylib(colours[i]);
                    tint[0] = Multiply(colour.R, own.R);
                    tint[1] = Multiply(colour.G, own.G);
                    tint[2] = Multiply(colour.B, own.B);
                    tint[3] = Multiply(colour.A, own.A);
                }

                tint += 4;
            }

            var triangles = source.Triangles;
            var index = mesh.Indices + Indices;
            for (var i = 0; i < triangles.Length; i++)
            {
                index[i] = (ushort)(first + triangles[i]);
            }

            Vertices += positions.Length;
            Indices += triangles.Length;
        }

        /// <summary>Sends the vertices to the graphics card: new buffers after they grew, else only the part in use rewritten.</summary>
        public void Upload()
        {
            if (!uploaded)
            {
                mesh.VertexCount = vertexCapacity;
                mesh.TriangleCount = indexCapacity / 3;
                UploadMesh(ref mesh, true);
                uploaded = true;
            }
            else
            {
                UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexVertices, mesh.Vertices, Vertices * 3 * sizeof(float), 0);
                UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexNormals, mesh.Normals, Vertices * 3 * sizeof(float), 0);
                UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexColors, mesh.Colors, Vertices * 4, 0);
                GpuMesh.RewriteIndices(mesh, Indices);
            }

            mesh.VertexCount = Vertices;
            mesh.TriangleCount = Indices / 3;
        }

        public void Clear()
        {
            Vertices = 0;
            Indices = 0;
        }

        public void Dispose()
        {
            Release();
            vertexCapacity = indexCapacity = 0;
            Clear();
        }

        private static byte Multiply(byte a, byte b) => (byte)(((a * b) + 127) / 255);

        // Frees everything: the graphics card's copy (if any) and the processor's.
        private void Release()
        {
            if (uploaded)
            {
                mesh.VertexCount = vertexCapacity;
                mesh.TriangleCount = indexCapacity / 3;
                UnloadMesh(mesh);
                uploaded = false;
            }
            else if (mesh.Vertices != null)
            {
                MemFree(mesh.Vertices);
                MemFree(mesh.TexCoords);
                MemFree(mesh.Normals);
                MemFree(mesh.Colors);
                MemFree(mesh.Indices);
            }

            mesh = default;
        }
    }
}
