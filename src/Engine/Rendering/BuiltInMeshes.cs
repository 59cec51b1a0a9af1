using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The shared, read-only meshes of the <see cref="PrimitiveShape"/>s, built once on first use with smooth
/// normals on round surfaces and sharp edges where faces meet at an angle. Round shapes come in three
/// levels of detail, so that small or distant parts cost fewer triangles; flat shapes have one.
/// </summary>
public static class BuiltInMeshes
{
    /// <summary>Slices around the Y axis of the round shapes at full detail.</summary>
    public const int RoundSlices = 24;

    /// <summary>Rings from pole to pole of the sphere and of the capsule's two caps together, at full detail.</summary>
    public const int RoundRings = 16;

    /// <summary>Cells along each side of the plane.</summary>
    public const int PlaneCells = 10;

    private static readonly (int Slices, int Rings)[] roundDetail = { (RoundSlices, RoundRings), (14, 10), (8, 6) };

    private static readonly Lazy<Mesh>[] meshes = Enumerable.Range(0, 6 * 3).Select(MakeLazy).ToArray();

    /// <summary>The shared mesh of a shape.</summary>
    public static Mesh Get(PrimitiveShape shape) => Get(shape, MeshDetail.High);

    /// <summary>The shared mesh of a shape at a level of detail (the same mesh at every level for flat shapes).</summary>
    public static Mesh Get(PrimitiveShape shape, MeshDetail detail)
    {
        var index = (int)shape;
        if ((uint)index >= 6u)
        {
            throw new ArgumentOutOfRangeException(nameof(shape), shape, "There is no such built-in mesh.");
        }

        if (!IsRound(shape))
        {
            detail = MeshDetail.High;
        }

        return meshes[(index * 3) + Math.Clamp((int)detail, 0, 2)].Value;
    }

    /// <summary>True for the shapes that come in several levels of detail.</summary>
    public static bool IsRound(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder;

    private static Lazy<Mesh> MakeLazy(int slot)
    {
        var shape = (PrimitiveShape)(slot / 3);
        var detail = (MeshDetail)(slot % 3);
        var (slices, rings) = roundDetail[(int)detail];
        var name = detail == MeshDetail.High ? shape.ToString() : $"{shape} ({detail})";
        return new Lazy<Mesh>(() => Freeze(shape switch
        {
            PrimitiveShape.Cube => BuildCube(),
            PrimitiveShape.Sphere => BuildSphere(slices, rings),
            PrimitiveShape.Capsule => BuildCapsule(slices, rings),
            PrimitiveShape.Cylinder => BuildCylinder(slices),
            PrimitiveShape.Plane => BuildPlane(),
            _ => BuildQuad(),
        }, name));
    }

    private static Mesh Freeze(MeshBuilder builder, string name)
    {
        var mesh = builder.ToMesh(name);
        mesh.MakeReadOnly();
        return mesh;
    }

    private static MeshBuilder BuildCube()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            // Two axes across the face; the builder turns each triangle to face along the normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            b.AddQuad(
                (normal - u - v) * 0.5f,
                (normal + u - v) * 0.5f,
                (normal + u + v) * 0.5f,
                (normal - u + v) * 0.5f,
                normal);
        }

        return b;
    }

    private static MeshBuilder BuildSphere(int slices, int rings)
    {
        var b = new MeshBuilder();
        AddLatheRings(b, slices, rings, rings, ring => ring, 0.5f, 0f);
        return b;
    }

    private static MeshBuilder BuildCapsule(int slices, int rings)
    {
        // The sphere's rings split at the equator: the top half is lifted by 0.5 and the bottom half lowered,
        // and the band joining the two equator rings is the straight part.
        var b = new MeshBuilder();
        var half = rings / 2;
        AddLatheRings(b, slices, rings, rings + 1, row => row <= half ? row : row - 1, 0.5f, 0.5f, half);
        return b;
    }

    /// <summary>
    /// Rows of vertices from the north pole (row 0) to the south pole, each a ring of
    /// <paramref name="slices"/> + 1 vertices (the seam is doubled for the texture coordinates).
    /// </summary>
    /// <param name="rows">Rows minus one.</param>
    /// <param name="ringOf">Which of the sphere's <paramref name="rings"/> latitudes a row sits on.</param>
    /// <param name="radius">The sphere's radius.</param>
    /// <param name="lift">How far the rows up to <paramref name="lastUpperRow"/> move up and the others down.</param>
    /// <param name="lastUpperRow">The last row of the upper half (capsules only).</param>
    private static void AddLatheRings(MeshBuilder b, int slices, int rings, int rows, Func<int, int> ringOf, float radius, float lift, int lastUpperRow = int.MaxValue)
    {
        var start = b.VertexCount;
        for (var row = 0; row <= rows; row++)
        {
            var polar = MathF.PI * ringOf(row) / rings;
            var y = MathF.Cos(polar);
            var ringRadius = MathF.Sin(polar);
            var offset = lift == 0f ? 0f : row <= lastUpperRow ? lift : -lift;
            for (var slice = 0; slice <= slices; slice++)
            {
                var azimuth = 2f * MathF.PI * slice / slices;
                var normal = new Vector3(ringRadius * MathF.Sin(azimuth), y, ringRadius * MathF.Cos(azimuth));
                b.AddVertex((normal * radius) + new Vector3(0, offset, 0), normal, new Vector2(slice / (float)slices, row / (float)rows));
            }
        }

        var stride = slices + 1;
        for (var row = 0; row < rows; row++)
        {
            for (var slice = 0; slice < slices; slice++)
            {
                var a = start + (row * stride) + slice;
                var c = a + stride;

                // At the poles one corner of each cell is a point, so only one of its two triangles has an area.
                if (row != 0)
                {
                    b.AddTriangle(a, a + 1, c + 1);
                }

                if (row != rows - 1)
                {
                    b.AddTriangle(a, c + 1, c);
                }
            }
        }
    }

    private static MeshBuilder BuildCylinder(int slices)
    {
        const float radius = 0.5f;
        const float halfHeight = 1f;
        var b = new MeshBuilder();

        // The side: two rings with outward normals.
        var side = b.VertexCount;
        for (var slice = 0; slice <= slices; slice++)
        {
            var azimuth = 2f * MathF.PI * slice / slices;
            var normal = new Vector3(MathF.Sin(azimuth), 0, MathF.Cos(azimuth));
            var u = slice / (float)slices;
            b.AddVertex((normal * radius) + new Vector3(0, halfHeight, 0), normal, new Vector2(u, 0));
            b.AddVertex((normal * radius) - new Vector3(0, halfHeight, 0), normal, new Vector2(u, 1));
        }

        for (var slice = 0; slice < slices; slice++)
        {
            var top = side + (slice * 2);
            b.AddQuadIndices(top, top + 2, top + 3, top + 1);
        }

        // The caps: a fan around a centre vertex, with flat normals.
        foreach (var up in stackalloc float[] { 1f, -1f })
        {
            var normal = new Vector3(0, up, 0);
            var centre = b.AddVertex(normal * halfHeight, normal, new Vector2(0.5f, 0.5f));
            for (var slice = 0; slice <= slices; slice++)
            {
                var azimuth = 2f * MathF.PI * slice / slices;
                var x = MathF.Sin(azimuth);
                var z = MathF.Cos(azimuth);
                b.AddVertex(new Vector3(x * radius, up * halfHeight, z * radius), normal, new Vector2(0.5f + (x * 0.5f), 0.5f + (z * 0.5f)));
            }

            for (var slice = 0; slice < slices; slice++)
            {
                b.AddTriangle(centre, centre + 1 + slice, centre + 2 + slice);
            }
        }

        return b;
    }

    private static MeshBuilder BuildPlane()
    {
        const float size = 10f;
        var b = new MeshBuilder();
        for (var row = 0; row <= PlaneCells; row++)
        {
            for (var column = 0; column <= PlaneCells; column++)
            {
                var u = column / (float)PlaneCells;
                var v = row / (float)PlaneCells;
                b.AddVertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, 1f - v));
            }
        }

        var stride = PlaneCells + 1;
        for (var row = 0; row < PlaneCells; row++)
        {
            for (var column = 0; column < PlaneCells; column++)
            {
                var a = (row * stride) + column;
                b.AddQuadIndices(a, a + 1, a + stride + 1, a + stride);
            }
        }

        return b;
    }

    private static MeshBuilder BuildQuad()
    {
        var b = new MeshBuilder();
        var back = -Vector3.UnitZ;
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), back);
        return b;
    }
}
