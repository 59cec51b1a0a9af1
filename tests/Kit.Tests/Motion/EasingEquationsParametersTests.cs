/*
 * Checks how the easing parameter sets are filled, shared and read from content. Every constructor
 * must leave all four members usable, using what it was given and new defaults for the rest. The
 * defaults that count are power 2, back 1.5, elasticity 0.5 and a straight-line curve. The last
 * test starts a scene holding an Authored component to show that the same defaults fill whatever
 * the JSON leaves out.
 */
using VeskoKit.Tests.Support;
using P = VeskoKit.EasingEquationsParameters;

namespace VeskoKit.Tests.Motion;

public sealed class EasingEquationsParametersTests
{
    /// <summary>
    /// These four values differ from the defaults, so a given member can be told from a default
    /// one. They are shared between cases and must not be changed.
    /// </summary>
    private static readonly P.CustomParameters custom = new() { Curve = new KeyframeCurve(new CurveKey(0f, 1f)) };
    private static readonly P.EaseInOutParameters power = new(9);
    private static readonly P.EaseInOutBackParameters back = new(3f);
    private static readonly P.EaseInOutElasticParameters elastic = new(0.2f);

    // Which members each constructor was given ('g'); the others hold new defaults.
    public static TheoryData<string, string> Constructors => new()
    {
        { "()", "----" },
        { "(custom)", "g---" },
        { "(easeInOut)", "-g--" },
        { "(easeInOutBack)", "--g-" },
        { "(easeInOutElastic)", "---g" },
        { "(all four)", "gggg" },
    };

    [Theory]
    [MemberData(nameof(Constructors))]
    public void EveryConstructorFillsAllFourMembers(string constructor, string given)
    {
        // The names are plain strings matched here; "(all four)" lands in the last arm.
        var parameters = constructor switch
        {
            "()" => new P(),
            "(custom)" => new P(custom),
            "(easeInOut)" => new P(power),
            "(easeInOutBack)" => new P(back),
            "(easeInOutElastic)" => new P(elastic),
            _ => new P(custom, power, back, elastic),
        };

        if (given[0] == 'g')
        {
            Assert.Same(custom, parameters.Custom);
        }
        else
        {
            // A default curve is recognised by its shape: 0.5 at the middle and 1 at the end. The
            // given curve has a single key and would be 1 at both.
            Assert.Equal(0.5f, parameters.Custom.Curve.Evaluate(0.5f), 5);
            Assert.Equal(1f, parameters.Custom.Curve.Evaluate(1f));
        }

        Assert.Equal(given[1] == 'g' ? 9 : 2, parameters.EaseInOut.EasingPower);
        Assert.Equal(given[2] == 'g' ? 3f : 1.5f, parameters.EaseInOutBack.BackPower);
        Assert.Equal(given[3] == 'g' ? 0.2f : 0.5f, parameters.EaseInOutElastic.ElasticityPower);
    }

    [Fact]
    public void TwoDefaultSetsShareNoMember()
    {
        var a = new P();
        var b = new P();

        a.EaseInOut.EasingPower = 5;
        // Key 1 is the end of the straight line. If the two sets shared a curve, b would give 3 at
        // time 1.
        a.Custom.Curve.keys[1].value = 3f;

        Assert.Equal(2, b.EaseInOut.EasingPower);
        Assert.Equal(1f, b.Custom.Curve.Evaluate(1f));
    }

    [Fact]
    public void AnEasingKeepsTheParametersItIsGivenByReference()
    {
        var parameters = new P();
        var easing = new EasingType(MotionType.EaseOutBack, parameters);

        // Because the set is not copied, a later change to it reaches the easing too.
        Assert.Same(parameters, easing.Parameters);
        Assert.Equal(MotionType.EaseOutBack, easing.Easing);
    }

    [Fact]
    public void EasingsAreAuthoredInContentWithTheirDefaultsForWhatIsNotWritten()
    {
        using var content = new KitContent();
        // Parameters is only partly written: the curve and BackPower are given, the other two
        // members are not, and "unwritten" is an empty object.
        content.Scene("Main", """
            [ { "name": "Mover", "components": [ { "type": "Authored", "fields": {
                "easing": { "Easing": "Custom", "Parameters": {
                    "Custom": { "Curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 2, "inTangent": 0 } ] } },
                    "EaseInOutBack": { "BackPower": 2.5 } } },
                "unwritten": { } } } ] } ]
            """);
        using var run = content.Start();
        var authored = run.Runtime.FindFirst<Authored>()!;

        Assert.Equal(MotionType.Custom, authored.easing.Easing);
        // The key at time 1 holds 2, and the eased value is not limited to 1.
        Assert.Equal(2f, MotionEquations.GetEaseFloat(1f, authored.easing));
        Assert.Equal(2.5f, authored.easing.Parameters.EaseInOutBack.BackPower);
        Assert.Equal(2, authored.easing.Parameters.EaseInOut.EasingPower);

        Assert.Equal(MotionType.EaseIn, authored.unwritten!.Easing);
        Assert.Equal(0.5f, authored.unwritten.Parameters.EaseInOutElastic.ElasticityPower);
    }
}
