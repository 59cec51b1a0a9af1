/*
 * Starts tweens directly from a float, a Transform or a UIRect. ZTweener captures the start value
 * during the call and hands the tween to its shared player before returning it, so chained
 * settings reach a tween already handed over.
 */
using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.ZTweeners;

/// <summary>The tween operations with the tweened object first; each forwards unchanged to <see cref="ZTweener"/>.</summary>
public static class ZTweenerExtentions
{
    /// <summary>
    /// The float is passed by value, so the caller's variable never changes; 0f.ZTweenChange(10f,
    /// 2f) only moves the tween's own value from 0 to 10.
    /// </summary>
    public static ZTween ZTweenChange(this float f, float target, float duration) => ZTweener.FloatChange(f, target, duration);

    public static ZTween ZTweenScale(this Transform trans, Vector3 target, float duration) => ZTweener.Scale(trans, target, duration);

    public static ZTween ZTweenMove(this Transform trans, Vector3 target, float duration) => ZTweener.Move(trans, target, duration);

    public static ZTween ZTweenMoveLocal(this Transform trans, Vector3 target, float duration) => ZTweener.MoveLocal(trans, target, duration);

    public static ZTween ZTweenRotate(this Transform trans, Quaternion target, float duration) => ZTweener.Rotate(trans, target, duration);

    public static ZTween ZTweenRotateLocal(this Transform trans, Quaternion target, float duration) => ZTweener.RotateLocal(trans, target, duration);

    /// <summary>
    /// Reading rt.Transform here means a null rt throws NullReferenceException before
    /// ZTweener.Scale can make its own null check.
    /// </summary>
    public static ZTween ZTweenScale(this UIRect rt, Vector3 target, float duration) => ZTweener.Scale(rt.Transform, target, duration);

    public static ZTween ZTweenMove(this UIRect rt, Vector3 target, float duration) => ZTweener.Move(rt.Transform, target, duration);

    public static ZTween ZTweenMoveLocal(this UIRect rt, Vector3 target, float duration) => ZTweener.MoveLocal(rt.Transform, target, duration);

    public static ZTween ZTweenRotate(this UIRect rt, Quaternion target, float duration) => ZTweener.Rotate(rt.Transform, target, duration);

    public static ZTween ZTweenRotateLocal(this UIRect rt, Quaternion target, float duration) => ZTweener.RotateLocal(rt.Transform, target, duration);

    /// <summary>
    /// Passes the rectangle itself, not its Transform, because size and pivot are needed too; a
    /// null on either side gives a zero-duration tween that moves nothing.
    /// </summary>
    public static ZTween ZTweenAdaptRect(this UIRect rt, UIRect target, float duration) => ZTweener.RTAdaptRect(rt, target, duration);
}
