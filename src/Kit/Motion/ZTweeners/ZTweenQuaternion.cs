using System.Numerics;

namespace VeskoKit.ZTweeners;

/// <summary>Blends a rotation with an unclamped, normalised linear blend, so overshooting curves turn past the target.</summary>
public sealed class ZTweenQuaternion : ZTweenValue<Quaternion>
{
    public ZTweenQuaternion(Quaternion startValue, Quaternion targetValue, float duration)
        : base(startValue, targetValue, duration)
    {
    }

    public override void Scrub(float t) => CurValue = Blend(startValue, targetValue, t);

    protected override Quaternion Blend(Quaternion from, Quaternion to, float t) => LerpUnclamped(from, to, t);

    /// <summary>The normalised linear blend of two rotations by any t, along the shorter way round.</summary>
    public static Quaternion LerpUnclamped(Quaternion from, Quaternion to, float t)
    {
        // q and -q are the same rotation: blend towards the one on the near side.
        if (Quaternion.Dot(from, to) < 0f)
        {
            to = -to;
        }

        var blended = new Quaternion(
            from.X + ((to.X - from.X) * t),
            from.Y + ((to.Y - from.Y) * t),
            from.Z + ((to.Z - from.Z) * t),
            from.W + ((to.W - from.W) * t));
        var length = blended.Length();
        return length > 1e-6f ? Quaternion.Normalize(blended) : to;
    }
}
