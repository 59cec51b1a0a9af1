namespace VeskoKit;

/// <summary>An authored range of integers, both ends included.</summary>
[Serializable]
public sealed class IntRange
{
    /// <summary>The minimum value of the range (inclusive).</summary>
    public int Min;

    /// <summary>The maximum value of the range (inclusive).</summary>
    public int Max;

    public IntRange()
    {
    }

    public IntRange(int min, int max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A random integer of [Min, Max], both ends included.</summary>
    public int GetRandomValue() => KitRandom.Range(Min, Max + 1);

    public bool IsInRange(int num) => Min <= num && num <= Max;

    public bool IsInRange(float num) => Min <= num && num <= Max;

    /// <summary>The value at <paramref name="percent"/> of the way from Min to Max; not clamped.</summary>
    public float Evaluate(float percent) => ((Max - Min) * percent) + Min;

    /// <summary>How far <paramref name="actualValue"/> lies from Min towards Max, clamped to 0..1.</summary>
    /// <remarks>A range with Min equal to Max has no meaningful answer.</remarks>
    public float GetNormalizedValue(float actualValue) => Math.Clamp((actualValue - Min) / (Max - Min), 0f, 1f);
}
