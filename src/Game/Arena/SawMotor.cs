using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>Drives a saw around a loop of waypoints in straight legs at a constant speed.</summary>
/// <remarks>
/// Only the movement is here: a saw that kills carries a killer obstacle and a moving grid object. A leg of
/// no length (the next waypoint is where the saw already is) is skipped without waiting a frame, but a loop
/// whose every leg is empty waits a frame per lap so it never stalls the game.
/// </remarks>
public sealed class SawMotor : Component
{
    /// <summary>The parent of the waypoints; its children, in order, are the loop.</summary>
    public Transform? waypointParent;

    /// <summary>World units per second.</summary>
    public float movingSpeed = 10f;

    public int startWaypointIndex;

    [NotAuthored]
    public List<Transform> waypoints = new();

    [NotAuthored]
    public int targetWaypointIndex;

    protected override void OnCreated()
    {
        waypoints.Clear();
        if (waypointParent != null)
        {
            waypoints.AddRange(waypointParent.Children);
        }
    }

    protected override void OnFirstFrame()
    {
        if (waypoints.Count > 0 && movingSpeed > 0f)
        {
            StartTask(Patrol());
        }
    }

    private IEnumerator<Wait?> Patrol()
    {
        targetWaypointIndex = Math.Clamp(startWaypointIndex, 0, waypoints.Count - 1);
        var emptyLegs = 0;
        while (SceneObject.ActiveInHierarchy)
        {
            var from = Transform.Position;
            var to = waypoints[targetWaypointIndex].Position;
            var duration = Vector3.Distance(from, to) / movingSpeed;
            if (duration > 0f)
            {
                emptyLegs = 0;
                foreach (var t in TimedProgress.Over(Runtime.Time, duration))
                {
                    Transform.Position = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
                    yield return null;
                }
            }
            else if (++emptyLegs >= waypoints.Count)
            {
                emptyLegs = 0;
                yield return null;
            }

            Transform.Position = to;
            targetWaypointIndex = (targetWaypointIndex + 1) % waypoints.Count;
        }
    }
}
