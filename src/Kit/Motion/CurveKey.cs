namespace VeskoKit;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a time, a value and the slopes arriving at and leaving it.</summary>
[Serializable]
public sealed class CurveKey
{
    public float time;

    public float value;

    /// <summary>The slope of the curve arriving at this key.</summary>
    public float inTangent;

    /// <summary>The slope of the curve leaving this key.</summary>
    public float outTangent;

    public CurveKey()
    {
    }

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}
