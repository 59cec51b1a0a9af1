using System.Numerics;
using System.Runtime.InteropServices;

namespace Dohyo.Engine;

/// <summary>
/// Triangles to draw: vertex positions, normals, texture coordinates, optional vertex colours and a list
/// of triangle corners (three vertex indices per triangle). A mesh may be rebuilt every frame.
/// </summary>
/// <remarks>
/// <para>
/// A triangle's front is the side from which its corners run clockwise, as everywhere in the left-handed
/// world: for corners a, b, c the outward direction is (b - a) × (c - a).
/// </para>
/// <para>
/// Normals are worked out from the triangles (smoothed across shared vertices) unless they are set; setting
/// new vertices or triangles drops normals that were set by hand. Texture coordinates and colours apply only
/// while there is one per vertex. Each change bumps <see cref="Version"/>, which tells the renderer to send
/// the mesh to the graphics card again. Setting data reuses the mesh's own storage, so a mesh rebuilt every
/// frame with the same number of vertices does not allocate.
/// </para>
/// </remarks>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] texCoords = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();
    private int vertexCount;
    private int texCoordCount;
    private int colorCount;
    private int indexCount;
    private bool normalsSet;
    private bool normalsStale;
    private int boundsVersion = -1;
    private (Vector3 Centre, float Radius) bounds;

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>True for the shared built-in meshes, which cannot be changed.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Grows by one with every change.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertexCount;

    public int TriangleCount => indexCount / 3;

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, vertexCount);

    /// <summary>One normal per vertex, of length 1 (or zero for a vertex no triangle uses).</summary>
    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            if (normalsStale)
            {
                ComputeNormals();
            }

            return normals.AsSpan(0, vertexCount);
        }
    }

    /// <summary>One texture coordinate per vertex, or empty when they were not given for every vertex.</summary>
    public ReadOnlySpan<Vector2> TexCoords => texCoordCount == vertexCount ? texCoords.AsSpan(0, vertexCount) : ReadOnlySpan<Vector2>.Empty;

    /// <summary>One colour per vertex, or empty when they were not given for every vertex.</summary>
    public ReadOnlySpan<Color> Colors => HasColors ? colors.AsSpan(0, vertexCount) : ReadOnlySpan<Color>.Empty;

    public bool HasColors => colorCount == vertexCount && vertexCount > 0;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, indexCount);

    /// <summary>Which renderer state (the uploaded copy on the graphics card) belongs to this mesh.</summary>
    internal object? RendererData { get; set; }

    /// <summary>Replaces the vertex positions. Triangles that point past the new vertices are dropped.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        CheckWritable();
        Copy(positions, ref vertices, out vertexCount);
        if (!TrianglesFit())
        {
            indexCount = 0;
        }

        normalsSet = false;
        Changed();
    }

    public void SetVertices(List<Vector3> positions) => SetVertices(CollectionsMarshal.AsSpan(positions));

    /// <summary>Replaces the normals, one per vertex; they are normalised.</summary>
    /// <exception cref="ArgumentException">The count differs from the number of vertices.</exception>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        CheckWritable();
        if (values.Length != vertexCount)
        {
            throw new ArgumentException($"The mesh has {vertexCount} vertices but {values.Length} normals were given.", nameof(values));
        }

        Copy(values, ref normals, out _);
        for (var i = 0; i < vertexCount; i++)
        {
            normals[i] = SafeNormalize(normals[i]);
        }

        normalsSet = true;
        normalsStale = false;
        Version++;
    }

    public void SetNormals(List<Vector3> values) => SetNormals(CollectionsMarshal.AsSpan(values));

    /// <summary>Replaces the texture coordinates (used while there is one per vertex).</summary>
    public void SetTexCoords(ReadOnlySpan<Vector2> values)
    {
        CheckWritable();
        Copy(values, ref texCoords, out texCoordCount);
        Version++;
    }

    public void SetTexCoords(List<Vector2> values) => SetTexCoords(CollectionsMarshal.AsSpan(values));

    /// <summary>Replaces the vertex colours (used while there is one per vertex; they multiply the material colour).</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        CheckWritable();
        Copy(values, ref colors, out colorCount);
        Version++;
    }

    public void SetColors(List<Color> values) => SetColors(CollectionsMarshal.AsSpan(values));

    /// <summary>Replaces the triangles: three vertex indices each.</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of 3, or an index is not one of the vertices.</exception>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        CheckWritable();
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangles take three indices each; {indices.Length} were given.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount)
            {
                throw new ArgumentException($"Index {indices[i]} at {i} is not one of the mesh's {vertexCount} vertices.", nameof(indices));
            }
        }

        Copy(indices, ref triangles, out indexCount);
        normalsSet = false;
        Changed();
    }

    public void SetTriangles(List<int> indices) => SetTriangles(CollectionsMarshal.AsSpan(indices));

    /// <summary>Removes all vertices and triangles.</summary>
    public void Clear()
    {
        CheckWritable();
        vertexCount = 0;
        texCoordCount = 0;
        colorCount = 0;
        indexCount = 0;
        normalsSet = false;
        Changed();
    }

    /// <summary>Works the normals out from the triangles again (after normals were set by hand).</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        normalsSet = false;
        Changed();
    }

    /// <summary>The smallest box around the vertices, in the mesh's own space (zero size for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (vertexCount == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        return (min, max);
    }

    /// <summary>A sphere around every vertex, in the mesh's own space: the middle of the bounding box and the farthest vertex from it.</summary>
    public (Vector3 Centre, float Radius) GetBoundingSphere()
    {
        if (boundsVersion != Version)
        {
            boundsVersion = Version;
            var (min, max) = GetBounds();
            var centre = (min + max) * 0.5f;
            var farthest = 0f;
            for (var i = 0; i < vertexCount; i++)
            {
                farthest = MathF.Max(farthest, Vector3.DistanceSquared(vertices[i], centre));
            }

            bounds = (centre, MathF.Sqrt(farthest));
        }

        return bounds;
    }

    internal void MakeReadOnly() => IsReadOnly = true;

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }

    private static void Copy<T>(ReadOnlySpan<T> source, ref T[] storage, out int count)
    {
        if (storage.Length < source.Length)
        {
            storage = new T[source.Length];
        }

        source.CopyTo(storage);
        count = source.Length;
    }

    private bool TrianglesFit()
    {
        for (var i = 0; i < indexCount; i++)
        {
            if (triangles[i] >= vertexCount)
            {
                return false;
            }
        }

        return true;
    }

    private void Changed()
    {
        if (!normalsSet)
        {
            normalsStale = true;
        }

        Version++;
    }

    private void ComputeNormals()
    {
        normalsStale = false;
        if (normals.Length < vertexCount)
        {
            normals = new Vector3[vertices.Length];
        }

        Array.Clear(normals, 0, vertexCount);

        // Each face adds its area-weighted normal to its corners, so big faces count for more.
        for (var i = 0; i + 2 < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (var i = 0; i < vertexCount; i++)
        {
            normals[i] = SafeNormalize(normals[i]);
        }
    }

    private void CheckWritable()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"The built-in mesh \"{Name}\" is shared and cannot be changed; make a new Mesh instead.");
        }
    }
}
