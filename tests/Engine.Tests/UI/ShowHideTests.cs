/*
 * Checks the show and hide life cycle of single elements and of groups. The tests call Show or
 * Hide, step the headless host through the animation, and compare State, VisualAlpha and the
 * object's active flag with what is expected. Record adds each of the four life cycle events to
 * one list, so both their order and the absence of an event can be asserted. A new element counts
 * as shown, which is why tests of showing hide it first with Hide(false) and then clear the list.
 * Passing false makes the change at once, without animation.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

public sealed class ShowHideTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    /// <summary>
    /// Entries carry no name, so a test records a single component, either the element or the
    /// group, to keep them unambiguous.
    /// </summary>
    private readonly List<string> events = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void LongestTimesAreTheLatestEndOfAnyAnimation()
    {
        var element = new ShowHideElement
        {
            animations =
            {
                new ShowHideAnimation { effect = ShowHideEffect.Fade, showDuration = 0.3f, showDelay = 0.1f, hideDuration = 0.2f },
                new ShowHideAnimation { effect = ShowHideEffect.Scale, showDuration = 0.25f, hideDuration = 0.1f, hideDelay = 0.3f },
            },
        };
        var group = new ShowHideGroup { elements = { element, new ShowHideElement() } };

        // An animation ends at its delay plus its duration. Showing gives 0.1 + 0.3 = 0.4 against
        // 0.25, and hiding gives 0.2 against 0.3 + 0.1 = 0.4, so a different animation decides
        // each time.
        Assert.Equal(0.4f, element.LongestShowTime, 5);
        Assert.Equal(0.4f, element.LongestHideTime, 5);
        Assert.Equal(0.4f, group.LongestShowTime, 5);
        // An element without animations takes no time, so it does not lengthen its group either.
        Assert.Equal(0f, new ShowHideElement().LongestShowTime);
    }

    [Fact]
    public void AnAnimatedShowStartsInTheCallAndEndsWhenItsLongestAnimationDoes()
    {
        var element = Element(fade: 0.5f, ease: UIEase.Linear);
        element.Hide(false);
        events.Clear();

        element.Show();
        Assert.Equal(new[] { "show started" }, events);
        Assert.Equal(ShowHideState.Showing, element.State);
        Assert.True(element.SceneObject.ActiveSelf);

        // 0.5 s at 60 frames a second: the show ends in the 30th frame, not before.
        ui.Host.Step(29);
        Assert.Equal(new[] { "show started" }, events);
        // After 29 of 30 frames a linear fade stands at about 0.967.
        Assert.InRange(element.VisualAlpha, 0.9f, 0.99f);
        ui.Host.Step();
        Assert.Equal(new[] { "show started", "shown" }, events);
        Assert.Equal(1f, element.VisualAlpha);
    }

    [Fact]
    public void AnAnimatedHideEndsHiddenAndSwitchesTheObjectOff()
    {
        var element = Element(fade: 0.2f);

        element.Hide();
        // The 0.2 seconds equal the whole hide, so the end has to be reached in the last of these
        // frames and not one later.
        ui.Host.StepSeconds(0.2f);

        Assert.Equal(new[] { "hide started", "hidden" }, events);
        Assert.Equal(ShowHideState.Hidden, element.State);
        Assert.False(element.SceneObject.ActiveSelf);
        Assert.Empty(ui.Interface.PrepareDraw());
    }

    [Fact]
    public void ChangingAtOnceFiresBothEventsInTheCall()
    {
        var element = Element(fade: 1f);

        element.Hide(false);
        // No frame is stepped between the call and this check, so both events must have fired
        // inside Hide itself.
        Assert.Equal(new[] { "hide started", "hidden" }, events);
        element.Show(false);
        Assert.Equal(new[] { "hide started", "hidden", "show started", "shown" }, events);
        Assert.Equal(1f, element.VisualAlpha);
    }

    [Fact]
    public void AskingForWhatIsAlreadyHappeningDoesNothing()
    {
        var element = Element(fade: 0.5f);

        // The element is already shown, so neither the animated nor the immediate call may fire an
        // event.
        element.Show();
        element.Show(false);
        Assert.Empty(events);

        element.Hide();
        ui.Host.Step(5);
        // Five frames into a hide of half a second, the second call must not start it again, so
        // only one start is recorded.
        element.Hide();
        Assert.Equal(new[] { "hide started" }, events);
    }

    [Fact]
    public void ShowingWhileHidingTurnsRoundFromWhereItStands()
    {
        var element = Element(fade: 1f, ease: UIEase.Linear);
        element.Hide();
        ui.Host.StepSeconds(0.25f);
        // A quarter of a linear one second fade has passed, so the opacity is about 0.75.
        var halfway = element.VisualAlpha;
        Assert.InRange(halfway, 0.7f, 0.8f);

        element.Show();
        // One frame adds about 1/60, or 0.017, which fits the allowed 0.05, while a restart from 0
        // or a jump to 1 would not.
        ui.Host.Step();

        // Never a jump to fully hidden or shown: it goes on from where the hide left it.
        Assert.InRange(element.VisualAlpha, halfway, halfway + 0.05f);
        ui.Host.StepSeconds(1f);
        // The hide was overtaken, so "hidden" never appears, and the object stays on throughout.
        Assert.Equal(new[] { "hide started", "show started", "shown" }, events);
        Assert.True(element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AShowCutShortAtItsStartHidesAtOnceInsteadOfBlockingUnseen()
    {
        var element = Element(fade: 0.3f);
        element.Hide(false);
        events.Clear();

        // As a transition that covers and uncovers in one frame does: nothing was visible yet.
        element.Show();
        element.Hide();

        // No frame passes between the two calls. The hide ends in the call despite its 0.3 second
        // fade, and "shown" is missing because the show never completed.
        Assert.Equal(new[] { "show started", "hide started", "hidden" }, events);
        Assert.False(element.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ScaleAndSlideMoveTheElementAndEndWhereItWasLaidOut()
    {
        var canvas = ui.Canvas();
        var rect = ui.Element(canvas, "Panel", new Vector2(400, 400));
        var element = rect.SceneObject.AddComponent<ShowHideElement>();
        element.animations.Add(new ShowHideAnimation { effect = ShowHideEffect.Scale, hiddenScale = new Vector2(0.5f), showDuration = 0.2f, showEase = UIEase.Linear });
        element.animations.Add(new ShowHideAnimation { effect = ShowHideEffect.Slide, slideFrom = SlideEdge.Bottom, slideDistance = 1000, showDuration = 0.2f, showEase = UIEase.Linear });
        // The immediate hide puts both animations at their hidden end, so the show plays them in
        // full from there.
        element.Hide(false);
        element.Show();
        ui.Host.StepSeconds(0.1f);
        ui.Interface.LayoutNow();

        // Half way: three quarters of its size, half of the slide still to go (500 units = 250 pixels low).
        var middle = rect.WorldBounds;
        // The scale is half way from 0.5 to 1, so 0.75 of 400 units is 300 units, or 150 pixels.
        // World y points up here, so sliding in from below means a centre under 480.
        Assert.Equal(150, middle.Width, 1);
        Assert.Equal(480 - 250, middle.Center.Y, 1);

        // Only 0.1 seconds remain, so this runs past the end and also shows that the panel stays
        // put afterwards.
        ui.Host.StepSeconds(0.15f);
        ui.Interface.LayoutNow();
        Assert.Equal(new Rect(170, 380, 200, 200), rect.WorldBounds);
        // The layout position itself ends at zero, with no remainder of the slide left in it.
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
    }

    [Fact]
    public void StartingHiddenFiresNothingAndShowingSwitchesTheObjectOn()
    {
        var canvas = ui.Canvas();
        var rect = ui.Element(canvas, "Popup", new Vector2(400, 400));
        rect.SceneObject.AddComponent<Image>();
        var obj = rect.SceneObject;
        // The object is switched off before the component is added, so that hiddenAtStart and the
        // listeners are in place before the start state is applied by SetActive(true).
        obj.SetActive(false);
        var element = obj.AddComponent<ShowHideElement>();
        element.hiddenAtStart = true;
        Record(element);
        obj.SetActive(true);

        // Coming to life hidden switches the object straight off again, without any event.
        Assert.False(obj.ActiveSelf);
        Assert.Empty(events);

        element.Show();
        ui.Host.StepSeconds(0.5f);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(new[] { "show started", "shown" }, events);
    }

    [Fact]
    public void AnElementToldToShowBeforeItCameToLifeSkipsItsStartState()
    {
        var canvas = ui.Canvas();
        var rect = ui.Element(canvas, "Star", new Vector2(100, 100));
        var obj = rect.SceneObject;
        obj.SetActive(false);
        var element = obj.AddComponent<ShowHideElement>();
        element.hiddenAtStart = true;
        element.animations.Add(new ShowHideAnimation { showDuration = 0.3f });

        // Switched off before its components ever ran; showing it brings it to life showing, not hidden.
        element.Show();

        Assert.True(obj.ActiveSelf);
        // An explicit Show wins over hiddenAtStart. If the start state were still applied on
        // activation, the element would end up hidden and the object off.
        Assert.Equal(ShowHideState.Showing, element.State);
        ui.Host.StepSeconds(0.35f);
        Assert.Equal(ShowHideState.Shown, element.State);
    }

    [Fact]
    public void AnElementSwitchedOffFromOutsideCountsAsHiddenAndShowsAgain()
    {
        var element = Element(fade: 0.2f);
        // This bypasses Hide, so no hide event is recorded, yet the element must not go on
        // counting as shown, or the next Show would do nothing.
        element.SceneObject.SetActive(false);

        element.Show();

        Assert.True(element.SceneObject.ActiveSelf);
        // The fade starts from fully hidden, although the element was fully visible when it was
        // switched off.
        Assert.Equal(0f, element.VisualAlpha);
        ui.Host.StepSeconds(0.2f);
        Assert.Equal(new[] { "show started", "shown" }, events);
    }

    [Fact]
    public void AGroupIsShownWhenItsSlowestElementIs()
    {
        var canvas = ui.Canvas();
        var groupRect = ui.Element(canvas, "Screen", new Vector2(800, 800));
        var group = groupRect.SceneObject.AddComponent<ShowHideGroup>();
        // The elements are not recorded, because their events would mix with those of the group.
        // They are created after the group component, and the 0.4 seconds asserted below shows
        // that they are counted all the same.
        var fast = Element(fade: 0.1f, parent: groupRect, record: false);
        var slow = Element(fade: 0.1f, delay: 0.3f, parent: groupRect, record: false);
        group.hiddenAtStart = true;
        Record(group);
        group.Hide(false);
        events.Clear();

        Assert.Equal(0.4f, group.LongestShowTime, 5);
        group.Show();
        ui.Host.StepSeconds(0.2f);
        // At 0.2 seconds the fast element has been done for 0.1, while the slow one is still
        // waiting out its 0.3 second delay, so the group cannot be shown yet.
        Assert.Equal(ShowHideState.Shown, fast.State);
        Assert.Equal(ShowHideState.Showing, group.State);
        Assert.Equal(new[] { "show started" }, events);

        ui.Host.StepSeconds(0.2f);
        Assert.Equal(ShowHideState.Shown, slow.State);
        Assert.Equal(new[] { "show started", "shown" }, events);
    }

    [Fact]
    public void AGroupHiddenAtStartHidesItsElementsSilently()
    {
        var canvas = ui.Canvas();
        var groupRect = ui.Element(canvas, "Screen", new Vector2(800, 800));
        var obj = groupRect.SceneObject;
        // With the parent off, the element and the group can be set up completely before either
        // comes to life.
        obj.SetActive(false);
        var child = ui.Element(groupRect, "Panel", new Vector2(100, 100));
        var element = child.SceneObject.AddComponent<ShowHideElement>();
        Record(element);
        var group = obj.AddComponent<ShowHideGroup>();
        group.hiddenAtStart = true;

        obj.SetActive(true);

        Assert.Empty(events);
        // The group's start state reaches the child, whose own hiddenAtStart was not set, and
        // still fires none of its events.
        Assert.Equal(ShowHideState.Hidden, element.State);
        Assert.False(child.SceneObject.ActiveSelf);
        // Nothing was added to the group's list by hand, so it found the element among its
        // children.
        Assert.Same(element, Assert.Single(group.Elements));
    }

    [Fact]
    public void AFadeMultipliesTheSubtreesOpacity()
    {
        var canvas = ui.Canvas();
        var rect = ui.Element(canvas, "Panel", new Vector2(400, 400));
        var element = rect.SceneObject.AddComponent<ShowHideElement>();
        element.animations.Add(new ShowHideAnimation { effect = ShowHideEffect.Fade, hideDuration = 1f, hideEase = UIEase.Linear });
        var child = ui.Box(rect, "Child", new Vector2(100, 100));

        element.Hide();
        ui.Host.StepSeconds(0.5f);

        // Only the box has a graphic, so it is the single thing drawn. Its opacity of about 0.5
        // comes entirely from the parent's fade, half way through.
        var drawn = Assert.Single(ui.Interface.PrepareDraw());
        Assert.Same(child, drawn.Graphic);
        Assert.InRange(drawn.Color.A, 0.45f, 0.55f);
    }

    private ShowHideElement Element(float fade, float delay = 0f, UIEase ease = UIEase.OutCubic, UIRect? parent = null, bool record = true)
    {
        // Without a parent the element gets a canvas of its own, so a test can make one in a
        // single call.
        parent ??= ui.Canvas().Rect!;
        var rect = ui.Element(parent, "Element", new Vector2(200, 200));
        var element = rect.SceneObject.AddComponent<ShowHideElement>();
        // Showing and hiding get the same duration, delay and ease, so the total time either way
        // is delay + fade, such as 0.3 + 0.1 = 0.4.
        element.animations.Add(new ShowHideAnimation
        {
            effect = ShowHideEffect.Fade,
            showDuration = fade,
            showDelay = delay,
            hideDuration = fade,
            hideDelay = delay,
            showEase = ease,
            hideEase = ease,
        });
        if (record)
        {
            Record(element);
        }

        return element;
    }

    /// <summary>
    /// Takes the base type, so it serves elements and groups alike. Events fired before this call
    /// are not in the list.
    /// </summary>
    private void Record(ShowHideComponent component)
    {
        component.OnShowStarted.AddListener(() => events.Add("show started"));
        component.OnShown.AddListener(() => events.Add("shown"));
        component.OnHideStarted.AddListener(() => events.Add("hide started"));
        component.OnHidden.AddListener(() => events.Add("hidden"));
    }
}
