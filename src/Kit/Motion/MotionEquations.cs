namespace VeskoKit;

/// <summary>
/// The easing curves: each maps a progress t (0 at the start of a motion, 1 at its end) to an eased
/// progress. Single precision throughout; t is not clamped, values outside 0..1 go through the same formula.
/// </summary>
/// <remarks>Every curve but <see cref="Custom"/> gives 0 at t = 0 and 1 at t = 1. Back and elastic curves overshoot.</remarks>
public static class MotionEquations
{
    private const float TwoPi = 6.2831855f;
    private const float HalfPi = 1.5707964f;
    private const float BounceFactor = 7.5625f;

    /// <summary>The authored curve's value at t.</summary>
    public static float Custom(float t, KeyframeCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return curve.Evaluate(t);
    }

    public static float Linear(float t) => t;

    /// <summary>t to the power <paramref name="power"/>.</summary>
    public static float EaseIn(float t, int power) => MathF.Pow(t, power);

    /// <summary>The mirror of <see cref="EaseIn"/>; odd and even powers give the same shape.</summary>
    public static float EaseOut(float t, int power) => 1f - MathF.Abs(MathF.Pow(t - 1f, power));

    public static float EaseInOut(float t, int power)
    {
        if (t < 0.5f)
        {
            return MathF.Pow(2f * t, power) * 0.5f;
        }

        return ((1f - MathF.Abs(MathF.Pow((2f * t) - 2f, power))) * 0.5f) + 0.5f;
    }

    /// <summary>Moves back first, by an amount set by <paramref name="magnitude"/>, then on to 1.</summary>
    public static float EaseInBack(float t, float magnitude) => t * t * (((magnitude + 1f) * t) - magnitude);

    /// <summary>Overshoots 1 by an amount set by <paramref name="magnitude"/> and settles back.</summary>
    public static float EaseOutBack(float t, float magnitude)
    {
        var u = t - 1f;
        return (u * u * (((magnitude + 1f) * u) + magnitude)) + 1f;
    }

    public static float EaseInOutBack(float t, float magnitude)
    {
        var k = magnitude * 1.525f;
        var u = 2f * t;
        if (u < 1f)
        {
            return 0.5f * u * u * (((k + 1f) * u) - k);
        }

        var v = u - 2f;
        return 0.5f * ((v * v * (((k + 1f) * v) + k)) + 2f);
    }

    /// <summary>Oscillates with growing amplitude before reaching 1; a larger <paramref name="magnitude"/> means a shorter period.</summary>
    /// <remarks>A magnitude of exactly 1 makes the period zero; keep it within 0.1 to 0.9.</remarks>
    public static float EaseInElastic(float t, float magnitude)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        var period = 1f - magnitude;
        var shift = period / TwoPi * HalfPi;
        var u = t - 1f;
        return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / period));
    }

    /// <summary>Overshoots and oscillates around 1 with a shrinking amplitude.</summary>
    public static float EaseOutElastic(float t, float magnitude)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        var period = 1f - magnitude;
        var shift = period / TwoPi * HalfPi;
        return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * TwoPi / period)) + 1f;
    }

    public static float EaseInOutElastic(float t, float magnitude)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        var period = 1f - magnitude;
        var shift = period / TwoPi * HalfPi;
        var u = (2f * t) - 1f;
        if (2f * t < 1f)
        {
            return -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / period);
        }

        return (0.5f * MathF.Pow(2f, -10f * u) * MathF.Sin((u - shift) * TwoPi / period)) + 1f;
    }

    /// <summary>The mirror of <see cref="EaseOutBounce"/>.</summary>
    public static float EaseInBounce(float t) => 1f - EaseOutBounce(1f - t);

    /// <summary>Four parabolic arcs that touch 1 at every bounce.</summary>
    public static float EaseOutBounce(float t)
    {
        if (t < 1f / 2.75f)
        {
            return BounceFactor * t * t;
        }

        if (t < 2f / 2.75f)
        {
            var u = t - (1.5f / 2.75f);
            return (BounceFactor * u * u) + 0.75f;
        }

        if (t < 2.5f / 2.75f)
        {
            var u = t - (2.25f / 2.75f);
            return (BounceFactor * u * u) + 0.9375f;
        }

        var w = t - (2.625f / 2.75f);
        return (BounceFactor * w * w) + 0.984375f;
    }

    public static float EaseInOutBounce(float t)
    {
        if (t < 0.5f)
        {
            return (1f - EaseOutBounce(1f - (2f * t))) * 0.5f;
        }

        return (EaseOutBounce((2f * t) - 1f) * 0.5f) + 0.5f;
    }

    /// <summary>The curve <paramref name="type"/> at t, with the parameter it needs read from <paramref name="p"/> now.</summary>
    /// <returns>The eased progress; 0 for a type outside the known curves.</returns>
    public static float GetEaseFloat(float t, MotionType type, EasingEquationsParameters p)
    {
        ArgumentNullException.ThrowIfNull(p);
        return type switch
        {
            MotionType.Custom => Custom(t, p.Custom.Curve),
            MotionType.Linear => t,
            MotionType.EaseIn => EaseIn(t, p.EaseInOut.EasingPower),
            MotionType.EaseOut => EaseOut(t, p.EaseInOut.EasingPower),
            MotionType.EaseInOut => EaseInOut(t, p.EaseInOut.EasingPower),
            MotionType.EaseInBack => EaseInBack(t, p.EaseInOutBack.BackPower),
            MotionType.EaseOutBack => EaseOutBack(t, p.EaseInOutBack.BackPower),
            MotionType.EaseInOutBack => EaseInOutBack(t, p.EaseInOutBack.BackPower),
            MotionType.EaseInElastic => EaseInElastic(t, p.EaseInOutElastic.ElasticityPower),
            MotionType.EaseOutElastic => EaseOutElastic(t, p.EaseInOutElastic.ElasticityPower),
            MotionType.EaseInOutElastic => EaseInOutElastic(t, p.EaseInOutElastic.ElasticityPower),
            MotionType.EaseInBounce => EaseInBounce(t),
            MotionType.EaseOutBounce => EaseOutBounce(t),
            MotionType.EaseInOutBounce => EaseInOutBounce(t),
            _ => 0f,
        };
    }

    /// <summary>The same dispatch on <see cref="EasingType.Easing"/> with <see cref="EasingType.Parameters"/>.</summary>
    public static float GetEaseFloat(float t, EasingType easingType)
    {
        ArgumentNullException.ThrowIfNull(easingType);
        return GetEaseFloat(t, easingType.Easing, easingType.Parameters);
    }
}
