/*
 * Exercises the ZHelper functions, from text and number formatting through random draws to screen,
 * scene and geometry queries. Formatting, parsing and tangents are called with plain values, while
 * the tablet, clipboard, pointer and closest-object tests need a run or a started scene, because
 * their answers depend on it. Tests that change process-wide state, such as the current culture or
 * KitRandom.Source, set it first and restore it afterwards, since other tests read the same state.
 */
using System.Globalization;
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Util;

public sealed class ZHelperTests
{
    /// <summary>
    /// The last two digits decide before the last one does: 11 to 13, 111 to 113 and 1012 take
    /// "th", while 21 and 101 take "st". Negative numbers get no suffix.
    /// </summary>
    [Theory]
    [InlineData(0, "0th")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(113, "113th")]
    [InlineData(1012, "1012th")]
    [InlineData(-1, "-1")]
    [InlineData(-12, "-12")]
    public void NumbersBecomeEnglishOrdinals(int number, string expected)
    {
        Assert.Equal(expected, ZHelper.NumberToPosition(number));
    }

    /// <summary>
    /// Below 1000 the text is rounded to hundredths, so 12.345 gives 12.35. From 1000 on it is cut
    /// instead: 1999 gives 1.99K, and 999999 gives 999.99K rather than 1000K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12.345, "12.35")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1999, "1.99K")]
    [InlineData(2300, "2.3K")]
    [InlineData(999999, "999.99K")]
    [InlineData(2e6, "2M")]
    [InlineData(4_560_000, "4.56M")]
    [InlineData(3.5e9, "3.5B")]
    public void NumbersGetShortTextsTruncatedToHundredths(double number, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The decimal sign of small numbers comes from the current culture, so it is fixed
            // here and restored in the finally block even when the assert fails.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, ZHelper.CompactNumberString(number));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void SmallNumbersFollowTheCultureButSuffixedOnesAlwaysUseAPoint()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, which tells the two branches apart: 12.5 follows the
            // culture, 1500 does not.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("12,5", ZHelper.CompactNumberString(12.5));
            Assert.Equal("1.5K", ZHelper.CompactNumberString(1500));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The text after the last separator is lenient: empty or not a number, it is dropped, as in
    /// "1,2," and "-4,15,x". A number there is kept, so "7" alone gives one item.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", new[] { 1, 2, 3 })]
    [InlineData("1,2,", new[] { 1, 2 })]
    [InlineData("", new int[0])]
    [InlineData("-4,15,x", new[] { -4, 15 })]
    [InlineData("7", new[] { 7 })]
    public void SeparatedTextsBecomeIntegers(string text, int[] expected)
    {
        Assert.Equal(expected, ZHelper.ConverStringToIntList(text, ','));
    }

    /// <summary>
    /// Parts that a separator closes are strict, and that includes an empty one: ",2" fails on its
    /// first part.
    /// </summary>
    [Theory]
    [InlineData("1,x,3")]
    [InlineData(",2")]
    public void APartThatIsNotAnIntegerBeforeASeparatorIsAnError(string text)
    {
        Assert.Throws<FormatException>(() => ZHelper.ConverStringToIntList(text, ','));
    }

    [Fact]
    public void IntegersAreJoinedWithoutATrailingSeparator()
    {
        Assert.Equal("3;-1;20", ZHelper.ConvertIntListToString(new[] { 3, -1, 20 }, ";"));
        // Joining and parsing must undo each other, negative numbers included, as long as both use
        // the same separator.
        Assert.Equal(new[] { 3, -1, 20 }, ZHelper.ConverStringToIntList(ZHelper.ConvertIntListToString(new[] { 3, -1, 20 }, ","), ','));
        Assert.Equal(string.Empty, ZHelper.ConvertIntListToString(Array.Empty<int>(), ","));
    }

    /// <summary>
    /// The upper bound is exclusive, so 10 to 13 holds just 10, 11 and 12 and drawing three must
    /// use them all. A count of 0 means the whole range: 0 to 5 gives five numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 5)]
    [InlineData(0, 5, 2, 2)]
    [InlineData(10, 13, 3, 3)]
    public void DrawsWithoutRepeatAreDistinctAndFromTheRange(int min, int max, int count, int expectedCount)
    {
        KitRandom.Source = new Random(7);

        var drawn = ZHelper.RandomizeWithoutRepeat(min, max, count);

        Assert.Equal(expectedCount, drawn.Count);
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        Assert.All(drawn, n => Assert.InRange(n, min, max - 1));
        KitRandom.Source = Random.Shared;
    }

    [Fact]
    public void AskingForMoreDistinctNumbersThanTheRangeHoldsIsAnError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ZHelper.RandomizeWithoutRepeat(0, 3, 4));
    }

    [Fact]
    public void ShufflingKeepsTheItemsAndReachesEveryOrder()
    {
        // Three items have 3! = 6 orders. A fixed seed makes the 200 shuffles repeatable, and
        // together they must show all six.
        KitRandom.Source = new Random(11);
        var orders = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            ZHelper.ShuffleList(list);
            // Sorting the shuffled list shows that no item was lost or doubled.
            Assert.Equal(new[] { 1, 2, 3 }, list.Order());
            orders.Add(string.Concat(list));
        }

        KitRandom.Source = Random.Shared;
        Assert.Equal(6, orders.Count);
    }

    /// <summary>
    /// The diagonal in pixels divided by the dpi gives inches: 540 x 960 is about 1101 pixels, and
    /// at 160 dpi that is 6.9, a tablet. 1080 x 1920 at 420 dpi is only about 5.2.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 264f, true)]
    [InlineData(1080, 1920, 420f, false)]
    [InlineData(720, 1280, 320f, false)]
    [InlineData(540, 960, 160f, true)]
    [InlineData(1600, 2560, 300f, true)]
    public void ATabletHasAScreenDiagonalOverSixAndAHalfInches(int width, int height, float dpi, bool tablet)
    {
        using var tasks = new TaskRun();
        tasks.Run.Host.SetScreenSize(width, height);
        tasks.Run.Runtime.Screen.Dpi = dpi;

        Assert.Equal(tablet, ZHelper.IsTablet());
    }

    [Fact]
    public void TheClipboardAndThePointerTestGoThroughTheRun()
    {
        using var tasks = new TaskRun();

        ZHelper.CopyToClipboard("Yokozuna");
        Assert.Equal("Yokozuna", tasks.Run.Runtime.Clipboard.Text);

        Assert.False(ZHelper.IsPointerOverUI());
        // The pointer answer comes from whatever the runtime holds in PointerOverInterface, so
        // replacing that object flips the result from false to true.
        tasks.Run.Runtime.PointerOverInterface = new AlwaysOver();
        Assert.True(ZHelper.IsPointerOverUI());
    }

    /// <summary>
    /// Count limits the search to the first hosts, with 0 meaning all. A is 3 away, B and C are
    /// both 1 away: count 1 sees only A, and with all three B wins the tie because it comes before
    /// C.
    /// </summary>
    [Theory]
    [InlineData(0, "B")]
    [InlineData(2, "B")]
    [InlineData(1, "A")]
    public void TheClosestComponentIsFoundAmongTheFirstOnesAndTiesGoToTheEarlier(int count, string expected)
    {
        using var content = new KitContent();
        content.Scene("Main", """
            [ { "name": "A", "position": [3, 0, 0], "components": [ { "type": "TaskHost" } ] },
              { "name": "B", "position": [1, 0, 0], "components": [ { "type": "TaskHost" } ] },
              { "name": "C", "position": [-1, 0, 0], "components": [ { "type": "TaskHost" } ] },
              { "name": "Point" } ]
            """);
        using var run = content.Start();
        var hosts = run.Runtime.FindAll<TaskHost>();

        var closest = ZHelper.GetClosesetObject(hosts, run.Runtime.FindObject("Point")!.Transform, count);

        Assert.Equal(expected, closest!.Name);
        Assert.Null(ZHelper.GetClosesetObject(Array.Empty<TaskHost>(), run.Runtime.FindObject("Point")!.Transform));
        // A count beyond the three hosts is an error and is not cut down to the list's length.
        Assert.Throws<ArgumentOutOfRangeException>(() => ZHelper.GetClosesetObject(hosts, hosts[0].Transform, 4));
    }

    [Fact]
    public void TangentPointsTouchTheCircleAtRightAngles()
    {
        var centre = new Vector2(4, 0);

        // Seen from the origin, the touch points are (3, √3) and (3, -√3): x is 4 - 2² / 4 = 3.
        ZHelper.TangentPointsToCircle(centre, 2f, Vector2.Zero, out var a, out var b, out var found);

        Assert.True(found);
        foreach (var touch in new[] { a, b })
        {
            Assert.Equal(2f, Vector2.Distance(touch, centre), 4);
            // The origin is the outside point, so touch itself is the direction of the tangent. A
            // zero dot product with the radius means a right angle.
            Assert.Equal(0f, Vector2.Dot(touch - centre, touch), 4);
        }

        Assert.Equal(-a.Y, b.Y, 4);
    }

    /// <summary>
    /// At distance 1 the point is inside the radius of 2, so nothing is found and both outputs are
    /// zero. At exactly 2 both tangent points fall together on the point itself.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void APointInsideTheCircleHasNoTangentsAndOneOnItHasOne(float distance, bool found)
    {
        ZHelper.TangentPointsToCircle(Vector2.Zero, 2f, new Vector2(distance, 0), out var a, out var b, out var any);

        var expected = found ? new Vector2(2, 0) : Vector2.Zero;
        Assert.Equal(found, any);
        Assert.True(Vector2.Distance(expected, a) < 1e-4f && Vector2.Distance(expected, b) < 1e-4f, $"{a} and {b} should both be {expected}");
    }

    private sealed class AlwaysOver : IPointerOverInterface
    {
        public bool IsPointerOverInterface() => true;
    }
}
