/*
 * Checks which interface element lies under a screen point, in what order elements are drawn, and
 * when the pointer counts as being over the interface. Each test builds a small tree through
 * InterfaceFixture and then asks HitTest, HitTestAll, PrepareDraw or IsPointerOverInterface. Sizes
 * and positions are given in canvas units but points in pixels, at half a pixel a unit on the 540
 * x 960 screen. Boxes are centred in their parent unless a position is given, so (270, 480), the
 * screen's centre, is the usual probe.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly InterfaceFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void TheLastDrawnOfOverlappingElementsIsHit()
    {
        var canvas = ui.Canvas();
        var back = ui.Box(canvas, "Back", new Vector2(600, 600));
        var front = ui.Box(canvas, "Front", new Vector2(200, 200));
        // In pixels, Back spans x 120 to 420, Front 220 to 320, and this child 345 to 395, since
        // its offset of 200 units is 100 pixels. The probes below at x 370 and x 150 therefore
        // miss Front.
        var inside = ui.Box(back, "Inside Back", new Vector2(100, 100), new Vector2(200, 0));

        var centre = new Vector2(270, 480);
        Assert.Same(front, ui.Interface.HitTest(centre));

        // A child draws over its parent, but not over a later sibling of that parent.
        Assert.Same(inside, ui.Interface.HitTest(centre + new Vector2(100, 0)));
        Assert.Same(back, ui.Interface.HitTest(centre + new Vector2(-120, 0)));
        Assert.Null(ui.Interface.HitTest(new Vector2(10, 10)));
        // Front to back, the reverse of drawing order. The child of Back is absent because it does
        // not reach the centre.
        Assert.Equal(new Graphic[] { front, back }, ui.Interface.HitTestAll(centre));
    }

    [Fact]
    public void AHigherSortingOrderDrawsAndIsHitFirstWhateverTheCreationOrder()
    {
        // Created first on purpose: if creation order decided, the HUD would cover the popup.
        var top = ui.Canvas("Popups", sortingOrder: 10);
        var bottom = ui.Canvas("Hud", sortingOrder: 0);
        var popup = ui.Box(top, "Popup", new Vector2(200, 200));
        var hud = ui.Box(bottom, "Hud Panel", new Vector2(400, 400));

        Assert.Same(popup, ui.Interface.HitTest(new Vector2(270, 480)));
        var drawn = ui.Interface.PrepareDraw().Select(c => c.Graphic).ToList();
        // Draw commands run from back to front, so the element that is hit first comes last.
        Assert.Equal(new Graphic[] { hud, popup }, drawn);
    }

    [Fact]
    public void ANestedCanvasWithItsOwnSortingOrderLiftsItsSubtree()
    {
        var canvas = ui.Canvas();
        var lifted = ui.Box(canvas, "Lifted", new Vector2(200, 200));
        var cover = ui.Box(canvas, "Cover", new Vector2(400, 400));
        // Before the change the later sibling wins, and it covers the smaller box completely.
        Assert.Same(cover, ui.Interface.HitTest(new Vector2(270, 480)));

        var inner = lifted.SceneObject.AddComponent<Canvas>();
        // The canvas sits on the element itself, so its order of 5 is compared with the outer
        // canvas's 0 and lifts the element above its later sibling.
        inner.overrideSorting = true;
        inner.sortingOrder = 5;

        // The lifted element draws over the cover, but takes no input until it has a receiver of its own.
        Assert.Equal(lifted, ui.Interface.PrepareDraw()[^1].Graphic);
        Assert.Same(cover, ui.Interface.HitTest(new Vector2(270, 480)));
        // Drawing order and input are separate: the nested canvas alone moved the element to the
        // front, and this receiver makes it reachable.
        lifted.SceneObject.AddComponent<PointerInputReceiver>();
        ui.Interface.LayoutNow();
        Assert.Same(lifted, ui.Interface.HitTest(new Vector2(270, 480)));
    }

    [Fact]
    public void ElementsThatTakeNoInputLetThePointerThrough()
    {
        var canvas = ui.Canvas();
        var back = ui.Box(canvas, "Back", new Vector2(400, 400));
        var label = ui.Box(canvas, "Label", new Vector2(400, 400));
        // The label is the later sibling and exactly as large as the box behind it, so only this
        // flag lets the pointer reach that box.
        label.raycastTarget = false;

        Assert.Same(back, ui.Interface.HitTest(new Vector2(270, 480)));
    }

    [Fact]
    public void ACanvasWithoutAReceiverIsDrawnButNeverHit()
    {
        // Leaves out the PointerInputReceiver that the fixture otherwise adds to a canvas.
        var canvas = ui.Canvas(receivesInput: false);
        var panel = ui.Box(canvas, "Panel", new Vector2(400, 400));

        Assert.Null(ui.Interface.HitTest(new Vector2(270, 480)));
        Assert.Contains(ui.Interface.PrepareDraw(), c => c.Graphic == panel);
    }

    /// <summary>
    /// Zero alpha alone does not block input; it takes the flag as well. The row with alpha 0.5
    /// shows that a partly faded group does not count as transparent.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool> Groups => new()
    {
        // name, alpha, receivesInput, noInputWhenTransparent, the front panel is hit
        { "opaque group", 1f, true, false, true },
        { "transparent group still takes input unless asked", 0f, true, false, true },
        { "transparent group asked to let input through", 0f, true, true, false },
        { "half faded group asked to let input through when transparent", 0.5f, true, true, true },
        { "group that takes no input", 1f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void AnOpacityGroupDecidesWhetherItsSubtreeTakesInput(string name, float alpha, bool receivesInput, bool noInputWhenTransparent, bool frontHit)
    {
        var canvas = ui.Canvas();
        var back = ui.Box(canvas, "Back", new Vector2(400, 400));
        // A bare element without a graphic, so it cannot be hit itself. When the group refuses
        // input, the pointer falls through its child to the box behind.
        var group = ui.Element(canvas, "Group", new Vector2(400, 400));
        var opacity = group.SceneObject.AddComponent<OpacityGroup>();
        opacity.alpha = alpha;
        opacity.receivesInput = receivesInput;
        opacity.noInputWhenTransparent = noInputWhenTransparent;
        var front = ui.Box(group, "Front", new Vector2(200, 200));

        var hit = ui.Interface.HitTest(new Vector2(270, 480));

        // The row's name and the element actually hit go into the failure message, since a bare
        // true or false would not tell the rows apart.
        Assert.True(frontHit ? hit == front : hit == back, $"{name}: hit {hit?.Name}");
    }

    [Fact]
    public void GroupOpacityMultipliesDownTheSubtree()
    {
        var canvas = ui.Canvas();
        var outer = ui.Element(canvas, "Outer", new Vector2(400, 400));
        outer.SceneObject.AddComponent<OpacityGroup>().alpha = 0.5f;
        var inner = ui.Element(outer, "Inner", new Vector2(400, 400));
        inner.SceneObject.AddComponent<OpacityGroup>().alpha = 0.5f;
        var image = ui.Box(inner, "Image", new Vector2(100, 100));
        image.color = new Color(1, 0, 0, 0.8f);

        // Only the image yields a command, as the two group elements have no graphic.
        var drawn = Assert.Single(ui.Interface.PrepareDraw());

        // The colour's alpha includes the groups: 0.8 x 0.5 x 0.5 = 0.2. Opacity holds the product
        // of the groups alone, 0.25. Both are compared to four decimals.
        Assert.Equal(0.2f, drawn.Color.A, 4);
        Assert.Equal(0.25f, drawn.Opacity, 4);
    }

    [Fact]
    public void AClippedElementIsNeitherHitNorDrawnBeyondItsClip()
    {
        var canvas = ui.Canvas();
        var window = ui.Element(canvas, "Window", new Vector2(200, 200));
        window.SceneObject.AddComponent<ClipRect>();
        // 400 pixels wide, x 70 to 470, inside a window that shows only 220 to 320. The second
        // probe, at x 420, is on the box but outside the window.
        var wide = ui.Box(window, "Wide", new Vector2(800, 100));

        Assert.Same(wide, ui.Interface.HitTest(new Vector2(270, 480)));
        Assert.Null(ui.Interface.HitTest(new Vector2(270 + 150, 480)));
        var clip = Assert.Single(ui.Interface.PrepareDraw()).Clip;
        // The clip is the window's rectangle in screen pixels: 200 units make 100 pixels, around
        // (270, 480).
        Assert.Equal(new Rect(220, 430, 100, 100), clip);
    }

    [Fact]
    public void HiddenAndSwitchedOffElementsAreNotHit()
    {
        var canvas = ui.Canvas();
        var back = ui.Box(canvas, "Back", new Vector2(400, 400));
        var front = ui.Box(canvas, "Front", new Vector2(400, 400));

        // Switching off the whole object and disabling only the graphic are separate routes, and
        // each must uncover the equally large box behind. The object is switched on again in
        // between so that the second check rests on the graphic alone.
        front.SceneObject.SetActive(false);
        Assert.Same(back, ui.Interface.HitTest(new Vector2(270, 480)));

        front.SceneObject.SetActive(true);
        front.Enabled = false;
        Assert.Same(back, ui.Interface.HitTest(new Vector2(270, 480)));
    }

    [Fact]
    public void APointerOverAnElementOrANewTouchOnOneIsOverTheInterface()
    {
        var canvas = ui.Canvas();
        // Covers x 220 to 320 and y 430 to 530 in pixels, so (10, 10) is well clear of it.
        ui.Box(canvas, "Button", new Vector2(200, 200));

        ui.Host.MovePointer(10, 10);
        ui.Host.Step();
        Assert.False(ui.Runtime.IsPointerOverInterface());

        ui.Host.MovePointer(270, 480);
        ui.Host.Step();
        Assert.True(ui.Runtime.IsPointerOverInterface());

        // The mouse holds the pointer away from the element: a finger that lands on the element this
        // frame counts; one resting there since earlier does not.
        ui.Host.PressPointer(10, 10);
        ui.Host.Step();
        ui.Host.SetTouches(new Touch(3, new Vector2(270, 480), TouchPhase.Began));
        ui.Host.Step();
        Assert.True(ui.Runtime.IsPointerOverInterface());
        ui.Host.SetTouches(new Touch(3, new Vector2(270, 480), TouchPhase.Stationary));
        ui.Host.Step();
        Assert.False(ui.Runtime.IsPointerOverInterface());

        // A finger that drives the pointer counts for as long as it rests on the element.
        ui.Host.ReleasePointer(10, 10);
        // A frame with the mouse released and no touches, so that the next finger can take over
        // the pointer.
        ui.Host.SetTouches();
        ui.Host.Step();
        ui.Host.SetTouches(new Touch(4, new Vector2(270, 480), TouchPhase.Began));
        // Three frames, so the answer has to hold beyond the one in which the finger landed.
        ui.Host.Step(3);
        Assert.True(ui.Runtime.IsPointerOverInterface());
    }

    [Fact]
    public void TheQueryAnswersWithTheLayoutOfTheMomentItIsAsked()
    {
        var canvas = ui.Canvas();
        var box = ui.Box(canvas, "Box", new Vector2(200, 200));
        ui.Host.MovePointer(270, 480);
        ui.Host.Step();
        Assert.True(ui.Runtime.IsPointerOverInterface());

        // Moved away during a frame, before the frame's own layout: the query already knows.
        box.GetComponent<UIRect>()!.anchoredPosition = new Vector2(600, 0);
        // No frame is stepped after the move. 600 units are 300 pixels, which puts the box's left
        // edge at x 520, far from the pointer at 270.
        ui.Interface.LayoutNow();
        Assert.False(ui.Runtime.IsPointerOverInterface());
    }
}
