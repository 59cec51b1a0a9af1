using System.Numerics;

namespace VeskoKit.ZTweeners;

/// <summary>Blends a 3-component vector (a position or a scale), component by component and unclamped.</summary>
public sealed class ZTweenVector3 : ZTweenValue<Vector3>
{
    public ZTweenVector3(Vector3 startValue, Vector3 targetValue, float duration)
        : base(startValue, targetValue, duration)
    {
    }

    public override void Scrub(float t) => CurValue = Blend(startValue, targetValue, t);

    protected override Vector3 Blend(Vector3 from, Vector3 to, float t) => from + ((to - from) * t);
}
