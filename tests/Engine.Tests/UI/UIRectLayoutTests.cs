/*
 * Checks the arithmetic that turns anchors, pivot, position and size into rectangles, and the
 * canvas scale that turns units into pixels. The placement, scale and offset tests call that
 * arithmetic directly. The others build a canvas and elements in an InterfaceFixture, run
 * LayoutNow and then read bounds, positions or converted points. A change to an element's fields
 * or transform is therefore made before the layout call whose result is checked. The fixture's
 * default screen puts the centre at pixel (270, 480) and makes one unit half a pixel.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

public sealed class UIRectLayoutTests
{
    // Parent 400 x 200 with its pivot at its centre: x from -200 to 200, y from -100 to 100.
    private static readonly Rect Parent = new(-200, -100, 400, 200);

    /// <summary>
    /// The pivot lands at the point that lies between the two anchors in the pivot's own
    /// proportion, plus the anchored position. The size is the span between the anchors plus
    /// sizeDelta. For the quarter anchor, x is -200 + 0.25 * 400 + 10 = -90 and the width 0 + 80;
    /// with the pivot at the right the rectangle runs from -80 to 0 around it. For the left half
    /// the span is 200 wide and its middle is at -100.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected pivot place, expected rect (relative to the pivot)
        { "centred point anchor", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), Vector2.Zero, new(-50, -25, 100, 50) },
        { "offset from the centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, -10), new(100, 50), new(30, -10), new(-50, -25, 100, 50) },
        { "lower left corner, pivot at its own corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(-200, -100), new(0, 0, 100, 50) },
        { "top right corner, pivot top right, pushed in", Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(100, 50), new(180, 80), new(-100, -50, 100, 50) },
        { "full stretch", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(-200, -100, 400, 200) },
        { "stretch with a margin of 20 all round", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), Vector2.Zero, new(-180, -80, 360, 160) },
        { "top strip, 60 high, pivot at its top", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 60), new(0, 100), new(-200, -60, 400, 60) },
        { "stretched pivot off centre moves the anchor point", Vector2.Zero, Vector2.One, new(0, 0), Vector2.Zero, Vector2.Zero, new(-200, -100), new(0, 0, 400, 200) },
        { "left half", Vector2.Zero, new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(-100, 0), new(-100, -100, 200, 200) },
        { "anchor at a quarter, pivot at the right", new(0.25f, 0.5f), new(0.25f, 0.5f), new(1, 0.5f), new(10, 0), new(80, 40), new(-90, 0), new(-80, -20, 80, 40) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Vector2 expectedPivot, Rect expectedRect)
    {
        var placed = InterfaceSpace.Place(Parent, anchorMin, anchorMax, pivot, position, sizeDelta);

        // The case name goes into the message because a failed Assert.True would not otherwise
        // show the two values.
        Assert.True(Near(expectedPivot, placed.Pivot), $"{name}: pivot at {placed.Pivot}, expected {expectedPivot}");
        Assert.True(Near(expectedRect, placed.Rect), $"{name}: rect {placed.Rect}, expected {expectedRect}");
    }

    /// <summary>
    /// The reference screen is 1080 x 1920. Match 0 follows the width ratio and match 1 the height
    /// ratio. Halfway, ratios of 1 and 0.25 give 0.5, the geometric mean, where a plain average
    /// would give 0.625. Expand takes the smaller of 1280 / 1080 and 1024 / 1920, and Shrink the
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 540, 960, 0.5f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 1080, 1920, 1f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 1080, 960, 0.5f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1080, 480, 0.5f)]
    [InlineData(CanvasScaleMode.Expand, 0f, 1280, 1024, 0.5333333f)]
    [InlineData(CanvasScaleMode.Shrink, 0f, 1280, 1024, 1.1851852f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 0f, 1280, 1024, 1f)]
    public void CanvasScaleFollowsTheScreenByItsMode(CanvasScaleMode mode, float match, int width, int height, float expected)
    {
        var canvas = new Canvas { scaleMode = mode, matchWidthOrHeight = match };

        Assert.Equal(expected, canvas.ScaleFor(width, height), 4);
    }

    /// <summary>
    /// Both screens have the reference's 9:16 shape, so one factor scales everything. At 540 x 960
    /// the button's 400 x 200 units become 200 x 100 pixels, with its lower left corner at (170,
    /// 50).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void ALayoutMadeForTheReferenceScreenKeepsItsProportionsOnEveryScreen(int width, int height)
    {
        using var ui = new InterfaceFixture(width, height);
        var canvas = ui.Canvas();
        var button = ui.Element(canvas, "Button", new Vector2(400, 200));
        // Equal anchors make a point anchor, so the size comes from sizeDelta alone. With the
        // pivot also at the bottom centre, the anchored position is the gap below the button.
        button.anchorMin = button.anchorMax = new Vector2(0.5f, 0f);
        button.pivot = new Vector2(0.5f, 0f);
        button.anchoredPosition = new Vector2(0, 100);

        ui.Interface.LayoutNow();

        var scale = width / 1080f;
        var bounds = button.WorldBounds;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal((1080 - 400) / 2f * scale, bounds.X, 3);
        Assert.Equal(100 * scale, bounds.Y, 3);
        Assert.Equal(400 * scale, bounds.Width, 3);
        Assert.Equal(200 * scale, bounds.Height, 3);

        // The world position of an element is its pivot's place on the screen in pixels, y up.
        Assert.Equal(new Vector3(width / 2f, 100 * scale, 0), button.Transform.Position);
    }

    [Fact]
    public void MovingTheTransformMovesTheElementThroughItsAnchoredPosition()
    {
        using var ui = new InterfaceFixture();
        var canvas = ui.Canvas();
        var parent = ui.Element(canvas, "Panel", new Vector2(600, 600), new Vector2(100, 0));
        var child = ui.Element(parent, "Badge", new Vector2(100, 100));
        ui.Interface.LayoutNow();

        // A "go to this screen point" call, as a hand pointer or a tween would make it.
        child.Transform.Position = new Vector3(100, 200, 0);
        // The second layout shows that the new position was carried into the anchored position; if
        // only the transform had changed, this pass would put the badge back on the panel's
        // centre.
        ui.Interface.LayoutNow();

        Assert.Equal(new Vector3(100, 200, 0), child.Transform.Position);
        Assert.True(Near(child.WorldPivot, new Vector2(100, 200)));

        // Panel pivot at (270 + 50, 480) pixels; one canvas unit is half a pixel.
        Assert.True(Near(new Vector2((100 - 320) * 2, (200 - 480) * 2), child.anchoredPosition), $"anchored at {child.anchoredPosition}");
    }

    /// <summary>
    /// The transform's scale acts along the bar's own axes before the turn, so the doubled x side
    /// ends up as the height. In the other order the bounds would be 100 wide and 200 high. The
    /// centre stays put because the bar turns about its pivot there.
    /// </summary>
    [Fact]
    public void RotationAndScaleOfTheTransformTurnAndGrowTheRectangle()
    {
        using var ui = new InterfaceFixture();
        var canvas = ui.Canvas();
        var bar = ui.Element(canvas, "Bar", new Vector2(400, 100));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        bar.Transform.LocalScale = new Vector3(2, 1, 1);

        ui.Interface.LayoutNow();

        // 400 x 100 units are 200 x 50 pixels; doubled along its own x and turned upright, 50 wide and 400 high.
        var bounds = bar.WorldBounds;
        Assert.Equal(50, bounds.Width, 2);
        Assert.Equal(400, bounds.Height, 2);
        Assert.Equal(new Vector2(270, 480), bounds.Center);
    }

    /// <summary>
    /// Screen points count y down from the top, while local points count it up from the pivot.
    /// Pixel (370, 430) is 100 right of and 50 above the corner, which at half a pixel a unit is
    /// (200, 100).
    /// </summary>
    [Fact]
    public void ScreenPointsConvertToTheRectanglesOwnUnitsAndBack()
    {
        using var ui = new InterfaceFixture();
        var canvas = ui.Canvas();
        var panel = ui.Element(canvas, "Panel", new Vector2(400, 400));
        panel.pivot = Vector2.Zero;
        ui.Interface.LayoutNow();

        // The panel's lower left corner is at the centre of the screen: pixel (270, 480) from the top left.
        Assert.True(panel.ScreenPointToLocalPoint(new Vector2(370, 430), out var local));
        Assert.True(Near(new Vector2(200, 100), local), $"local {local}");
        Assert.True(Near(new Vector2(370, 430), panel.LocalPointToScreen(local)));
        // The panel covers 200 pixels right of and above its corner, so x = 300 is inside and x =
        // 260 is 10 pixels short of its left edge.
        Assert.True(panel.ContainsScreenPoint(new Vector2(300, 400)));
        Assert.False(panel.ContainsScreenPoint(new Vector2(260, 400)));
    }

    /// <summary>
    /// Setting one offset must leave the other corner where it is. The size delta becomes max minus
    /// min, (-30 - 10, -40 - 20) = (-40, -60), and the anchored position becomes min plus half of
    /// that, (10 - 20, 20 - 30) = (-10, -10), as the pivot stays at the centre.
    /// </summary>
    [Fact]
    public void OffsetsEditTheCornersAndKeepThePivot()
    {
        var rect = new UIRect { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };

        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
        Assert.Equal(new Vector2(-40, -60), rect.sizeDelta);
        Assert.Equal(new Vector2(-10, -10), rect.anchoredPosition);
    }

    /// <summary>
    /// Allows for float rounding: points less than a hundredth of a unit apart count as equal.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

    private static bool Near(Rect a, Rect b) => Near(a.Min, b.Min) && Near(a.Size, b.Size);
}
