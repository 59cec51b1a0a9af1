/*
 * Checks a vertical scroll view by moving its content and reading back the offset. The constructor
 * builds a fresh window and column for each test case, since xUnit creates a new instance every
 * time. Content is pinned to the window's top, so anchoredPosition.Y is 0 at the top and grows as
 * the content moves up, to 1800 - 600 = 1200 at the end. Pointer input is given in pixels, each
 * worth two canvas units.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    private readonly ScrollView view;
    private readonly UIRect content;

    public ScrollViewTests()
    {
        // A 600 x 600 unit window (300 x 300 pixels at the screen's centre) onto a 600 x 1800 column.
        var canvas = ui.Canvas();
        var window = ui.Box(canvas, "List", new Vector2(600, 600));
        view = window.SceneObject.AddComponent<ScrollView>();
        view.horizontal = false;
        content = ui.Element(window, "Content", new Vector2(600, 1800));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // With anchors stretched across the parent, the x size is an addition to the parent's
        // width. It is therefore set back to 0 here, since the 600 given at creation would make
        // the content 1200 wide.
        content.sizeDelta = new Vector2(0, 1800);
        view.content = content;
        // The item fills the content but takes no input, so presses go to the window that carries
        // the scroll view.
        ui.Box(content, "Item", new Vector2(600, 1800)).raycastTarget = false;
    }

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1200f)]
    [InlineData(0.5f, 600f)]
    public void TheNormalisedPositionPlacesTheContent(float normalised, float expectedTopOffset)
    {
        // The offset is (1 - position) * 1200, so 0.5 gives 600.
        view.VerticalNormalizedPosition = normalised;

        // 1 shows the top of the content; 0 shows its bottom, 1200 units further up.
        Assert.Equal(expectedTopOffset, content.anchoredPosition.Y, 2);
        Assert.Equal(normalised, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointerAndTheEndsReachSiblings()
    {
        var pager = view.SceneObject.AddComponent<DragJournal>();
        view.VerticalNormalizedPosition = 1f;
        // Without inertia nothing glides on after the release, so the offset is exactly the
        // dragged distance.
        view.inertia = false;

        // 100 pixels up is 200 canvas units.
        ui.Host.Drag(new Vector2(270, 520), new Vector2(270, 420), frames: 10);

        Assert.Equal(200, content.anchoredPosition.Y, 1);
        Assert.Equal(new[] { "begin", "drag", "end" }, pager.journal);
        Assert.Equal(1f - (200f / 1200f), view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheValueEventReportsThePositionTheContentMovedTo()
    {
        view.VerticalNormalizedPosition = 1f;
        view.inertia = false;
        var reported = new List<float>();
        view.onValueChanged.AddListener(v => reported.Add(v.Y));

        ui.Host.Drag(new Vector2(270, 520), new Vector2(270, 420), frames: 4);

        // 200 units of the 1200 that can scroll, down from the top: never the value of a frame before.
        Assert.Equal(1f - (200f / 1200f), reported[^1], 3);
        // Sorting leaves the list unchanged only if no reported value is higher than the one
        // before it.
        Assert.Equal(reported.OrderByDescending(v => v), reported);
    }

    [Fact]
    public void AFlickGlidesOnAndSlowsDown()
    {
        view.VerticalNormalizedPosition = 1f;

        // Inertia stays at its default here. The pointer travels 120 pixels up in 4 frames, which
        // leaves a positive velocity at the release.
        ui.Host.Drag(new Vector2(270, 560), new Vector2(270, 440), frames: 4);
        var released = content.anchoredPosition.Y;
        ui.Host.Step(10);
        var later = content.anchoredPosition.Y;
        var speedAfterTen = view.Velocity.Y;
        ui.Host.Step(10);

        Assert.True(later > released, "the content glides on after the release");
        Assert.True(view.Velocity.Y < speedAfterTen && view.Velocity.Y > 0f, "and slows down");
    }

    [Fact]
    public void PulledPastTheTopItSpringsBack()
    {
        view.VerticalNormalizedPosition = 1f;
        view.inertia = false;

        ui.Host.Drag(new Vector2(270, 420), new Vector2(270, 520), frames: 5);
        var pulled = content.anchoredPosition.Y;
        // The pointer travels 200 units down from the top. The range accepts a pull that follows
        // it fully or only in part, but demands some movement past the edge.
        Assert.InRange(pulled, -200f, -1f);

        // The spring back has to work with inertia off as well.
        ui.Host.StepSeconds(1.5f);
        Assert.Equal(0, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void AClampedViewStopsAtTheEdge()
    {
        view.movementType = ScrollMovement.Clamped;
        view.VerticalNormalizedPosition = 1f;
        view.inertia = false;

        ui.Host.Drag(new Vector2(270, 420), new Vector2(270, 520), frames: 5);
        ui.Host.Step();

        Assert.Equal(0, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void TheContentIsClippedToTheView()
    {
        var item = ui.Interface.PrepareDraw().Single(c => c.Graphic.Name == "Item");

        // The clip is in pixels: 300 wide and high around (270, 480), so it starts at (120, 330),
        // although the item itself is 900 pixels high.
        Assert.Equal(new Rect(120, 330, 300, 300), item.Clip);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointer()
    {
        view.VerticalNormalizedPosition = 1f;

        // The pointer has to be over the view, because that decides which view the wheel scrolls.
        ui.Host.MovePointer(270, 480);
        ui.Host.Input.Scroll(-2f);
        ui.Host.Step();

        // A negative wheel amount moves the content up, by scrollSensitivity units a step.
        Assert.Equal(2 * view.scrollSensitivity, content.anchoredPosition.Y, 2);
    }
}
