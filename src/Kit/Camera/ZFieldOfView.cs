using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// A horizontal sight cone: every frame it casts a fan of rays around the object's facing, reports the watched
/// objects that come into sight and leave it, and rebuilds a flat fan mesh on its object's
/// <see cref="MeshRenderer"/>, cut short wherever a blocking object stops the view.
/// </summary>
/// <remarks>
/// Only the first object on a ray is tested for detection, so a watched object behind another on that ray is
/// not seen by it; the drawn fan passes through watched objects and stops at blockers only. A watched object on
/// a blocking layer is both reported and cuts the ray. The fan reuses its buffers: a frame allocates nothing.
/// </remarks>
public sealed class ZFieldOfView : Component
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>Invoked with an object when it comes into sight.</summary>
    [NotAuthored]
    public SceneObjectEvent OnSightEnter = new();

    /// <summary>Invoked with an object when it leaves sight.</summary>
    [NotAuthored]
    public SceneObjectEvent OnSightExit = new();

    /// <summary>Layers that stop the view.</summary>
    public LayerMask blocksVision;

    /// <summary>Layers whose objects are reported.</summary>
    public LayerMask detectables;

    /// <summary>Opening angle of the cone, degrees, 0 to 360.</summary>
    public float fov = 90f;

    /// <summary>Reach of the view in world units.</summary>
    public float distance = 10f;

    /// <summary>Angular steps of the fan, 3 to 100; the fan has one ray more.</summary>
    public int rays = 20;

    [NotAuthored]
    public LayerMask allDetectableLayers;

    [NotAuthored]
    public float angleStep;

    [NotAuthored]
    public Mesh? fovMesh;

    /// <summary>The objects seen in the last frame, in the order they came into sight.</summary>
    [NotAuthored]
    public List<SceneObject> objectsInSight = new();

    private List<SceneObject> seen = new();
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector2[] texCoords = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();

    /// <summary>Sets the opening angle; the rays spread over it at once.</summary>
    public void SetFOV(int value)
    {
        fov = value;
        angleStep = value / (float)rays;
    }

    public void SetDistance(float value) => distance = value;

    protected override void OnFirstFrame()
    {
        angleStep = fov / rays;
        fovMesh = new Mesh("Field Of View");
        if (GetComponent<MeshRenderer>() is { } display)
        {
            display.Mesh = fovMesh;
        }

        allDetectableLayers = blocksVision.Value | detectables.Value;
        Sweep();
    }

    protected override void OnEveryFrame()
    {
        if (fovMesh != null)
        {
            Sweep();
        }
    }

    private static bool Belongs(LayerMask mask, int layer) => (mask.Value & (1 << layer)) != 0;

    private void Sweep()
    {
        var count = Math.Max(rays, 0);
        EnsureBuffers(count);

        var transform = Transform;
        var origin = transform.Position;
        var forward = transform.Forward;
        var a = AngleDegrees(Vector3.UnitZ, forward);
        var heading = Vector3.Cross(Vector3.UnitZ, forward).Y < 0f ? 360f - a : a;

        seen.Clear();
        vertices[0] = Vector3.Zero;
        var physics = Runtime.Physics;
        for (var i = 0; i <= count; i++)
        {
            var angle = (heading - (fov * 0.5f) + (angleStep * i)) * Deg2Rad;
            var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var reach = distance;
            if (physics.Raycast(origin, direction, out var hit, distance, allDetectableLayers.Value))
            {
                var target = hit.SceneObject;
                if (Belongs(detectables, target.Layer))
                {
                    if (!seen.Contains(target))
                    {
                        seen.Add(target);
                    }

                    if (!objectsInSight.Contains(target))
                    {
                        objectsInSight.Add(target);
                        OnSightEnter.Invoke(target);
                    }

                    // The fan goes on through a watched object, to the first blocker behind it.
                    if (physics.Raycast(origin, direction, out var block, distance, blocksVision.Value))
                    {
                        reach = Vector3.Distance(origin, block.Point);
                    }
                }

                if (Belongs(blocksVision, target.Layer))
                {
                    reach = Vector3.Distance(origin, hit.Point);
                }
            }

            vertices[i + 1] = transform.InverseTransformPoint(origin + (direction * reach));
            if (i < count)
            {
                triangles[(i * 3) + 0] = 0;
                triangles[(i * 3) + 1] = i + 1;
                triangles[(i * 3) + 2] = i + 2;
            }
        }

        for (var i = 0; i < objectsInSight.Count; i++)
        {
            if (!seen.Contains(objectsInSight[i]))
            {
                OnSightExit.Invoke(objectsInSight[i]);
            }
        }

        // The seen list becomes the objects in sight; the old list is reused next frame.
        (objectsInSight, seen) = (seen, objectsInSight);
        seen.Clear();

        fovMesh!.SetVertices(vertices.AsSpan(0, count + 2));
        fovMesh.SetTexCoords(texCoords.AsSpan(0, count + 2));
        fovMesh.SetTriangles(triangles.AsSpan(0, count * 3));
    }

    private static float AngleDegrees(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) / Deg2Rad;
    }

    private void EnsureBuffers(int count)
    {
        if (vertices.Length != count + 2)
        {
            vertices = new Vector3[count + 2];
            texCoords = new Vector2[count + 2];
            triangles = new int[count * 3];
        }
    }
}
