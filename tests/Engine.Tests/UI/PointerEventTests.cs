/*
 * Checks which objects hear pointer events, and in what order. Two listener components write what
 * they hear to lists: PointerJournal for enter, exit, down, up and click, and DragJournal for
 * drags. The tests queue pointer input on the headless host, step frames so that it is handled,
 * and compare the lists with the expected sequence. Listen points the pointer listeners of a test
 * at one common list, so the order across several objects can be checked too.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

/// <summary>Writes every pointer event it hears to a shared journal as "name.event".</summary>
public class PointerJournal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Starts as a private list and is replaced when several listeners should write to one journal.
    /// </summary>
    public List<string> journal = new();

    public string label = "";

    public void OnPointerEnter(PointerEventData eventData) => Note("enter");

    public void OnPointerExit(PointerEventData eventData) => Note("exit");

    public void OnPointerDown(PointerEventData eventData) => Note("down");

    public void OnPointerUp(PointerEventData eventData) => Note("up");

    public void OnPointerClick(PointerEventData eventData) => Note("click");

    /// <summary>
    /// An empty label falls back to the component's Name, which is how entries such as "Box.down"
    /// come about.
    /// </summary>
    protected void Note(string what) => journal.Add($"{(label.Length > 0 ? label : Name)}.{what}");
}

/// <summary>Hears the drag events, as a pager beside a scroll view would.</summary>
public sealed class DragJournal : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> journal = new();

    public Vector2 lastDelta;

    public void OnBeginDrag(PointerEventData eventData) => journal.Add("begin");

    public void OnDrag(PointerEventData eventData)
    {
        // Kept for each drag event, including those the journal folds together, so it ends as the
        // movement of the last one.
        lastDelta = eventData.Delta;
        // A run of drag events becomes one entry, so the expected journal does not depend on how
        // many frames a drag takes.
        if (journal.Count == 0 || journal[^1] != "drag")
        {
            journal.Add("drag");
        }
    }

    public void OnEndDrag(PointerEventData eventData) => journal.Add("end");
}

public sealed class PointerEventTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    private readonly List<string> journal = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void APressAndReleaseOverAnElementGoesDownUpClick()
    {
        var canvas = ui.Canvas();
        var box = ui.Box(canvas, "Box", new Vector2(200, 200));
        Listen(box.SceneObject);

        // The box is 200 units, or 100 pixels, wide and high around the screen centre at (270,
        // 480). Moving there first gives the enter a frame of its own, and (10, 10) later lies
        // well outside, which gives the exit.
        ui.Host.MovePointer(270, 480);
        ui.Host.Step();
        ui.Click(new Vector2(270, 480));
        ui.Host.MovePointer(10, 10);
        ui.Host.Step();

        Assert.Equal(new[] { "Box.enter", "Box.down", "Box.up", "Box.click", "Box.exit" }, journal);
    }

    [Fact]
    public void AQuickTapWithinOneFrameStillClicks()
    {
        var canvas = ui.Canvas();
        var box = ui.Box(canvas, "Box", new Vector2(200, 200));
        Listen(box.SceneObject);

        // Press and release are both queued before the single step, so one frame has to deliver
        // the whole sequence in order.
        ui.Host.PressPointer(270, 480);
        ui.Host.ReleasePointer(270, 480);
        ui.Host.Step();

        Assert.Equal(new[] { "Box.enter", "Box.down", "Box.up", "Box.click" }, journal);
    }

    [Fact]
    public void EventsGoToTheNearestListenerAboveTheHitElement()
    {
        var canvas = ui.Canvas();
        var card = ui.Box(canvas, "Card", new Vector2(400, 400));
        var icon = ui.Box(card, "Icon", new Vector2(100, 100));
        Listen(card.SceneObject);

        ui.Click(new Vector2(270, 480));

        // The icon has no listener, so its press is the card's; enter reaches every object on the way up.
        Assert.Equal(new[] { "Card.enter", "Card.down", "Card.up", "Card.click" }, journal);
        // The hovered object is the element actually hit, even when the events go to a listener
        // above it.
        Assert.Same(icon.SceneObject, ui.Interface.HoveredObject);
    }

    [Fact]
    public void ReleasingOverAnotherElementIsNoClick()
    {
        var canvas = ui.Canvas();
        var left = ui.Box(canvas, "Left", new Vector2(200, 200), new Vector2(-300, 0));
        var right = ui.Box(canvas, "Right", new Vector2(200, 200), new Vector2(300, 0));
        Listen(left.SceneObject);
        Listen(right.SceneObject);
        // The offsets of 300 units are 150 pixels, so the points are at x = 120 and x = 420, each
        // inside just one box.
        var leftPoint = ui.ScreenCentreOf(left.Rect!);
        var rightPoint = ui.ScreenCentreOf(right.Rect!);

        ui.Host.PressPointer(leftPoint.X, leftPoint.Y);
        ui.Host.Step();
        ui.Host.ReleasePointer(rightPoint.X, rightPoint.Y);
        ui.Host.Step();

        // The release still goes to the object that was pressed, after the hover has moved on.
        // Right gets an enter but neither an up nor a click.
        Assert.Equal(new[] { "Left.enter", "Left.down", "Left.exit", "Right.enter", "Left.up" }, journal);
    }

    [Fact]
    public void ADragReachesEveryDragListenerOnTheDraggedObjectAndCancelsTheClick()
    {
        var canvas = ui.Canvas();
        var list = ui.Box(canvas, "List", new Vector2(800, 800));
        var first = list.SceneObject.AddComponent<DragJournal>();
        var second = list.SceneObject.AddComponent<DragJournal>();
        var item = ui.Box(list, "Item", new Vector2(300, 100));
        Listen(item.SceneObject);

        // The press hits Item, which has no drag listener, so the drag goes to its parent List and
        // both journals there.
        ui.Host.Drag(new Vector2(270, 480), new Vector2(270, 380), frames: 5);

        Assert.Equal(new[] { "begin", "drag", "end" }, first.journal);
        Assert.Equal(first.journal, second.journal);
        Assert.DoesNotContain("Item.click", journal);
        Assert.Contains("Item.up", journal);
        // 100 pixels upwards over 5 frames is 20 a frame, negative because screen y grows
        // downwards.
        Assert.Equal(new Vector2(0, -20), first.lastDelta);
    }

    [Fact]
    public void AMoveShorterThanTheThresholdIsStillAClick()
    {
        var canvas = ui.Canvas();
        var list = ui.Box(canvas, "List", new Vector2(800, 800));
        var drags = list.SceneObject.AddComponent<DragJournal>();
        var item = ui.Box(list, "Item", new Vector2(300, 100));
        Listen(item.SceneObject);

        // The pointer moves 4 pixels across and 3 down, a distance of 5, which must stay below
        // what starts a drag.
        ui.Host.Drag(new Vector2(270, 480), new Vector2(274, 483), frames: 3);

        Assert.Empty(drags.journal);
        Assert.Contains("Item.click", journal);
    }

    [Fact]
    public void AnElementSwitchedOffWhileHeldHearsNoMore()
    {
        var canvas = ui.Canvas();
        var box = ui.Box(canvas, "Box", new Vector2(200, 200));
        Listen(box.SceneObject);

        ui.Host.PressPointer(270, 480);
        ui.Host.Step();
        box.SceneObject.SetActive(false);
        ui.Host.ReleasePointer(270, 480);
        ui.Host.Step();

        // Switching the box off drops the pending up and click, and no exit is sent either.
        Assert.Equal(new[] { "Box.enter", "Box.down" }, journal);
    }

    private void Listen(SceneObject obj)
    {
        var listener = obj.AddComponent<PointerJournal>();
        // Handing over the test's own list has to come before any input, or the first events would
        // land in the component's private list.
        listener.journal = journal;
    }
}
