/*
 * Builds groups of coloured primitive parts in code and checks how StaticBatch merges them: which
 * renderers stop drawing, where the merged geometry lies, and when a merged mesh is used again.
 * The constructor starts a host on an empty scene, and the tests then make their own objects in
 * it. A test adds its parts first, then the StaticBatch, and then steps the host so that the merge
 * happens; one case calls BuildNow instead, while the group is inactive. Results are read from the
 * batch's lists and from the host's render list.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class StaticBatchTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    public StaticBatchTests()
    {
        content.Scene("Main", "[]");
        host = content.Start();
    }

    /// <summary>
    /// Read from the running host at each use, so a check made after a change sees the list as it
    /// is then.
    /// </summary>
    private RenderList<MeshRenderer> Drawn => host.Runtime.Rendering.MeshRenderers;

    public void Dispose()
    {
        // The host goes first because it was started from the content that is deleted next.
        host.Dispose();
        content.Dispose();
    }

    [Fact]
    public void PartsThatLookAlikeAreMergedIntoOneMeshAndStopDrawingOnTheirOwn()
    {
        var root = new SceneObject("Scenery");
        root.Transform.Position = new Vector3(10, 0, 0);
        var reds = Enumerable.Range(0, 3).Select(i => Part(root, PrimitiveShape.Cube, Red, new Vector3(i * 2, 0, 0))).ToList();
        var blues = Enumerable.Range(0, 2).Select(i => Part(root, PrimitiveShape.Sphere, Blue, new Vector3(0, 0, i * 2))).ToList();
        var lone = Part(root, PrimitiveShape.Cube, Color.Green, new Vector3(0, 5, 0));
        var batch = root.AddComponent<StaticBatch>();
        host.Step();

        // Three red cubes make one batch and two blue spheres the other. The green cube has no
        // partner and keeps drawing itself, which gives the 3 drawn renderers: two merged and one
        // alone.
        Assert.Equal(2, batch.Batches.Count);
        Assert.All(reds.Concat(blues), r => Assert.False(Drawn.Contains(r)));
        Assert.True(Drawn.Contains(lone));
        Assert.Equal(3, Drawn.Count);

        var red = batch.Batches.Select(b => b.GetComponent<MeshRenderer>()!).Single(r => r.color == Red);
        Assert.True(red.Transform.IsChildOf(root.Transform));
        // A cube has 24 vertices, four for each of its six faces, so that each face has its own
        // normals.
        Assert.Equal(3 * 24, red.SharedMesh.VertexCount);
        // The bounds are in the group's space: the cubes sit at x = 0, 2 and 4, which gives -0.5
        // to 4.5 although the group stands at x = 10.
        var (min, max) = red.SharedMesh.GetBounds();
        Near(new Vector3(-0.5f), min);
        Near(new Vector3(4.5f, 0.5f, 0.5f), max);

        // The batch sits in the group's space: moving the group moves the merged parts.
        root.Transform.Position = new Vector3(0, 3, 0);
        Near(new Vector3(4.5f, 3.5f, 0.5f), red.Transform.TransformPoint(max));
    }

    [Fact]
    public void PerParentKeepsEachBonesPartsUnderItsBoneSoTheyMoveWithIt()
    {
        var rig = new SceneObject("Rig");
        var arm = Bone(rig, "Arm", new Vector3(1, 1, 0));
        var hand = Bone(arm.SceneObject, "Hand", new Vector3(0, -1, 0));
        Part(arm.SceneObject, PrimitiveShape.Capsule, Red, Vector3.Zero);
        Part(arm.SceneObject, PrimitiveShape.Sphere, Red, new Vector3(0, -0.5f, 0));
        Part(hand.SceneObject, PrimitiveShape.Sphere, Red, Vector3.Zero);
        Part(hand.SceneObject, PrimitiveShape.Sphere, Red, new Vector3(0.2f, 0, 0));
        var batch = rig.AddComponent<StaticBatch>();
        // Set before the step that merges. All four parts are red, so it is the parent that splits
        // them into two batches.
        batch.perParent = true;
        host.Step();

        Assert.Equal(2, batch.Batches.Count);
        Assert.Contains(batch.Batches, b => b.Transform.Parent == arm);
        Assert.Contains(batch.Batches, b => b.Transform.Parent == hand);

        var handBatch = batch.Batches.Single(b => b.Transform.Parent == hand);
        hand.LocalRotation = Rotations.FromEuler(0, 0, 90);
        // The hand's spheres at x = 0 and 0.2 have their middle at 0.1. A quarter turn about Z
        // carries that to y = 0.1, and the hand's world position, (1, 1, 0) + (0, -1, 0), makes it
        // (1, 0.1, 0).
        var (centre, _) = handBatch.GetComponent<MeshRenderer>()!.SharedMesh.GetBoundingSphere();
        Near(new Vector3(1, 0.1f, 0), handBatch.Transform.TransformPoint(centre));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeeThroughPartsOwnMeshesAndHiddenPartsAreLeftAlone(bool mergedWhileOff)
    {
        // Merged while the group is switched off (a fighter hidden until later), it merges what it will draw once on.
        var root = new SceneObject("Scenery");
        root.SetActive(!mergedWhileOff);
        var glass = Part(root, PrimitiveShape.Cube, Red.WithAlpha(0.5f), Vector3.Zero);
        // A second identical see-through part, so that lacking a partner can't be what keeps the
        // first one out of the merge.
        var glass2 = Part(root, PrimitiveShape.Cube, Red.WithAlpha(0.5f), Vector3.One);
        var own = Part(root, PrimitiveShape.Cube, Red, Vector3.Zero);
        own.Mesh = new Mesh();
        var hidden = Part(root, PrimitiveShape.Cube, Red, Vector3.Zero);
        // Switched off itself, unlike parts that are inactive only through their group, so it is
        // left out in both cases and draws on its own once it is activated.
        hidden.SceneObject.SetActive(false);
        var kept = Part(root, PrimitiveShape.Cube, Red, Vector3.Zero);
        var kept2 = Part(root, PrimitiveShape.Cube, Red, Vector3.Zero);
        var batch = root.AddComponent<StaticBatch>();
        if (mergedWhileOff)
        {
            batch.BuildNow();
            Assert.Equal(new[] { kept, kept2 }, batch.Merged);
            root.SetActive(true);
        }

        host.Step();

        // With the merge done beforehand, this also shows that switching the group on and stepping
        // neither adds to the merged parts nor makes a second batch.
        Assert.Equal(new[] { kept, kept2 }, batch.Merged);
        Assert.Single(batch.Batches);
        Assert.False(Drawn.Contains(kept) || Drawn.Contains(kept2));
        Assert.True(Drawn.Contains(glass) && Drawn.Contains(glass2) && Drawn.Contains(own));
        hidden.SceneObject.SetActive(true);
        Assert.True(Drawn.Contains(hidden));
    }

    [Fact]
    public void AMirroredPartStillFacesOutwards()
    {
        var root = new SceneObject("Scenery");
        Part(root, PrimitiveShape.Sphere, Red, new Vector3(-3, 0, 0));
        // A negative scale on one axis reverses the winding of the triangles, so they would face
        // inwards if their corners were copied in the same order.
        Part(root, PrimitiveShape.Sphere, Red, new Vector3(3, 0, 0)).Transform.LocalScale = new Vector3(-1, 1, 1);
        var batch = root.AddComponent<StaticBatch>();
        host.Step();

        var mesh = batch.Batches[0].GetComponent<MeshRenderer>()!.SharedMesh;
        var p = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var middle = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
            // The spheres lie wholly on either side of x = 0, so the sign of a triangle's middle
            // tells which centre it belongs to: x = -3.2 gives -3.
            var centre = new Vector3(MathF.Sign(middle.X) * 3f, 0, 0);
            // The cross product of two edges points to the side the winding faces. The stored
            // normals are checked separately, because either could be wrong while the other is
            // right.
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            Assert.True(Vector3.Dot(face, middle - centre) > 0f, $"triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(mesh.Normals[t[i]], middle - centre) > 0f, $"the normals of triangle {i / 3} point inwards");
        }
    }

    [Fact]
    public void TheMergedMeshesComeInThreeLevelsOfDetail()
    {
        var root = new SceneObject("Scenery");
        Part(root, PrimitiveShape.Sphere, Red, Vector3.Zero);
        Part(root, PrimitiveShape.Cylinder, Red, Vector3.One);
        var batch = root.AddComponent<StaticBatch>();
        host.Step();

        var renderer = batch.Batches[0].GetComponent<MeshRenderer>()!;
        var high = renderer.GetMesh(MeshDetail.High).VertexCount;
        var medium = renderer.GetMesh(MeshDetail.Medium).VertexCount;
        var low = renderer.GetMesh(MeshDetail.Low).VertexCount;
        // Sphere and cylinder share a colour and so one mesh, whose finest level keeps the
        // vertices of both; the coarser levels must each have strictly fewer.
        Assert.Equal(BuiltInMeshes.Get(PrimitiveShape.Sphere).VertexCount + BuiltInMeshes.Get(PrimitiveShape.Cylinder).VertexCount, high);
        Assert.True(high > medium && medium > low, $"{high} > {medium} > {low}");
    }

    [Fact]
    public void TheSameSceneryMergedAgainGetsTheEarlierMeshesUnlessTheyChangedOrThePartsDiffer()
    {
        // Each call makes a new group with cubes at 0, gap and 2 × gap, so a mesh shared between
        // two calls comes from reuse and not from the same batch.
        StaticBatch Build(float gap)
        {
            var root = new SceneObject("Scenery");
            for (var i = 0; i < 3; i++)
            {
                Part(root, PrimitiveShape.Cube, Red, new Vector3(i * gap, 0, 0));
            }

            var batch = root.AddComponent<StaticBatch>();
            host.Step();
            return batch;
        }

        // Single throws unless the group gave exactly one batch.
        Mesh Merged(StaticBatch batch) => batch.Batches.Single().GetComponent<MeshRenderer>()!.SharedMesh;

        var first = Merged(Build(2));
        Assert.Same(first, Merged(Build(2)));

        // Parts placed otherwise are merged anew, and come out placed as they are.
        var apart = Merged(Build(3));
        Assert.NotSame(first, apart);
        // The last cube is at 2 × 3 = 6 and reaches 6.5.
        Near(new Vector3(6.5f, 0.5f, 0.5f), apart.GetBounds().Max);

        // A merged mesh someone changed is not handed to the next batch.
        first.RecalculateNormals();
        var again = Merged(Build(2));
        // The rebuilt mesh has the same extent as the first, 2 × 2 + 0.5 = 4.5, so only comparing
        // references tells the two apart.
        Assert.NotSame(first, again);
        Near(new Vector3(4.5f, 0.5f, 0.5f), again.GetBounds().Max);
    }

    /// <summary>
    /// The position is local to the parent, since the pose is not kept on attaching. The renderer
    /// is returned so that a test can still change its scale, mesh or activity before the merge.
    /// </summary>
    private static MeshRenderer Part(SceneObject parent, PrimitiveShape shape, Color colour, Vector3 position)
    {
        var obj = new SceneObject($"{shape}");
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.shape = shape;
        renderer.color = colour;
        return renderer;
    }

    /// <summary>
    /// A bone has no renderer: it adds nothing to the drawn list and serves only as a parent for
    /// parts.
    /// </summary>
    private static Transform Bone(SceneObject parent, string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.Transform.LocalPosition = position;
        return obj.Transform;
    }

    /// <summary>
    /// Compares by distance, within 0.001, because transformed positions carry rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
