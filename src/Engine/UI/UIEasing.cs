/*
 * Maps clamped linear progress through a stateless polynomial, power or sine formula chosen by the
 * curve, so that every curve starts at 0 and ends at 1.
 */
namespace Dohyo.Engine;

/// <summary>Evaluates the <see cref="UIEase"/> curves.</summary>
public static class UIEasing
{
    /// <summary>
    /// Sets how far the back curves overshoot: OutBack peaks near 1.1 at t = 0.58, and InBack dips
    /// to about -0.1 at t = 0.42.
    /// </summary>
    private const float Back = 1.70158f;

    /// <summary>The eased value of a progress <paramref name="t"/> (clamped to 0..1); back and elastic curves overshoot.</summary>
    public static float Evaluate(UIEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case UIEase.InQuad:
                return t * t;
            case UIEase.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case UIEase.InOutQuad:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump where the formula
                // switches.
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case UIEase.InCubic:
                return t * t * t;
            case UIEase.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case UIEase.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case UIEase.InBack:
                return ((Back + 1f) * t * t * t) - (Back * t * t);
            case UIEase.OutBack:
            {
                var u = t - 1f;
                return 1f + ((Back + 1f) * u * u * u) + (Back * u * u);
            }

            case UIEase.OutElastic:
                // The formula below gives about 1.0005 at t = 1, so the ends are returned exactly.
                if (t is 0f or 1f)
                {
                    return t;
                }

                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * MathF.PI / 3f))) + 1f;
            // Linear lands here, as does any undefined enum value.
            default:
                return t;
        }
    }
}
