/*
 * Compares what the pointer ray hits each frame with what was hovered before, and raises enter and
 * exit only for the differences. With detectMultipleObjects off, one nearest hit is tracked in
 * curHoveredObject; with it on, a capped set is tracked in curHoveredObjects. Both paths deliver
 * through Enter and Exit, which gather the object's listeners into reused buffers and call them in
 * turn.
 */
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Tells 3D objects when the pointer starts and stops hovering over them: every frame a ray from the main
/// camera through the pointer, and <see cref="IZPointerEnter"/> and <see cref="IZPointerExit"/> on the
/// objects it hits (looked up on the hit object itself, not its parents or children).
/// </summary>
public sealed class ZPointerEventSystem3D : Component
{
    /// <summary>Report every object along the ray (up to <see cref="maxMultipleObjects"/>), not only the nearest.</summary>
    public bool detectMultipleObjects = true;

    public int maxMultipleObjects = 2;

    public LayerMask detectableLayers = LayerMask.Everything;

    [NotAuthored]
    public Camera? cam;

    [NotAuthored]
    public SceneObject? curHoveredObject;

    [NotAuthored]
    public readonly List<SceneObject> curHoveredObjects = new();

    /// <summary>This frame's hits, nearest first.</summary>
    [NotAuthored]
    public RaycastHit[] curRayHits = Array.Empty<RaycastHit>();

    [NotAuthored]
    public readonly List<SceneObject> curRayHitList = new();

    private readonly List<IZPointerEnter> enterBuffer = new();
    private readonly List<IZPointerExit> exitBuffer = new();

    protected override void OnFirstFrame() => cam = Camera.Main;

    protected override void OnEveryFrame()
    {
        // The camera is looked up again once the kept one no longer exists. If there is none, the
        // frame ends here and the hovered state stays as it was, with no exits sent.
        if (!cam.Exists())
        {
            cam = Camera.Main;
            if (cam == null)
            {
                return;
            }
        }

        var ray = cam!.ScreenPointToRay(Runtime.Input.PointerPosition);
        var physics = Runtime.Physics;
        if (!detectMultipleObjects)
        {
            if (physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, detectableLayers.Value))
            {
                var hitObject = hit.SceneObject;
                // Staying on the same object raises nothing. Moving from A to B sends A's exit
                // before B's enter.
                if (!ReferenceEquals(hitObject, curHoveredObject))
                {
                    Exit(curHoveredObject);
                    Enter(hitObject);
                    curHoveredObject = hitObject;
                }
            }
            else if (curHoveredObject != null)
            {
                Exit(curHoveredObject);
                curHoveredObject = null;
            }

            return;
        }

        // The array's length caps the hits, so it is replaced only when the limit changes. A limit
        // of 0 or less skips the cast and counts as no hit, which makes every hovered object exit.
        var limit = Math.Max(0, maxMultipleObjects);
        if (curRayHits.Length != limit)
        {
            curRayHits = new RaycastHit[limit];
        }

        var count = limit == 0 ? 0 : physics.RaycastAll(ray.Origin, ray.Direction, curRayHits.AsSpan(), float.PositiveInfinity, detectableLayers.Value);
        curRayHitList.Clear();
        if (count == 0)
        {
            for (var i = 0; i < curHoveredObjects.Count; i++)
            {
                Exit(curHoveredObjects[i]);
            }

            curHoveredObjects.Clear();
            return;
        }

        // Only the first count entries belong to this frame; later ones may be left from earlier
        // casts. An object hit twice enters once, because it is already in the hovered list the
        // second time.
        for (var i = 0; i < count; i++)
        {
            var hitObject = curRayHits[i].SceneObject;
            curRayHitList.Add(hitObject);
            if (!curHoveredObjects.Contains(hitObject))
            {
                Enter(hitObject);
                curHoveredObjects.Add(hitObject);
            }
        }

        // Exits follow enters here: with A and B hovered and B and C hit, C enters, then A exits,
        // leaving B and C.
        for (var i = 0; i < curHoveredObjects.Count; i++)
        {
            if (!curRayHitList.Contains(curHoveredObjects[i]))
            {
                Exit(curHoveredObjects[i]);
                curHoveredObjects.RemoveAt(i);
                // Removal shifts the next object into this index, so stepping back keeps it from
                // being skipped.
                i--;
            }
        }
    }

    private void Enter(SceneObject? obj)
    {
        // An object that is gone gets no call, yet the callers still drop it from the hovered
        // state.
        if (!obj.Exists())
        {
            return;
        }

        obj!.GetComponents(enterBuffer);
        for (var i = 0; i < enterBuffer.Count; i++)
        {
            enterBuffer[i].OnZPointerEnter();
        }

        enterBuffer.Clear();
    }

    private void Exit(SceneObject? obj)
    {
        if (!obj.Exists())
        {
            return;
        }

        obj!.GetComponents(exitBuffer);
        for (var i = 0; i < exitBuffer.Count; i++)
        {
            exitBuffer[i].OnZPointerExit();
        }

        exitBuffer.Clear();
    }
}
