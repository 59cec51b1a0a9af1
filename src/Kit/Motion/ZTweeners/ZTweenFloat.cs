namespace VeskoKit.ZTweeners;

/// <summary>Blends a float; the caller reads <see cref="CurValue"/> in its own <see cref="ZTween.onUpdated"/> listener.</summary>
public sealed class ZTweenFloat : ZTween
{
    public float startValue;

    public float targetValue;

    public ZTweenFloat(float startValue, float targetValue, float duration)
        : base(duration)
    {
        this.startValue = startValue;
        this.targetValue = targetValue;
        CurValue = startValue;
    }

    /// <summary>The value written by the last step.</summary>
    public float CurValue { get; set; }

    public override void Scrub(float t) => CurValue = startValue + ((targetValue - startValue) * t);
}
