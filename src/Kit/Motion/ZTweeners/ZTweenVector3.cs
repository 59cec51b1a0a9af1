using System.Numerics;

namespace VeskoKit.ZTweeners;

/// <summary>Blends a 3-component vector (a position or a scale), component by component and unclamped.</summary>
public sealed class ZTweenVector3 : ZTween
{
    public Vector3 startValue;

    public Vector3 targetValue;

    public ZTweenVector3(Vector3 startValue, Vector3 targetValue, float duration)
        : base(duration)
    {
        this.startValue = startValue;
        this.targetValue = targetValue;
        CurValue = startValue;
    }

    /// <summary>The value written by the last step.</summary>
    public Vector3 CurValue { get; set; }

    public override void Scrub(float t) => CurValue = startValue + ((targetValue - startValue) * t);
}
