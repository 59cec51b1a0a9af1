namespace VeskoKit;

/// <summary>An authored range of floats, both ends included.</summary>
[Serializable]
public sealed class FloatRange
{
    /// <summary>The minimum value of the range (inclusive).</summary>
    public float Min;

    /// <summary>The maximum value of the range (inclusive).</summary>
    public float Max;

    public FloatRange()
    {
    }

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A random float of [Min, Max], both ends included.</summary>
    public float GetRandomValue() => KitRandom.Range(Min, Max);

    public bool IsInRange(float num) => Min <= num && num <= Max;

    /// <summary>The value at <paramref name="percent"/> of the way from Min to Max; not clamped.</summary>
    public float Evaluate(float percent) => Min + ((Max - Min) * percent);

    /// <summary>How far <paramref name="actualValue"/> lies from Min towards Max, clamped to 0..1.</summary>
    /// <remarks>A range with Min equal to Max has no meaningful answer.</remarks>
    public float GetNormalizedValue(float actualValue) => Math.Clamp((actualValue - Min) / (Max - Min), 0f, 1f);
}
