/*
 * Checks the view cone by building small scenes and stepping frames by hand. Cone makes the eye at
 * the origin, Box places colliders on either the blocking or the watched layer, and a few steps
 * let the component cast its rays and rebuild its mesh. Tests then read the mesh vertices, the
 * sight events or the list of objects in sight. Vertex 0 is the apex and ray n ends at vertex n +
 * 1, which the index sums below depend on.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Camera;

public sealed class ZFieldOfViewTests
{
    private const int BlockerLayer = 8;
    private const int WatchedLayer = 9;

    /// <summary>
    /// The object stays inactive until the masks and the caller's own changes are set, so the
    /// component is first switched on with its final settings.
    /// </summary>
    private static ZFieldOfView Cone(Action<ZFieldOfView>? setUp = null, float yaw = 0f)
    {
        var obj = new SceneObject("Eye");
        obj.SetActive(false);
        obj.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        obj.AddComponent<MeshRenderer>();
        var cone = obj.AddComponent<ZFieldOfView>();
        cone.blocksVision = LayerMask.Of(BlockerLayer);
        cone.detectables = LayerMask.Of(WatchedLayer);
        setUp?.Invoke(cone);
        obj.SetActive(true);
        return cone;
    }

    private static SceneObject Box(string name, int layer, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>
    /// The angle is measured from +Z towards +X, in degrees between -180 and 180.
    /// </summary>
    private static float Yaw(Vector3 point) => MathF.Atan2(point.X, point.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(0f, -45f, 45f)]
    [InlineData(90f, 45f, 135f)]
    public void TheDefaultFanHas21RaysFourAndAHalfDegreesApartAroundTheHeading(float yaw, float first, float last)
    {
        using var tasks = new TaskRun();
        var cone = Cone(yaw: yaw);
        tasks.Run.Step();

        var mesh = cone.fovMesh!;
        Assert.Equal(22, mesh.VertexCount);
        Assert.Equal(20, mesh.TriangleCount);
        Assert.Equal(4.5f, cone.angleStep);
        var world = mesh.Vertices.ToArray().Select(cone.Transform.TransformPoint).ToArray();
        Assert.Equal(Vector3.Zero, world[0]);
        Assert.Equal(first, Yaw(world[1]), 2);
        // An expected angle past 180 would read as negative from Yaw, so 360 is added before
        // comparing.
        Assert.Equal(last, Yaw(world[^1]) < 0f && last > 90f ? Yaw(world[^1]) + 360f : Yaw(world[^1]), 2);
        Assert.All(world.Skip(1), v => Assert.Equal(10f, v.Length(), 3));
    }

    [Fact]
    public void ABlockerShortensTheRaysThatHitIt()
    {
        using var tasks = new TaskRun();
        Box("Wall", BlockerLayer, new Vector3(0f, 0f, 4.5f), new Vector3(2f, 2f, 1f));
        var cone = Cone();
        tasks.Run.Step();

        var lengths = cone.fovMesh!.Vertices.ToArray().Skip(1).Select(v => v.Length()).ToArray();
        // Ray 10 of 0 to 20 points straight ahead (-45 + 10 * 4.5 = 0) and meets the wall's front
        // face at 4.5 - 0.5 = 4. The outer rays pass beside the wall, which is only 2 wide.
        Assert.Equal(4f, lengths[10], 3);
        Assert.Equal(10f, lengths[0], 3);
        Assert.Equal(10f, lengths[^1], 3);
    }

    [Fact]
    public void AWatchedObjectEntersOnceLeavesWhenNoRayHitsItAndAWallHidesIt()
    {
        using var tasks = new TaskRun();
        var target = Box("Target", WatchedLayer, new Vector3(0f, 0f, 6f), new Vector3(2f, 2f, 2f));
        // At x = 30 the wall is beyond the 10 unit reach; moving it to z = 3 puts it between the
        // eye and the target.
        var wall = Box("Wall", BlockerLayer, new Vector3(30f, 0f, 0f), new Vector3(6f, 2f, 0.5f));
        var cone = Cone();
        var log = new List<string>();
        cone.OnSightEnter.AddListener(o => log.Add("enter " + o.Name));
        cone.OnSightExit.AddListener(o => log.Add("exit " + o.Name));

        // The second frame shows that staying in sight raises no further enter event.
        tasks.Run.Step(2);
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        tasks.Run.Step(2);
        wall.Transform.Position = new Vector3(30f, 0f, 0f);
        tasks.Run.Step();
        target.Transform.Position = new Vector3(0f, 0f, -6f);
        tasks.Run.Step(2);

        Assert.Equal(new[] { "enter Target", "exit Target", "enter Target", "exit Target" }, log);
        Assert.Empty(cone.objectsInSight);
    }

    [Fact]
    public void TheFanPassesThroughAWatchedObjectToTheBlockerBehindIt()
    {
        using var tasks = new TaskRun();
        Box("Target", WatchedLayer, new Vector3(0f, 0f, 3f), new Vector3(0.5f, 2f, 0.5f));
        Box("Wall", BlockerLayer, new Vector3(0f, 0f, 7.25f), new Vector3(1f, 2f, 0.5f));
        var cone = Cone();
        tasks.Run.Step();

        // Vertex 11 is the middle ray; it ends at the wall's face, 7.25 - 0.25 = 7, not at the
        // target near 3.
        Assert.Equal(7f, cone.fovMesh!.Vertices[11].Length(), 3);
        Assert.Single(cone.objectsInSight);
    }

    [Fact]
    public void SettingTheOpeningSpreadsTheRaysAtOnce()
    {
        using var tasks = new TaskRun();
        var cone = Cone();
        tasks.Run.Step();

        cone.SetFOV(180);

        // 180 degrees over 20 gaps gives 9, read without stepping another frame.
        Assert.Equal(9f, cone.angleStep);
    }
}
