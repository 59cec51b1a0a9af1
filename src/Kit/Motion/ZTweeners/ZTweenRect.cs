using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.ZTweeners;

/// <summary>
/// Moves one interface rectangle onto another: its size, its place, its scale and its rotation. The target's
/// place, scale and rotation are read at every step, so a moving target is followed; its size and the pivot
/// offset are taken once, when the tween is made.
/// </summary>
/// <remarks>A moving rectangle that is absent or destroyed is never touched: the tween still runs and fires its hooks.</remarks>
public sealed class ZTweenRect : ZTween
{
    public readonly UIRect? myRT;

    public readonly UIRect? targetRT;

    public readonly Vector2 targetSize;

    public readonly Vector2 startSizeDelta;

    public readonly Vector3 startPosition;

    public readonly Vector3 startLocalScale;

    public readonly Quaternion startRotation;

    public readonly Vector3 positionDiff;

    public ZTweenRect(UIRect? myRT, UIRect? targetRT, float duration)
        : base(0f)
    {
        if (!myRT.Exists() || targetRT == null)
        {
            return;
        }

        this.myRT = myRT;
        this.targetRT = targetRT;
        this.duration = duration;
        targetSize = targetRT.Rect.Size;
        startSizeDelta = myRT!.sizeDelta;
        var transform = myRT.Transform;
        startPosition = transform.Position;
        startLocalScale = transform.LocalScale;
        startRotation = transform.Rotation;

        // Pivots differ: the moving rectangle's pivot must land where it sits on the target, not on the target's pivot.
        var s = transform.LossyScale.X;
        positionDiff = new Vector3(
            (myRT.pivot.X - targetRT.pivot.X) * targetSize.X * s,
            (myRT.pivot.Y - targetRT.pivot.Y) * targetSize.Y * s,
            0f);
    }

    public override void Scrub(float t)
    {
        if (!myRT.Exists() || targetRT == null)
        {
            return;
        }

        var transform = myRT!.Transform;
        var target = targetRT.Transform;
        myRT.sizeDelta = startSizeDelta + ((targetSize - startSizeDelta) * t);
        transform.Position = startPosition + ((target.Position + positionDiff - startPosition) * t);
        transform.LocalScale = startLocalScale + ((target.LocalScale - startLocalScale) * t);
        transform.Rotation = ZTweenQuaternion.LerpUnclamped(startRotation, target.Rotation, t);
    }
}
