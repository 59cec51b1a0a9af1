using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Dohyo.Engine;

/// <summary>Ray casts against the colliders on a set of layers.</summary>
/// <remarks>
/// A ray that starts inside a collider does not hit that collider. Hits count when they are closer than the
/// maximum distance. No cast allocates, except <c>RaycastAll</c> returning a new array. Casts are not
/// re-entrant: they must not be started from another thread.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost rayPostAll;
    private readonly List<RaycastHit> scratchHits = new();
    private List<RaycastHit> rayResults = null!;
    private int rayMask;
    private bool rayTriggers;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;
    private float rayMaxDistance;

    /// <summary>Casts a ray and reports the nearest collider on the layers of <paramref name="layerMask"/>.</summary>
    /// <param name="origin">Where the ray starts, in world space.</param>
    /// <param name="direction">Its direction; any length but zero.</param>
    /// <param name="hit">The nearest hit, or default when there is none.</param>
    /// <param name="maxDistance">How far the ray reaches; unlimited by default.</param>
    /// <param name="layerMask">The layers whose colliders the ray can hit; every layer by default.</param>
    /// <param name="hitTriggers">Whether trigger colliders are hit.</param>
    /// <returns>True when something was hit.</returns>
    /// <exception cref="ArgumentException">The direction is zero or not finite, or the distance is negative or not a number.</exception>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        BeginRay(origin, direction, maxDistance, layerMask, hitTriggers);
        hit = default;
        if (maxDistance == 0f)
        {
            return false;
        }

        JVector from = rayOrigin;
        JVector along = rayDirection;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(from, along, rayPre, rayPostNearest, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(from, along, maxDistance, rayPre, rayPostNearest, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(shape.Collider, rayOrigin + (rayDirection * lambda), normal, lambda);
        return true;
    }

    /// <summary>True when a ray hits any collider on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, bool hitTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider a ray passes through, nearest first, in a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        CollectAll(origin, direction, scratchHits, maxDistance, layerMask, hitTriggers);
        return scratchHits.ToArray();
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every collider the ray passes through, nearest first.</summary>
    /// <returns>The number of hits.</returns>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectAll(origin, direction, results, maxDistance, layerMask, hitTriggers);
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits along the ray, as many as it holds, nearest first.</summary>
    /// <returns>The number of hits written.</returns>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        CollectAll(origin, direction, scratchHits, maxDistance, layerMask, hitTriggers);
        var count = Math.Min(results.Length, scratchHits.Count);
        for (var i = 0; i < count; i++)
        {
            results[i] = scratchHits[i];
        }

        return count;
    }

    private void CollectAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, bool hitTriggers)
    {
        BeginRay(origin, direction, maxDistance, layerMask, hitTriggers);
        results.Clear();
        if (maxDistance == 0f)
        {
            return;
        }

        rayResults = results;
        JVector from = rayOrigin;
        JVector along = rayDirection;
        if (float.IsPositiveInfinity(maxDistance))
        {
            world.DynamicTree.RayCast(from, along, rayPre, rayPostAll, out _, out _, out _);
        }
        else
        {
            world.DynamicTree.RayCast(from, along, maxDistance, rayPre, rayPostAll, out _, out _, out _);
        }

        rayResults = null!;

        // Insertion sort: few hits, and no comparer delegate to allocate.
        for (var i = 1; i < results.Count; i++)
        {
            var item = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].Distance > item.Distance)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = item;
        }
    }

    private void BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        var length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length))
        {
            throw new ArgumentException($"A ray needs a finite direction that is not zero, not {direction}.", nameof(direction));
        }

        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            throw new ArgumentException($"A ray needs a finite origin, not {origin}.", nameof(origin));
        }

        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A ray's length must be zero or more.");
        }

        EnsureSynced();
        rayOrigin = origin;
        rayDirection = direction / length;
        rayMaxDistance = maxDistance;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape)
        {
            return false;
        }

        var collider = shape.Collider;
        return collider.registered
            && (rayMask & (1 << collider.SceneObject.Layer)) != 0
            && (rayTriggers || !collider.IsTrigger);
    }

    // The library reports a ray that starts inside a shape as a hit at distance 0 with no normal: skip it.
    private bool RayPostNearest(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    private bool RayPostAll(DynamicTree.RayCastResult result)
    {
        if (RayPostNearest(result) && result.Lambda < rayMaxDistance && result.Entity is ColliderShape shape)
        {
            rayResults.Add(new RaycastHit(shape.Collider, rayOrigin + (rayDirection * result.Lambda), result.Normal, result.Lambda));
        }

        // Rejecting every hit keeps the search going through the whole ray.
        return false;
    }
}
