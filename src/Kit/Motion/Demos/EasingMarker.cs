using System.Numerics;
using Dohyo.Engine;
using VeskoKit.ZTweeners;

namespace VeskoKit.Demos;

/// <summary>
/// Sends its interface element back and forth along a row with tweens of one easing curve, so the curve's
/// shape shows as the way the marker moves.
/// </summary>
public sealed class EasingMarker : Component
{
    public MotionType easing = MotionType.Linear;

    /// <summary>Canvas units either side of the row's middle the marker travels to.</summary>
    public float halfWidth = 300f;

    public float duration = 1.2f;

    /// <summary>Seconds the marker rests at each end.</summary>
    public float rest = 0.4f;

    public TextElement? label;

    private ZTween? current;
    private bool towardsEnd = true;
    private Action? next;

    protected override void OnFirstFrame()
    {
        if (label != null)
        {
            label.text = easing.ToString();
        }

        Transform.LocalPosition = new Vector3(-halfWidth, Transform.LocalPosition.Y, Transform.LocalPosition.Z);
        next ??= Go;
        Go();
    }

    protected override void OnDisabled() => current?.Terminate();

    private void Go()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var local = Transform.LocalPosition;
        var target = new Vector3(towardsEnd ? halfWidth : -halfWidth, local.Y, local.Z);
        towardsEnd = !towardsEnd;
        current = ZTweener.MoveLocal(Transform, target, duration)
            .SetDelay(rest)
            .SetEasingType(new EasingType(easing, new EasingEquationsParameters()))
            .SetOnCompleted(next!);
    }
}
