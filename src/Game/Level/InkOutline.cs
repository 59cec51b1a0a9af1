using System.Numerics;
using Dohyo.Engine;

/// <summary>
/// A dark ink line around the silhouette of the object's built-in shape, so that a light thing (the hint's white
/// hand) reads over light and dark tiles alike: a child draws the same shape turned inside out, a little larger and
/// unlit, so that only its far side shows, as a rim around the edges.
/// </summary>
/// <remarks>
/// The line is <see cref="width"/> world units wide on every side at the object's scale when it is created, even
/// on a stretched shape; afterwards it grows and shrinks with the object. The object needs a
/// <see cref="MeshRenderer"/> that shows a built-in shape. A copy of an outlined object (a clone) reuses the line it
/// copied rather than adding a second one.
/// </remarks>
public sealed class InkOutline : Component
{
    /// <summary>The name of the child that draws the line.</summary>
    public const string LineName = "Ink Line";

    // The inside-out meshes, by shape and level of detail, shared like the built-in meshes they are made from.
    private static readonly Lazy<Mesh>[] insideOutMeshes = Enumerable.Range(0, 6 * 3).Select(MakeLazy).ToArray();

    /// <summary>The line's colour.</summary>
    public Color color = new(0.16f, 0.09f, 0.07f);

    /// <summary>How wide the line is, in world units.</summary>
    public float width = 0.03f;

    /// <summary>The renderer of the line, once the outline has been created.</summary>
    [NotAuthored]
    public MeshRenderer? line;

    /// <summary>The built-in mesh of a shape at a level of detail, turned inside out: the same surface facing in, so
    /// only its far side is drawn.</summary>
    public static Mesh InsideOut(PrimitiveShape shape, MeshDetail detail)
    {
        if (!BuiltInMeshes.IsRound(shape))
        {
            detail = MeshDetail.High;
        }

        return insideOutMeshes[((int)shape * 3) + Math.Clamp((int)detail, 0, 2)].Value;
    }

    protected override void OnCreated()
    {
        if (GetComponent<MeshRenderer>() is not { } body)
        {
            return;
        }

        var lineObject = FindLineObject() ?? MakeLineObject();
        line = lineObject.GetComponent<MeshRenderer>() ?? lineObject.AddComponent<MeshRenderer>();
        line.shape = body.shape;
        line.color = color;
        line.unlit = true;
        line.SetMeshes(InsideOut(body.shape, MeshDetail.High), InsideOut(body.shape, MeshDetail.Medium), InsideOut(body.shape, MeshDetail.Low));

        // The same width on every side: each axis grows by twice the width over the shape's size along it.
        var (min, max) = BuiltInMeshes.Get(body.shape).GetBounds();
        var size = (max - min) * Vector3.Abs(Transform.LossyScale);
        lineObject.Transform.LocalPosition = Vector3.Zero;
        lineObject.Transform.LocalRotation = Quaternion.Identity;
        lineObject.Transform.LocalScale = new Vector3(Grown(size.X), Grown(size.Y), Grown(size.Z));
    }

    private float Grown(float size) => size > 1e-5f ? 1f + (2f * width / size) : 1f;

    private SceneObject? FindLineObject()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == LineName)
            {
                return child.SceneObject;
            }
        }

        return null;
    }

    private SceneObject MakeLineObject()
    {
        var lineObject = new SceneObject(LineName);
        lineObject.SetParent(Transform, keepWorldPose: false);
        return lineObject;
    }

    private static Lazy<Mesh> MakeLazy(int slot) => new(() =>
    {
        var shape = (PrimitiveShape)(slot / 3);
        var source = BuiltInMeshes.Get(shape, (MeshDetail)(slot % 3));
        var mesh = new Mesh(source.Name + " (inside out)");
        mesh.SetVertices(source.Vertices);
        var normals = new Vector3[source.VertexCount];
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = -source.Normals[i];
        }

        // Each triangle wound the other way round faces inwards.
        var triangles = source.Triangles.ToArray();
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        }

        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        return mesh;
    });
}
