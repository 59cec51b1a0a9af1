/*
 * Checks where layout groups place and size their children. A test builds a group on a new canvas
 * through the helpers at the end of the class, adds children with given sizes, and calls LayoutNow
 * once everything is set. It then reads the results, mostly through InParent, which gives a
 * child's rectangle in the group's own units. Those units have their origin at the group's centre
 * with y pointing up, so a 1000 x 200 group has its top left corner at (-500, 100).
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly InterfaceFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void ARowPlacesChildrenLeftToRightWithPaddingAndSpacing()
    {
        var row = Group<HorizontalLayoutGroup>(new Vector2(1000, 200));
        row.padding = new LayoutPadding { left = 20, top = 10 };
        row.spacing = 30;
        var a = Child(row, new Vector2(100, 50));
        var b = Child(row, new Vector2(200, 80));

        ui.Interface.LayoutNow();

        // Group spans x -500..500 and y -100..100 in its own units; children keep their sizes and hang from the top padding.
        Assert.Equal(new Rect(-480, 40, 100, 50), InParent(a));
        // The second child starts after padding, first child and spacing: -500 + 20 + 100 + 30 =
        // -350. Both tops are at 100 - 10 = 90, so an 80 high child has its lower edge at 10 and
        // the 50 high one at 40.
        Assert.Equal(new Rect(-350, 10, 200, 80), InParent(b));
    }

    [Fact]
    public void AColumnSizesItsChildrenFromLayoutElementsAndSharesSpareRoom()
    {
        var column = Group<VerticalLayoutGroup>(new Vector2(300, 1000));
        column.controlChildWidth = true;
        column.controlChildHeight = true;
        column.childForceExpandWidth = true;
        // The children start at zero size, so the heights asserted below can come only from the
        // layout elements and the width only from the forced expansion.
        var fixedRow = Child(column, Vector2.Zero);
        Element(fixedRow).preferredHeight = 200;
        var flexible = Child(column, Vector2.Zero);
        var flexibleElement = Element(flexible);
        flexibleElement.preferredHeight = 100;
        flexibleElement.flexibleHeight = 1;
        var alsoFlexible = Child(column, Vector2.Zero);
        var alsoElement = Element(alsoFlexible);
        alsoElement.preferredHeight = 100;
        alsoElement.flexibleHeight = 3;

        ui.Interface.LayoutNow();

        // 1000 high: 400 preferred, 600 spare shared 1 : 3 between the flexible rows.
        Assert.Equal(new Rect(-150, 300, 300, 200), InParent(fixedRow));
        // Rows stack down from the top edge at 500. The fixed row ends at 300, this one takes 100
        // + 150 = 250 and ends at 50, and the last takes 100 + 450 = 550 and ends at the bottom
        // edge, -500.
        Assert.Equal(new Rect(-150, 50, 300, 250), InParent(flexible));
        Assert.Equal(new Rect(-150, -500, 300, 550), InParent(alsoFlexible));
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, -500f, 0f)]
    [InlineData(Alignment.MiddleCenter, -350f, -50f)]
    [InlineData(Alignment.LowerRight, -200f, -100f)]
    public void ChildrenThatDoNotFillTheGroupSitByItsAlignment(Alignment alignment, float expectedX, float expectedY)
    {
        var row = Group<HorizontalLayoutGroup>(new Vector2(1000, 200));
        row.childAlignment = alignment;

        // Three 100-wide children and two gaps of 200 use 700 of the 1000: 300 to spare.
        row.spacing = 200;
        // Only the first child is checked. Its x is -500 plus none, half or all of the spare 300,
        // giving -500, -350 or -200. Its y is the lower edge of a 100 high box in a 200 high
        // group: 0 at the top, -50 in the middle, -100 at the bottom.
        var a = Child(row, new Vector2(100, 100));
        Child(row, new Vector2(100, 100));
        Child(row, new Vector2(100, 100));

        ui.Interface.LayoutNow();

        Assert.Equal(new Rect(expectedX, expectedY, 100, 100), InParent(a));
    }

    [Fact]
    public void AChildThatIgnoresLayoutOrIsSwitchedOffIsLeftOut()
    {
        var row = Group<HorizontalLayoutGroup>(new Vector2(1000, 200));
        var badge = Child(row, new Vector2(50, 50));
        badge.anchoredPosition = new Vector2(400, 40);
        Element(badge).ignoreLayout = true;
        var off = Child(row, new Vector2(100, 100));
        off.SceneObject.SetActive(false);
        var kept = Child(row, new Vector2(100, 100));

        ui.Interface.LayoutNow();

        Assert.Equal(new Vector2(400, 40), badge.anchoredPosition);
        // The kept child is the third in the row but starts at the left edge. Had the 50 wide
        // badge or the 100 wide inactive child taken up room, it would start further right.
        Assert.Equal(-500, InParent(kept).X, 3);
    }

    [Fact]
    public void FitToContentGrowsAListWithItsRows()
    {
        var canvas = ui.Canvas();
        var list = ui.Element(canvas, "List", new Vector2(400, 0));
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new LayoutPadding { top = 10, bottom = 10 };
        column.spacing = 5;
        list.SceneObject.AddComponent<FitToContent>();
        Child(column, new Vector2(400, 100));
        Child(column, new Vector2(400, 100));
        Child(column, new Vector2(400, 100));

        ui.Interface.LayoutNow();

        // The list began with no height. Padding, rows and gaps add up to 10 + 3 * 100 + 2 * 5 +
        // 10 = 330.
        Assert.Equal(330, list.Size.Y, 3);
    }

    [Fact]
    public void TextsAskForTheirMeasuredSize()
    {
        var row = Group<HorizontalLayoutGroup>(new Vector2(1000, 200));
        row.controlChildWidth = true;
        var label = Child(row, new Vector2(10, 100));
        var text = label.SceneObject.AddComponent<TextElement>();
        text.text = "Level 12";
        text.fontSize = 40;

        ui.Interface.LayoutNow();

        // The width of 10 given to the child has to give way to the measured text, because the row
        // controls child widths.
        Assert.Equal(ui.Interface.TextMeasurer.Width("Level 12", 40, false), label.Size.X, 3);
    }

    private T Group<T>(Vector2 size)
        where T : LayoutGroup, new()
    {
        var canvas = ui.Canvas();
        var rect = ui.Element(canvas, "Group", size);
        return rect.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// The size given here holds only on an axis the group does not control.
    /// </summary>
    private UIRect Child(LayoutGroup group, Vector2 size) => ui.Element(group, "Child", size);

    private static LayoutElement Element(UIRect rect) => rect.SceneObject.AddComponent<LayoutElement>();

    /// <summary>The child's rectangle in its parent's units.</summary>
    private static Rect InParent(UIRect child)
    {
        // The child's Rect is relative to its own pivot, so its local position is added to reach
        // the parent's units. Rounding to three decimals lets the tests compare whole rectangles
        // for equality despite float error.
        var p = child.Transform.LocalPosition;
        var r = child.Rect;
        return new Rect(MathF.Round(p.X + r.X, 3), MathF.Round(p.Y + r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
    }
}
