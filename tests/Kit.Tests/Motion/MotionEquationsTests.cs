/*
 * Checks the easing functions in MotionEquations, both called directly and through the two
 * GetEaseFloat overloads that choose one by MotionType. One overload takes the type and a
 * parameter set, the other an EasingType holding both. Tables of known points fix the shape of
 * each curve, and other tests check rules that hold for many curves: exact ends, mirror symmetry,
 * no clamping and agreement of the overloads. Custom is tested apart, since its values come from a
 * keyframe curve.
 */
namespace VeskoKit.Tests.Motion;

public sealed class MotionEquationsTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Shared by many cases, so tests that change parameters must build their own set.
    /// </summary>
    private static readonly EasingEquationsParameters defaults = new();

    /// <summary>
    /// Custom is left out because its ends are whatever its keys hold and need not be 0 and 1.
    /// </summary>
    public static IEnumerable<object[]> EveryCurveButCustom =>
        Enum.GetValues<MotionType>().Where(t => t != MotionType.Custom).Select(t => new object[] { t });

    // The curve, the progress, and the eased progress with the default parameters (power 2, back 1.5, elasticity 0.5).
    public static TheoryData<MotionType, float, float> KnownPoints => new()
    {
        { MotionType.Linear, 0.3f, 0.3f },
        { MotionType.EaseIn, 0.5f, 0.25f },
        { MotionType.EaseOut, 0.5f, 0.75f },
        { MotionType.EaseInOut, 0.25f, 0.125f },
        { MotionType.EaseInOut, 0.5f, 0.5f },
        { MotionType.EaseInOut, 0.75f, 0.875f },
        { MotionType.EaseInBack, 0.5f, -0.0625f },
        { MotionType.EaseOutBack, 0.5f, 1.0625f },
        { MotionType.EaseInOutBack, 0.5f, 0.5f },
        { MotionType.EaseInOutBack, 0.75f, 1.0805f },
        { MotionType.EaseInElastic, 0.5f, 0.03125f },
        { MotionType.EaseOutElastic, 0.5f, 0.96875f },
        { MotionType.EaseOutElastic, 0.25f, 1.1768f },
        { MotionType.EaseInOutElastic, 0.5f, 0.5f },
        { MotionType.EaseOutBounce, 0.5f, 0.765625f },
        { MotionType.EaseOutBounce, 0.75f, 0.97265625f },
        { MotionType.EaseOutBounce, 0.8f, 0.94f },
        { MotionType.EaseOutBounce, 2f / 2.75f, 1f },
        { MotionType.EaseOutBounce, 2.5f / 2.75f, 1f },
        { MotionType.EaseInBounce, 0.5f, 0.234375f },
        { MotionType.EaseInOutBounce, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void EachCurvePassesThroughItsKnownPoints(MotionType type, float t, float expected)
    {
        // 1.0805 and 1.1768 are given to four places.
        var tolerance = expected is 1.0805f or 1.1768f ? 1e-4f : Tolerance;
        // Back curves leave the range from 0 to 1: at the middle EaseInBack gives -0.0625 and its
        // mirror EaseOutBack gives 1 + 0.0625. The power curves are easy to check by hand: EaseIn
        // is 0.5² = 0.25 and EaseOut 1 - 0.25.
        Assert.Equal(expected, MotionEquations.GetEaseFloat(t, type, defaults), tolerance);
    }

    [Theory]
    [MemberData(nameof(EveryCurveButCustom))]
    public void EveryCurveStartsAtExactlyZeroAndEndsAtExactlyOne(MotionType type)
    {
        // Compared without a tolerance, because a motion must begin and finish on its exact end
        // values.
        Assert.Equal(0f, MotionEquations.GetEaseFloat(0f, type, defaults));
        Assert.Equal(1f, MotionEquations.GetEaseFloat(1f, type, defaults));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(25)]
    public void PowerCurvesMeetAtTheMiddleAndOddPowersKeepTheEaseOutShape(int power)
    {
        Assert.Equal(0.5f, MotionEquations.EaseInOut(0.5f, power), Tolerance);
        // An odd power keeps the sign of a negative base, so this form would show a sign slip:
        // power 3 must give 1 - 0.125 = 0.875.
        Assert.Equal(1f - MathF.Pow(0.5f, power), MotionEquations.EaseOut(0.5f, power), Tolerance);
        // EaseIn is EaseOut turned about the middle. With power 2, EaseOut(0.2) = 0.36 and
        // EaseIn(0.8) = 0.64.
        Assert.Equal(1f - MotionEquations.EaseOut(0.2f, power), MotionEquations.EaseIn(0.8f, power), Tolerance);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.62f)]
    [InlineData(0.9f)]
    public void EaseInBounceMirrorsEaseOutBounceAboutTheMiddle(float t)
    {
        // At 0.5 this is 1 - 0.765625 = 0.234375, the point in the table above.
        Assert.Equal(1f - MotionEquations.EaseOutBounce(1f - t), MotionEquations.EaseInBounce(t), Tolerance);
        // Two points equally far from the middle add up to 1.
        Assert.Equal(1f, MotionEquations.EaseInOutBounce(t) + MotionEquations.EaseInOutBounce(1f - t), Tolerance);
    }

    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void AnUnknownCurveGivesZero(int value)
    {
        // C# allows the cast for any number, so a value with no curve can reach both overloads.
        // They return 0 and do not throw.
        Assert.Equal(0f, MotionEquations.GetEaseFloat(0.7f, (MotionType)value, defaults));
        Assert.Equal(0f, MotionEquations.GetEaseFloat(0.7f, new EasingType((MotionType)value, defaults)));
    }

    [Fact]
    public void ProgressOutsideZeroToOneIsNotClamped()
    {
        Assert.Equal(-0.5f, MotionEquations.GetEaseFloat(-0.5f, MotionType.Linear, defaults));
        // 1.5² = 2.25, so callers that need a limited result must limit it themselves.
        Assert.Equal(2.25f, MotionEquations.GetEaseFloat(1.5f, MotionType.EaseIn, defaults), Tolerance);
    }

    [Theory]
    [MemberData(nameof(EveryCurveButCustom))]
    public void BothDispatchersAgree(MotionType type)
    {
        // None of these numbers is a default, so an overload that ignored its parameters would
        // disagree with the other.
        var parameters = new EasingEquationsParameters(
            new EasingEquationsParameters.CustomParameters(),
            new EasingEquationsParameters.EaseInOutParameters(5),
            new EasingEquationsParameters.EaseInOutBackParameters(2.5f),
            new EasingEquationsParameters.EaseInOutElasticParameters(0.3f));
        var easing = new EasingType(type, parameters);

        // Starts below 0 and runs past 1, so the overloads are compared outside the usual range as
        // well.
        for (var t = -0.25f; t <= 1.25f; t += 0.05f)
        {
            // No tolerance: both must arrive at the very same float.
            Assert.Equal(MotionEquations.GetEaseFloat(t, type, parameters), MotionEquations.GetEaseFloat(t, easing));
        }
    }

    [Theory]
    [InlineData(MotionType.EaseIn, 0.5f, 0.125f)]
    [InlineData(MotionType.EaseOutBack, 0.5f, 1.25f)]
    [InlineData(MotionType.EaseOutElastic, 0.25f, 0.8232233f)]
    public void TheParameterIsReadAtEachCallSoAChangeTakesEffectAtOnce(MotionType type, float t, float afterChange)
    {
        var easing = new EasingType(type, new EasingEquationsParameters());
        var before = MotionEquations.GetEaseFloat(t, easing);

        // All three are changed in each case, but a curve reads only its own. EaseIn uses the
        // EaseInOut power, so 0.5 goes from 0.25 to 0.5³ = 0.125.
        easing.Parameters.EaseInOut.EasingPower = 3;
        easing.Parameters.EaseInOutBack.BackPower = 3f;
        easing.Parameters.EaseInOutElastic.ElasticityPower = 0.75f;

        // Makes sure that the change matters at the chosen progress, so the next check cannot pass
        // with the old parameter.
        Assert.NotEqual(before, MotionEquations.GetEaseFloat(t, easing));
        Assert.Equal(afterChange, MotionEquations.GetEaseFloat(t, easing), Tolerance);
    }

    [Fact]
    public void ACustomCurveGivesWhatItHoldsEvenOutsideZeroToOne()
    {
        // Starts at 0.2, peaks above 1 and ends at 0.6, so forcing the ends to 0 and 1 or clamping
        // the peak would show.
        var curve = new KeyframeCurve(new CurveKey(0f, 0.2f), new CurveKey(0.5f, 1.8f), new CurveKey(1f, 0.6f));
        var parameters = new EasingEquationsParameters(new EasingEquationsParameters.CustomParameters { Curve = curve });

        Assert.Equal(0.2f, MotionEquations.GetEaseFloat(0f, MotionType.Custom, parameters));
        Assert.Equal(1.8f, MotionEquations.GetEaseFloat(0.5f, MotionType.Custom, parameters));
        Assert.Equal(0.6f, MotionEquations.GetEaseFloat(1f, MotionType.Custom, parameters));
    }

    [Fact]
    public void TheDefaultCustomCurveIsTheStraightLine()
    {
        // 0.125 is exact in binary, so the sum has no rounding and the loop does reach 1.
        for (var t = 0f; t <= 1f; t += 0.125f)
        {
            Assert.Equal(t, MotionEquations.GetEaseFloat(t, MotionType.Custom, defaults), Tolerance);
        }

        // The ends are checked again without the tolerance used in the loop.
        Assert.Equal(0f, MotionEquations.GetEaseFloat(0f, MotionType.Custom, defaults));
        Assert.Equal(1f, MotionEquations.GetEaseFloat(1f, MotionType.Custom, defaults));
    }
}
