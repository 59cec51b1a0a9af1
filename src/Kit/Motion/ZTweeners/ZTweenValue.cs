namespace VeskoKit.ZTweeners;

/// <summary>
/// Blends one value from <see cref="startValue"/> to <see cref="targetValue"/>: each step writes
/// <see cref="CurValue"/> as the type's blend of the two by the eased progress. The typed tweens differ only
/// in that blend.
/// </summary>
/// <typeparam name="T">The blended value's type.</typeparam>
public abstract class ZTweenValue<T> : ZTween
    where T : struct
{
    public T startValue;

    public T targetValue;

    protected ZTweenValue(T startValue, T targetValue, float duration)
        : base(duration)
    {
        this.startValue = startValue;
        this.targetValue = targetValue;
        CurValue = startValue;
    }

    /// <summary>The value written by the last step.</summary>
    public T CurValue { get; set; }

    /// <remarks>The typed tweens override it with the same body, so their own blend is called directly, not through the type's table.</remarks>
    public override void Scrub(float t) => CurValue = Blend(startValue, targetValue, t);

    /// <summary>The value a progress <paramref name="t"/> gives, unclamped: 0 is <paramref name="from"/>, 1 is <paramref name="to"/>.</summary>
    protected abstract T Blend(T from, T to, float t);
}
