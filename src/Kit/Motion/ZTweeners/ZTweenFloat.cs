namespace VeskoKit.ZTweeners;

/// <summary>Blends a float; the caller reads <see cref="ZTweenValue{T}.CurValue"/> in its own <see cref="ZTween.onUpdated"/> listener.</summary>
public sealed class ZTweenFloat : ZTweenValue<float>
{
    public ZTweenFloat(float startValue, float targetValue, float duration)
        : base(startValue, targetValue, duration)
    {
    }

    public override void Scrub(float t) => CurValue = Blend(startValue, targetValue, t);

    protected override float Blend(float from, float to, float t) => from + ((to - from) * t);
}
