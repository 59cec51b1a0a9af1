/*
 * Covers the small value types: ranges, the simple duration and the self-resetting flag. The first
 * tests build them in code, and the last one reads them from scene JSON together with typed hooks,
 * so field names and hook wiring are checked as well. The drawing tests swap the static
 * KitRandom.Source for a seeded one and put Random.Shared back before they assert, so a failed
 * assert leaves no seeded source behind for later tests.
 */
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Util;

public sealed class ValueTypesTests
{
    [Fact]
    public void AnIntRangeDrawsBothEndsAndNothingOutside()
    {
        KitRandom.Source = new Random(3);
        var range = new IntRange(2, 4);
        // With three possible values, 300 draws from a fixed seed show each of them and give the
        // same result on every run. The upper end 4 must turn up, unlike with Random.Next, whose
        // maximum is exclusive.
        var seen = Enumerable.Range(0, 300).Select(_ => range.GetRandomValue()).ToHashSet();
        KitRandom.Source = Random.Shared;

        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
    }

    [Fact]
    public void AFloatRangeDrawsWithinItsEnds()
    {
        KitRandom.Source = new Random(5);
        var range = new FloatRange(-1f, 2f);
        var draws = Enumerable.Range(0, 300).Select(_ => range.GetRandomValue()).ToList();
        KitRandom.Source = Random.Shared;

        Assert.All(draws, d => Assert.InRange(d, -1f, 2f));
        // A range of zero width must give its single value.
        Assert.Equal(1f, new FloatRange(1f, 1f).GetRandomValue());
    }

    [Theory]
    [InlineData(10, 20, 10, true, 0f, 10f)]
    [InlineData(10, 20, 20, true, 1f, 20f)]
    [InlineData(10, 20, 15, true, 0.5f, 15f)]
    [InlineData(10, 20, 25, false, 1f, 25f)]
    [InlineData(10, 20, 5, false, 0f, 5f)]
    public void RangesTestNormaliseAndEvaluate(int min, int max, int value, bool inRange, float normalized, float evaluated)
    {
        var ints = new IntRange(min, max);
        var floats = new FloatRange(min, max);
        // Percent is deliberately left unclamped: for 25 in 10 to 20 it is 1.5, so Evaluate gives
        // 10 + 1.5 * 10 = 25 while the normalized value stops at 1.
        var percent = (value - min) / (float)(max - min);

        Assert.Equal(inRange, ints.IsInRange(value));
        Assert.Equal(inRange, ints.IsInRange((float)value));
        Assert.Equal(inRange, floats.IsInRange(value));
        Assert.Equal(normalized, ints.GetNormalizedValue(value), 5);
        Assert.Equal(normalized, floats.GetNormalizedValue(value), 5);

        // Evaluate is not clamped: it goes beyond the ends.
        Assert.Equal(evaluated, ints.Evaluate(percent), 4);
        Assert.Equal(evaluated, floats.Evaluate(percent), 4);
    }

    [Fact]
    public void AnIntRangeAcceptsAFloatBetweenItsEnds()
    {
        // The float is compared as it is: rounding or cutting 2.01 down to 2 first would wrongly
        // accept it.
        Assert.True(new IntRange(1, 2).IsInRange(1.5f));
        Assert.False(new IntRange(1, 2).IsInRange(2.01f));
    }

    [Fact]
    public void ADurationAddsItsPartsEvenBeyondTheirUsualRange()
    {
        var span = new TimeSpanSimple { Days = 1, Hours = 25, Minutes = 90, Seconds = 75 };

        // The parts carry over: 25 hours make 1 day 1 hour, 90 minutes 1 hour 30, and 75 seconds 1
        // minute 15, which adds up to 2 days, 2:31:15.
        Assert.Equal(new TimeSpan(2, 2, 31, 15), span.TimeSpan());
        Assert.Equal(TimeSpan.Zero, new TimeSpanSimple().TimeSpan());
    }

    [Fact]
    public void ATriggerReadsTrueOnceAfterEachSetting()
    {
        var trigger = new TriggerBool();
        Assert.False(trigger.Trigger);

        // Reading has a side effect: the first read returns true and clears the flag, so the
        // second read returns false. Setting false before any read withdraws a pending trigger.
        trigger.Trigger = true;
        Assert.True(trigger.Trigger);
        Assert.False(trigger.Trigger);

        trigger.Trigger = true;
        trigger.Trigger = false;
        Assert.False(trigger.Trigger);
    }

    [Fact]
    public void ValueTypesAndTypedHooksAreAuthoredInContent()
    {
        using var content = new KitContent();
        content.Scene("Main", """
            [ { "name": "Holder", "components": [ { "type": "Authored", "fields": {
                "intRange": { "Min": 2, "Max": 6 },
                "floatRange": { "Min": 0.5, "Max": 1.5 },
                "span": { "Hours": 3, "Minutes": 5 },
                "flag": { "trigger": true },
                "weights": [ { "number": 2, "percentage": 0.5 } ],
                "onCount": [ { "target": "Holder", "component": "Authored", "method": "Count" } ],
                "onText": [ { "target": "Holder", "component": "Authored", "method": "Say", "argument": "Hakkeyoi" } ],
                "onObject": [ { "target": "Holder", "component": "Authored", "method": "Point" } ] } } ] } ]
            """);
        using var run = content.Start();
        var holder = run.Runtime.FindFirst<Authored>()!;

        Assert.Equal((2, 6), (holder.intRange.Min, holder.intRange.Max));
        Assert.Equal(1.5f, holder.floatRange.Max);
        Assert.Equal(TimeSpan.FromMinutes(185), holder.span.TimeSpan());
        Assert.True(holder.flag.Trigger);
        Assert.Equal(0.5f, RandomWeighted.GetWeight(holder.weights, 2));

        // A hook without an authored argument passes on the invoked value, here 7 and the object.
        // The one with "argument" passes its authored text instead, so "ignored" never reaches
        // Say.
        holder.onCount.Invoke(7);
        holder.onText.Invoke("ignored");
        holder.onObject.Invoke(holder.SceneObject);
        Assert.Equal(7, holder.lastCount);
        Assert.Equal("Hakkeyoi", holder.lastText);
        Assert.Same(holder.SceneObject, holder.lastObject);
    }
}
