using System.Numerics;
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>A clip curve ready to sample: key times, values and, for smooth curves, the slope at each key.</summary>
internal sealed class CompiledCurve
{
    private readonly float[] times;
    private readonly Vector3[] values;
    private readonly Vector3[]? slopes;

    public CompiledCurve(ClipCurve curve)
    {
        Path = curve.path;
        Property = curve.property;
        times = curve.keys.Select(k => k.time).ToArray();
        values = curve.keys.Select(k => k.value).ToArray();
        slopes = curve.interpolation == KeyInterpolation.Smooth ? MonotoneSlopes(times, values) : null;
    }

    public string Path { get; }

    public ClipProperty Property { get; }

    /// <summary>The time of the last key.</summary>
    public float End => times[^1];

    /// <summary>The value at a time; before the first key and after the last the end keys hold.</summary>
    public Vector3 Sample(float time)
    {
        if (time <= times[0])
        {
            return values[0];
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return values[last];
        }

        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = times[hi] - times[lo];
        var s = (time - times[lo]) / span;
        if (slopes == null)
        {
            return Vector3.Lerp(values[lo], values[hi], s);
        }

        // Cubic Hermite between the two keys.
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2 * s3) - (3 * s2) + 1;
        var h10 = s3 - (2 * s2) + s;
        var h01 = (-2 * s3) + (3 * s2);
        var h11 = s3 - s2;
        return (h00 * values[lo]) + (h10 * span * slopes[lo]) + (h01 * values[hi]) + (h11 * span * slopes[hi]);
    }

    /// <summary>Checks the curves of a clip or a track: keys present and in order, no property keyed twice.</summary>
    public static void Check(AssetCheck check, List<ClipCurve> curves, params object[] listPath)
    {
        object[] At(params object[] more) => listPath.Concat(more).ToArray();

        var seen = new HashSet<(string, ClipProperty)>();
        for (var i = 0; i < curves.Count; i++)
        {
            var curve = curves[i];
            if (curve == null)
            {
                check.Report("a curve cannot be null", At(i));
                continue;
            }

            if (check.IsWritten(At(i)) && !check.IsWritten(At(i, "property")))
            {
                check.Report("a curve needs a \"property\" (Rotation, Position or Scale)", At(i));
            }

            if (!seen.Add((NormalisePath(curve.path), curve.property)))
            {
                check.Report($"the {curve.property} of \"{curve.path}\" is keyed by two curves", At(i, "path"));
            }

            if (curve.keys == null || curve.keys.Count == 0)
            {
                check.Report("a curve needs at least one key", At(i, "keys"));
                continue;
            }

            for (var k = 0; k < curve.keys.Count; k++)
            {
                var key = curve.keys[k];
                if (key == null)
                {
                    check.Report("a key cannot be null", At(i, "keys", k));
                }
                else if (!float.IsFinite(key.time) || key.time < 0)
                {
                    check.Report($"a key's time must be 0 or more seconds, not {key.time}", At(i, "keys", k, "time"));
                }
                else if (!float.IsFinite(key.value.X) || !float.IsFinite(key.value.Y) || !float.IsFinite(key.value.Z))
                {
                    check.Report("a key's value must be finite", At(i, "keys", k, "value"));
                }
                else if (k > 0 && curve.keys[k - 1] is { } previous && key.time <= previous.time)
                {
                    check.Report($"keys must be in increasing time order: {key.time} follows {previous.time}", At(i, "keys", k, "time"));
                }
            }
        }
    }

    /// <summary>A bone path as it is looked up: child names separated by single slashes.</summary>
    public static string NormalisePath(string? path) =>
        path == null ? string.Empty : string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries));

    // Slopes that keep each component monotone between keys (a weighted harmonic mean of the
    // neighbouring secants, zero at turning points and at both ends), so a curve never overshoots a key.
    private static Vector3[] MonotoneSlopes(float[] times, Vector3[] values)
    {
        var slopes = new Vector3[values.Length];
        for (var i = 1; i < values.Length - 1; i++)
        {
            var h0 = times[i] - times[i - 1];
            var h1 = times[i + 1] - times[i];
            var d0 = (values[i] - values[i - 1]) / h0;
            var d1 = (values[i + 1] - values[i]) / h1;
            slopes[i] = new Vector3(Slope(h0, h1, d0.X, d1.X), Slope(h0, h1, d0.Y, d1.Y), Slope(h0, h1, d0.Z, d1.Z));
        }

        return slopes;
    }

    private static float Slope(float h0, float h1, float d0, float d1)
    {
        if (d0 * d1 <= 0)
        {
            return 0;
        }

        var w0 = (2 * h1) + h0;
        var w1 = h1 + (2 * h0);
        return (w0 + w1) / ((w0 / d0) + (w1 / d1));
    }
}
