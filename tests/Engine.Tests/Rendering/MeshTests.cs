/*
 * Pins down the geometry of the built-in meshes and the rules a hand-built Mesh follows when its
 * data changes. The first tests fetch shapes from BuiltInMeshes and check size, winding, normals,
 * detail levels and sharing. The later ones fill a new Mesh through its setters, often with the
 * Fan helper, and read back what the mesh derives: bounds, normals, version and triangle count.
 * Vertices have to be set first, because triangles, colours, texture coordinates and normals are
 * judged against the current vertex count.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class MeshTests
{
    // shape, vertices, triangles, bounds min, bounds max
    public static TheoryData<PrimitiveShape, int, int, Vector3, Vector3> BuiltIns => new()
    {
        { PrimitiveShape.Cube, 24, 12, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveShape.Sphere, 17 * 25, 24 * 30, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveShape.Capsule, 18 * 25, 24 * 32, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Cylinder, 50 + 52, 48 + 48, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Plane, 121, 200, new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f) },
        { PrimitiveShape.Quad, 4, 2, new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) },
    };

    public static TheoryData<PrimitiveShape> Shapes => new()
    {
        PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Plane, PrimitiveShape.Quad,
    };

    /// <summary>
    /// Exact counts are compared, so a change in how finely a shape is divided fails here even when
    /// its bounds stay the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void BuiltInMeshesHaveTheirSizeAndDetail(PrimitiveShape shape, int vertices, int triangles, Vector3 min, Vector3 max)
    {
        var mesh = BuiltInMeshes.Get(shape);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.TexCoords.Length);
        var (low, high) = mesh.GetBounds();
        Near(min, low);
        Near(max, high);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltInTrianglesFaceOutwardsAlongUnitNormals(PrimitiveShape shape)
    {
        var mesh = BuiltInMeshes.Get(shape);
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var corners = mesh.Triangles;
        foreach (var normal in normals)
        {
            Assert.InRange(normal.Length(), 0.999f, 1.001f);
        }

        for (var i = 0; i < corners.Length; i += 3)
        {
            int a = corners[i], b = corners[i + 1], c = corners[i + 2];
            // The cross product of two edges gives the facing side from the corner order: corners
            // 0, +Z, +X give +Y. Its length is twice the triangle's area, so a length near zero
            // means a collapsed triangle.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            Assert.True(face.Length() > 1e-7f, $"triangle {i / 3} of the {shape} has no area");
            var centre = (positions[a] + positions[b] + positions[c]) / 3f;

            // Every shape but the flat ones is convex around the origin, so outward is away from it.
            var outward = shape switch
            {
                PrimitiveShape.Plane => Vector3.UnitY,
                PrimitiveShape.Quad => -Vector3.UnitZ,
                _ => centre,
            };
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {i / 3} of the {shape} faces inwards");
            // Winding and stored normals are separate data, so a mesh could pass the outward test
            // and still be lit from the wrong side. Summing the three corner normals compares the
            // face with their average direction.
            Assert.True(Vector3.Dot(face, normals[a] + normals[b] + normals[c]) > 0f, $"triangle {i / 3} of the {shape} faces against its normals");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    public void RoundShapesHaveSmoothNormalsPointingAwayFromTheirCore(PrimitiveShape shape)
    {
        var mesh = BuiltInMeshes.Get(shape);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];

            // The capsule's core is the segment between its caps' centres.
            var core = shape == PrimitiveShape.Capsule ? new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0) : Vector3.Zero;
            // For a capsule point at height 0.2 the core point is also at 0.2, so the normal is
            // horizontal; at the tip, height 1, the core stops at 0.5 and the normal points
            // straight up.
            Near(Vector3.Normalize(p - core), mesh.Normals[i]);
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void RoundShapesGetCoarserAtLowerDetailButKeepTheirSize(PrimitiveShape shape)
    {
        var high = BuiltInMeshes.Get(shape, MeshDetail.High);
        var medium = BuiltInMeshes.Get(shape, MeshDetail.Medium);
        var low = BuiltInMeshes.Get(shape, MeshDetail.Low);
        Assert.True(high.TriangleCount > medium.TriangleCount && medium.TriangleCount > low.TriangleCount);
        // Radius and height are compared between the two extreme levels, so dropping detail must
        // not make a shape visibly shrink.
        Assert.Equal(high.GetBoundingSphere().Radius, low.GetBoundingSphere().Radius, 3);
        Assert.Equal(high.GetBounds().Max.Y, low.GetBounds().Max.Y, 4);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Quad)]
    public void FlatShapesHaveOneLevelOfDetail(PrimitiveShape shape) =>
        Assert.Same(BuiltInMeshes.Get(shape), BuiltInMeshes.Get(shape, MeshDetail.Low));

    [Fact]
    public void ABoundingSphereHoldsEveryVertexAndFollowsChanges()
    {
        // The sphere's centre and radius are compared exactly, with no tolerance, unlike most
        // vector checks here.
        Assert.Equal((Vector3.Zero, 0.5f), BuiltInMeshes.Get(PrimitiveShape.Sphere).GetBoundingSphere());
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(1, 0, 0), new Vector3(3, 0, 0) });
        // The ends at x = 1 and x = 3 give centre 2 and radius 1. Reading the sphere here, before
        // the vertices change, makes the next check fail if an old result were kept.
        Assert.Equal((new Vector3(2, 0, 0), 1f), mesh.GetBoundingSphere());
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, 4, 0) });
        Assert.Equal((new Vector3(0, 2, 0), 2f), mesh.GetBoundingSphere());
    }

    [Fact]
    public void BuiltInMeshesAreSharedAndCannotBeChanged()
    {
        var cube = BuiltInMeshes.Get(PrimitiveShape.Cube);
        Assert.Same(cube, BuiltInMeshes.Get(PrimitiveShape.Cube));
        Assert.True(cube.IsReadOnly);
        // Since callers share one instance, a successful write would alter the shape for all of
        // them; both setting and clearing must throw.
        Assert.Throws<InvalidOperationException>(() => cube.SetVertices(new[] { Vector3.Zero }));
        Assert.Throws<InvalidOperationException>(() => cube.Clear());
        Assert.Throws<ArgumentOutOfRangeException>(() => BuiltInMeshes.Get((PrimitiveShape)99));
    }

    [Fact]
    public void AFanRebuiltEveryFrameFollowsItsNewVerticesAndFacesUp()
    {
        var mesh = new Mesh("Cone");
        Fan(mesh, rays: 20, reach: 10f);
        Assert.Equal(22, mesh.VertexCount);
        Assert.Equal(20, mesh.TriangleCount);
        // Fan sets no normals, so these are worked out by the mesh from its triangles. The slice
        // leaves out the apex at index 0.
        foreach (var normal in mesh.Normals[1..])
        {
            Near(Vector3.UnitY, normal);
        }

        // The version only has to grow, not by a fixed step, because one rebuild calls several
        // setters.
        var version = mesh.Version;
        Fan(mesh, rays: 20, reach: 4f);
        Assert.True(mesh.Version > version);
        // With 20 rays the point at i = 10 has angle 0 and lies on +Z at the full reach, so the
        // largest Z equals the new reach of 4.
        Assert.Equal(4f, mesh.GetBounds().Max.Z, 3);

        // Shrinking from 22 to 8 vertices means the old triangles point past the end when the new
        // vertices arrive, and the rebuild must cope with that.
        Fan(mesh, rays: 6, reach: 4f);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(6, mesh.TriangleCount);
        Assert.Equal(8, mesh.TexCoords.Length);
    }

    [Fact]
    public void FewerVerticesDropTrianglesThatNoLongerFitAndBadTrianglesAreRefused()
    {
        var mesh = new Mesh();
        Fan(mesh, rays: 10, reach: 1f);
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ });
        // The fan's first triangle, 0, 1, 2, would still fit the three vertices, but others reach
        // up to index 11. The count of zero shows that the whole list goes, not just the triangles
        // that are out of range.
        Assert.Equal(0, mesh.TriangleCount);

        // Three vertices allow indices 0 to 2, so 3 is the first bad one. The next call fails for
        // another reason: two indices do not make a whole triangle.
        var error = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Contains("Index 3", error.Message);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }));
        // The refused lists leave nothing behind; the mesh still has no triangles.
        Assert.Equal(0, mesh.TriangleCount);
    }

    [Fact]
    public void ColoursAndTextureCoordinatesApplyOnlyWithOnePerVertex()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        mesh.SetColors(new[] { Color.Red, Color.Green });
        mesh.SetTexCoords(new[] { Vector2.Zero });
        // A wrong count of colours or texture coordinates does not throw. The mesh then reads as
        // if it had none, until a list with one entry per vertex arrives.
        Assert.False(mesh.HasColors);
        Assert.True(mesh.Colors.IsEmpty);
        Assert.True(mesh.TexCoords.IsEmpty);

        mesh.SetColors(new[] { Color.Red, Color.Green, Color.Blue });
        Assert.True(mesh.HasColors);
        Assert.Equal(Color.Blue, mesh.Colors[2]);
    }

    [Fact]
    public void HandSetNormalsLastUntilTheShapeChanges()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        Near(Vector3.UnitY, mesh.Normals[0]);

        // The first normal has length 2 and is read back with length 1, so the mesh normalizes
        // what it is given. A list of the wrong length throws, unlike colours.
        mesh.SetNormals(new[] { new Vector3(0, 0, 2), Vector3.UnitZ, Vector3.UnitZ });
        Near(Vector3.UnitZ, mesh.Normals[0]);
        Assert.Throws<ArgumentException>(() => mesh.SetNormals(new[] { Vector3.UnitZ }));

        // The triangle 0, +Z, +X faces +Y, so recalculating replaces the hand-set +Z normals with
        // the geometric ones.
        mesh.RecalculateNormals();
        Near(Vector3.UnitY, mesh.Normals[0]);
    }

    // A flat fan like a sight cone: the origin, then rays + 1 points on an arc around +Z, clockwise from above.
    private static void Fan(Mesh mesh, int rays, float reach)
    {
        var vertices = new List<Vector3> { Vector3.Zero };
        var triangles = new List<int>();
        for (var i = 0; i <= rays; i++)
        {
            // Angles run from -45 to 45 degrees inclusive, which is why the loop makes rays + 1
            // points. 90f keeps the division in floating point.
            var angle = (-45f + (90f * i / rays)) * MathF.PI / 180f;
            vertices.Add(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * reach);
            if (i < rays)
            {
                // Arc point i is stored at index i + 1 because the apex takes index 0. The last
                // point starts no triangle, so 20 rays give 22 vertices and 20 triangles.
                triangles.AddRange(new[] { 0, i + 1, i + 2 });
            }
        }

        // Vertices go in first: triangle indices are checked against the current vertices, and
        // texture coordinates count only when there is one per vertex.
        mesh.SetVertices(vertices);
        mesh.SetTexCoords(Enumerable.Repeat(Vector2.Zero, vertices.Count).ToList());
        mesh.SetTriangles(triangles);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
