/*
 * Checks KeyframeCurve.Evaluate inside, between and beyond its keys. The expected values follow
 * from cubic segments shaped by the tangents at both ends, with the end values held outside the
 * keys.
 */
namespace VeskoKit.Tests.Motion;

public sealed class KeyframeCurveTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.5f, 1f)]
    public void TheStraightLineIsFlatBeyondItsKeys(float time, float value)
    {
        Assert.Equal(value, KeyframeCurve.Linear().Evaluate(time), 5);
    }

    [Fact]
    public void TangentsShapeTheSegmentBetweenKeys()
    {
        // Flat at both keys: a smooth step, symmetric about the middle.
        var smooth = new KeyframeCurve(new CurveKey(0f, 0f), new CurveKey(2f, 1f));

        Assert.Equal(0.5f, smooth.Evaluate(1f), 5);
        // A quarter of the way along the segment, a smooth step gives 3 * 0.25² - 2 * 0.25³ =
        // 0.15625.
        Assert.Equal(0.15625f, smooth.Evaluate(0.5f), 5);
        Assert.Equal(1f - 0.15625f, smooth.Evaluate(1.5f), 5);
    }

    [Fact]
    public void EachTimeFindsItsOwnSegment()
    {
        // The first and last segments have tangents equal to their slopes, 1 and -1, so they are
        // straight and easy to predict.
        var steps = new KeyframeCurve(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f), new CurveKey(2f, 0f, -1f, -1f), new CurveKey(3f, -1f, -1f, -1f));

        Assert.Equal(0.5f, steps.Evaluate(0.5f), 5);
        Assert.Equal(1f, steps.Evaluate(1f), 5);
        Assert.Equal(-0.5f, steps.Evaluate(2.5f), 5);
    }

    [Fact]
    public void FewKeysGiveConstants()
    {
        Assert.Equal(0f, new KeyframeCurve().Evaluate(0.3f));
        // A single key gives its value at any time, even before its own.
        Assert.Equal(0.7f, new KeyframeCurve(new CurveKey(5f, 0.7f)).Evaluate(-3f));
    }
}
