using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.ZTweeners;

/// <summary>
/// Makes tweens of floats, positions, rotations, scales and interface rectangles and hands them to the one
/// tween player. Every operation returns the tween so that a delay, an easing and listeners can be chained on.
/// </summary>
/// <remarks>
/// Start values are read when the operation is called, not when the blend starts: a delayed move starts from
/// where the object was at the call.
/// </remarks>
public static class ZTweener
{
    /// <summary>The player every tween runs on; made at start-up.</summary>
    public static ZTweenPlayer? tweenPlayer;

    /// <summary>Creates the kept object "ZTweenPlayer" with its player; runs once, before the first scene's components.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize()
    {
        if (tweenPlayer.Exists())
        {
            return;
        }

        var holder = new SceneObject("ZTweenPlayer");
        holder.KeepAcrossLoads();
        tweenPlayer = holder.AddComponent<ZTweenPlayer>();
    }

    /// <summary>Blends a float from <paramref name="value"/>; read <see cref="ZTweenValue{T}.CurValue"/> in an update listener.</summary>
    public static ZTween FloatChange(float value, float target, float duration) => Play(new ZTweenFloat(value, target, duration));

    /// <summary>Blends the object's local scale.</summary>
    public static ZTween Scale(Transform trans, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var tween = new ZTweenVector3(trans.LocalScale, target, duration);
        tween.onUpdated.AddListener(() => trans.LocalScale = tween.CurValue);
        return Play(tween);
    }

    /// <summary>Blends the object's world position.</summary>
    public static ZTween Move(Transform trans, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var tween = new ZTweenVector3(trans.Position, target, duration);
        tween.onUpdated.AddListener(() => trans.Position = tween.CurValue);
        return Play(tween);
    }

    /// <summary>Blends the object's local position.</summary>
    public static ZTween MoveLocal(Transform trans, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var tween = new ZTweenVector3(trans.LocalPosition, target, duration);
        tween.onUpdated.AddListener(() => trans.LocalPosition = tween.CurValue);
        return Play(tween);
    }

    /// <summary>Blends the object's world rotation.</summary>
    public static ZTween Rotate(Transform trans, Quaternion target, float duration)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var tween = new ZTweenQuaternion(trans.Rotation, target, duration);
        tween.onUpdated.AddListener(() => trans.Rotation = tween.CurValue);
        return Play(tween);
    }

    /// <summary>Blends the object's local rotation.</summary>
    public static ZTween RotateLocal(Transform trans, Quaternion target, float duration)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var tween = new ZTweenQuaternion(trans.LocalRotation, target, duration);
        tween.onUpdated.AddListener(() => trans.LocalRotation = tween.CurValue);
        return Play(tween);
    }

    /// <summary>Moves an interface rectangle onto <paramref name="targetRT"/>; with no moving rectangle the tween touches nothing.</summary>
    public static ZTween RTAdaptRect(UIRect? rt, UIRect? targetRT, float duration) => Play(new ZTweenRect(rt, targetRT, duration));

    private static ZTween Play(ZTween tween)
    {
        if (!tweenPlayer.Exists())
        {
            // Start-up makes the player; a run without it (a bare test world) gets one on first use.
            tweenPlayer = null;
            Initialize();
        }

        tweenPlayer!.PlayTween(tween);
        return tween;
    }

    [StaticReset]
    internal static void ResetStatics() => tweenPlayer = null;
}
