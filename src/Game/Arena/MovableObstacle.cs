using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>A carrier that shuttles its obstacle child one unit back and forth along its right or up axis.</summary>
/// <remarks>The shuttle starts on the first frame with no pause and runs while the object is active.</remarks>
public sealed class MovableObstacle : Component
{
    /// <summary>Seconds the obstacle rests at each end.</summary>
    public float waitTime = 1f;

    /// <summary>Seconds one leg takes.</summary>
    public float movingDuration = 2f;

    public MovementOrientation orientation;

    /// <summary>The easing of each leg.</summary>
    public EasingType motionType = new(MotionType.EaseInOut, new EasingEquationsParameters());

    /// <summary>The obstacle child that is moved; found when created.</summary>
    [NotAuthored]
    public Transform? obstacle;

    public enum MovementOrientation
    {
        Horizontal = 0,
        Vertical = 1,
    }

    protected override void OnCreated() => obstacle = GetComponentInChildren<Obstacle>(includeInactive: true)?.Transform;

    protected override void OnFirstFrame()
    {
        if (obstacle != null)
        {
            StartTask(Shuttle());
        }
    }

    private IEnumerator<Wait?> Shuttle()
    {
        var horizontal = orientation == MovementOrientation.Horizontal;
        var c = horizontal ? obstacle!.LocalPosition.X : obstacle!.LocalPosition.Y;
        var atFarEnd = c != 0f;
        obstacle.LocalPosition = !atFarEnd ? Vector3.Zero : horizontal ? new Vector3(1f, 0f, 0f) : new Vector3(0f, -1f, 0f);

        // Outward from the near end goes along +right (or −up); from the far end it comes back.
        var axis = horizontal ? Transform.Right : -Transform.Up;
        var sign = atFarEnd ? -1f : 1f;
        while (true)
        {
            var from = obstacle.Position;
            var to = from + (axis * sign);
            foreach (var t in TimedProgress.Over(Runtime.Time, movingDuration))
            {
                obstacle.Position = from + ((to - from) * MotionEquations.GetEaseFloat(t, motionType));
                yield return null;
            }

            obstacle.Position = to;
            sign = -sign;
            yield return Yielders.GetWaitForSeconds(waitTime);
        }
    }
}
