using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>Scales an object from wherever its scale stands to <see cref="TargetScale"/>, unclamped, so Back curves overshoot.</summary>
[Serializable]
public class ScaleMotion : MotionBase
{
    public Vector3 TargetScale = Vector3.One;

    /// <summary>The object this motion scales.</summary>
    [NotAuthored]
    public Transform? transform;

    public ScaleMotion()
    {
    }

    public ScaleMotion(float delay, float duration, EasingType motionType, bool motionTargetIsObjectInitialValue, Vector3 targetScale)
        : base(delay, duration, motionType, motionTargetIsObjectInitialValue)
    {
        TargetScale = targetScale;
    }

    /// <summary>Binds the motion to the component that runs it and the object it scales.</summary>
    public void Initialize(Component motionPlayer, Transform motionTransform)
    {
        ArgumentNullException.ThrowIfNull(motionPlayer);
        ArgumentNullException.ThrowIfNull(motionTransform);
        player = motionPlayer;
        transform = motionTransform;
        if (MotionTargetIsObjectInitialValue)
        {
            TargetScale = motionTransform.LocalScale;
        }

        isInitialized = true;
    }

    public override bool Play(bool immediate)
    {
        if (!base.Play(immediate))
        {
            return false;
        }

        if (immediate)
        {
            transform!.LocalScale = TargetScale;
        }
        else if (player!.SceneObject.ActiveInHierarchy)
        {
            motionEnumerator = player.StartTask(Motion());
        }
        else
        {
            // Nothing can run on an inactive object: end where the motion would have.
            transform!.LocalScale = TargetScale;
            isPlaying = false;
        }

        return true;
    }

    private IEnumerator<Wait?> Motion()
    {
        if (Delay > 0f)
        {
            yield return Yielders.GetWaitForSeconds(Delay);
        }

        var startScale = transform!.LocalScale;
        foreach (var t in TimedProgress.Over(Runtime.Current.Time, Duration))
        {
            var eased = MotionEquations.GetEaseFloat(t, MotionType);
            transform.LocalScale = startScale + ((TargetScale - startScale) * eased);
            yield return null;
        }

        transform.LocalScale = TargetScale;
        isPlaying = false;
    }
}
