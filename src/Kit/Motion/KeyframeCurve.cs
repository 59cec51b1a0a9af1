namespace VeskoKit;

/// <summary>
/// An authored curve through keyframes, evaluated at a time value: cubic Hermite segments between keys,
/// shaped by each key's in and out tangents (slopes), and flat beyond the first and last key.
/// </summary>
/// <remarks>Keys are expected in increasing time order. A curve without keys evaluates to 0, one with a single key to that key's value.</remarks>
[Serializable]
public sealed class KeyframeCurve
{
    /// <summary>The keys in increasing time order.</summary>
    public List<CurveKey> keys = new();

    public KeyframeCurve()
    {
    }

    public KeyframeCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = new List<CurveKey>(keys);
    }

    /// <summary>The straight line through (0, 0) and (1, 1), flat outside 0..1.</summary>
    public static KeyframeCurve Linear() => new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = this.keys;
        var count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        var first = keys[0];
        if (count == 1 || time <= first.time)
        {
            return first.value;
        }

        var last = keys[count - 1];
        if (time >= last.time)
        {
            return last.value;
        }

        // Binary search for the segment [keys[low], keys[low + 1]] holding the time.
        var low = 0;
        var high = count - 1;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (keys[middle].time <= time)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        var a = keys[low];
        var b = keys[high];
        var span = b.time - a.time;
        if (span <= 0f)
        {
            return b.value;
        }

        var s = (time - a.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.value) + (h10 * span * a.outTangent) + (h01 * b.value) + (h11 * span * b.inTangent);
    }
}
