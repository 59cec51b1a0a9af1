/*
 * Checks the tutorial widgets (a highlighter, a guide box, a typewriter and a tapping hand) by
 * building small scenes and stepping a CasualRun frame by frame. The run must be advanced by hand:
 * effects that wait for a frame or for elapsed time are seen only after Step or StepSeconds, while
 * some results are asserted straight after the call to pin that they are immediate. Timings in the
 * asserts rest on frames of 0.05 s. Scenes for the highlighter and the guide box come from
 * HighlighterFixture, and the private Typewriter helper builds a standalone typewriter.
 */
using System.Numerics;
using Dohyo.Engine;
using VAzezuzGameKit;

namespace VeskoKit.Tests.Casual;

public sealed class TutorialWidgetsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own run and
    /// Dispose ends it before the next one.
    /// </summary>
    private readonly CasualRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void TheFirstHighlighterSortsItsLayersAndLaterOnesDoNotReplaceIt()
    {
        // The given order is the base of a small stack: the dim canvas sorts at 20 and the
        // pointing canvas at 22, which leaves 21 free for lifted objects.
        var (first, dim, hand) = HighlighterFixture.Build(run, order: 20);
        // A second highlighter with another order would show up in both asserts below, as another
        // Instance or as orders based on 90.
        HighlighterFixture.Build(run, order: 90);
        run.Step();
        Assert.Same(first, Highlighter.Instance);
        Assert.Equal(20, first.bgCanvas!.sortingOrder);
        Assert.Equal(22, first.pointingCanvas!.sortingOrder);
        Assert.True(first.bgCanvas.overrideSorting);
        Assert.False(dim.IsShown);
        Assert.False(hand.IsShown);
    }

    [Fact]
    public void TwoHighlightsLiftBothSetsAtTheEndOfTheFrameAndOneDehighlightDropsThemAll()
    {
        var (highlighter, dim, _) = HighlighterFixture.Build(run, order: 30);
        run.Step();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        highlighter.HighlightUIObjects(new[] { a });
        // The lift is put off to the end of the frame, so the object has no canvas yet. The second
        // call therefore arrives while the first is still pending and must add to it, not replace
        // it.
        Assert.Null(a.GetComponent<Canvas>());
        highlighter.HighlightUIObjects(new[] { b });
        run.Step();
        Assert.Equal(new[] { a, b }, highlighter.highlightedUIObjects);
        Assert.All(new[] { a, b }, o =>
        {
            // One above the base order of 30: over the dim layer at 30 and under the hand's canvas
            // at 32.
            Assert.Equal(31, o.GetComponent<Canvas>()!.sortingOrder);
            Assert.NotNull(o.GetComponent<PointerInputReceiver>());
        });
        Assert.True(dim.IsShown);

        highlighter.Dehighlight();
        run.Step();
        Assert.Empty(highlighter.highlightedUIObjects);
        Assert.All(new[] { a, b }, o =>
        {
            // The canvas and receiver that the highlight added must both go, or the object would
            // keep sorting above the rest of the UI.
            Assert.Null(o.GetComponent<Canvas>());
            Assert.Null(o.GetComponent<PointerInputReceiver>());
        });
        Assert.False(dim.IsShown);

        // Nothing lifted: only the dim layer hides.
        highlighter.Dehighlight();
        Assert.False(dim.IsShown);
    }

    [Fact]
    public void TheHandGoesToTheTargetAndShows()
    {
        var (highlighter, _, hand) = HighlighterFixture.Build(run);
        run.Step();
        var target = new SceneObject("Button").AddComponent<UIRect>();
        target.Transform.Position = new Vector3(120, 300, 0);
        highlighter.ShowHand(target);
        // No Step comes between the call and the asserts, so showing, placing and hiding the hand
        // must all take effect at once.
        Assert.True(hand.IsShown);
        Assert.Equal(new Vector3(120, 300, 0), hand.Transform.Position);
        highlighter.HideHand();
        Assert.False(hand.IsShown);
    }

    [Fact]
    public void TheGuideBoxStandsAtTheChosenPlaceWithTheText()
    {
        var (guide, box, text, places) = HighlighterFixture.Guide(new Vector3(10, 10, 0), new Vector3(200, 800, 0));

        Assert.Same(guide, GuideBox.Instance);
        guide.ShowGuide("Swipe to dash!", 1);
        Assert.Equal("Swipe to dash!", text.Text);
        // The place argument is a zero-based index, so 1 picks the second position, (200, 800, 0).
        Assert.Equal(places[1].Transform.Position, box.Transform.Position);
        Assert.True(box.IsShown);
        // With two places the valid indices are 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => guide.ShowGuide("x", 2));
        guide.HideGuide();
        Assert.False(box.IsShown);
    }

    private Typewriter Typewriter(string text, float startAfter, float between, bool playOnStart = false)
    {
        // The object stays inactive until its fields are set, so the typewriter first wakes with
        // its text, timings and playOnStart in place.
        var obj = CasualRun.Inactive("Typewriter");
        obj.AddComponent<UIRect>();
        obj.AddComponent<TextElement>();
        var typewriter = obj.AddComponent<Typewriter>();
        typewriter.textToType = text;
        typewriter.startAfter = startAfter;
        typewriter.durationBetweenLetters = between;
        typewriter.playOnStart = playOnStart;
        obj.SetActive(true);
        return typewriter;
    }

    [Fact]
    public void TheTypewriterWaitsThenTypesOneLetterPerIntervalSpacesIncluded()
    {
        var typewriter = Typewriter("Go on", startAfter: 0.2f, between: 0.1f, playOnStart: true);
        var text = typewriter.SceneObject.GetComponent<TextElement>()!;
        run.Step();
        Assert.False(typewriter.usesWorldText);
        var seen = new List<string>();
        // Sample i is taken after i + 1 steps. The five characters appear at samples 4, 6, 8, 10
        // and 12, and the samples left up to 19 show that nothing changes after the last one.
        for (var i = 0; i < 20; i++)
        {
            seen.Add(text.Text);
            run.Step();
        }

        // 0.05 s frames: nothing for 0.2 s, then a letter every 0.1 s (two frames).
        Assert.Equal(new[] { string.Empty, string.Empty, string.Empty, string.Empty, "G", "G", "Go", "Go", "Go ", "Go ", "Go o", "Go o", "Go on" }, seen.Take(13));
        Assert.Equal("Go on", seen[^1]);
        Assert.False(typewriter.IsTyping);
    }

    [Fact]
    public void StartingToTypeAgainRestartsFromAnEmptyTextAndAnEmptyTextWritesNothing()
    {
        var typewriter = Typewriter("Hello", 0f, 0.1f);
        var text = typewriter.SceneObject.GetComponent<TextElement>()!;
        run.Step();
        typewriter.StartTyping();
        run.Step(4);
        // With no start delay the first letter is written by the call itself; four frames make 0.2
        // s, which is two more intervals, hence three letters.
        Assert.Equal("Hel", text.Text);
        typewriter.StartTyping();
        // Checked without a step: the restart drops "Hel" and writes its first letter inside the
        // call.
        Assert.Equal("H", text.Text);

        var empty = Typewriter(string.Empty, 0f, 0.1f);
        var emptyText = empty.SceneObject.GetComponent<TextElement>()!;
        emptyText.Text = "kept";
        run.Step();
        empty.StartTyping();
        run.Step(3);
        // With no letter to type, StartTyping must leave the shown text alone instead of clearing
        // it first.
        Assert.Equal("kept", emptyText.Text);
    }

    /// <summary>
    /// The guide box's typewriter types only while the box shows: started under a hidden box it waits (the box
    /// writing its whole text as it shows never shows it ahead of the typing), hidden mid-way it stops at its
    /// letter, and shown again it goes on from there; whether the hidden box switches its object off or not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTypewriterTypesOnlyWhileItsBoxShowsAndGoesOnFromTheLetterItStoppedAt(bool boxSwitchesOff)
    {
        var (guide, box, text, _) = HighlighterFixture.Guide(Vector3.Zero);
        box.deactivateWhenHidden = boxSwitchesOff;
        // The object's active state is matched to the option, so in one case the typewriter is
        // added to a switched-off object and in the other to an active one whose box is merely
        // hidden.
        box.SceneObject.SetActive(!boxSwitchesOff);
        var typewriter = box.SceneObject.AddComponent<Typewriter>();
        typewriter.playOnStart = false;
        typewriter.durationBetweenLetters = 0.1f;
        run.Step();

        typewriter.textToType = "Swipe";
        typewriter.StartTyping();
        run.Step(10);
        Assert.Equal(string.Empty, text.Text);
        // Waiting under a hidden box still counts as typing, though no letter has been written.
        Assert.True(typewriter.IsTyping);

        // 0.05 s frames: the first letter the frame after the show, then one every two frames.
        guide.ShowGuide("Swipe", 0);
        // ShowGuide writes the whole text into the same element, so the typewriter has to take it
        // back before a frame can show it.
        Assert.NotEqual("Swipe", text.Text);
        run.Step();
        Assert.Equal("S", text.Text);
        run.Step(2);
        Assert.Equal("Sw", text.Text);

        box.Hide(false);
        run.Step(10);
        Assert.Equal("Sw", text.Text);

        guide.ShowGuide("Swipe", 0);
        Assert.NotEqual("Swipe", text.Text);
        run.Step();
        Assert.Equal("Swi", text.Text);

        // This switches off the object itself without going through Hide, a second way for the box
        // to vanish mid-typing.
        box.SceneObject.SetActive(false);
        run.Step(10);
        Assert.Equal("Swi", text.Text);

        // Back on, the letter that was due comes at once.
        box.SceneObject.SetActive(true);
        Assert.Equal("Swip", text.Text);
        run.Step(10);
        Assert.Equal("Swipe", text.Text);
        Assert.False(typewriter.IsTyping);
    }

    /// <summary>A box shown again with another text while the typing waits keeps that text: its writer has moved on.</summary>
    [Fact]
    public void ABoxShownWithAnotherTextEndsTheTypingThatWaitedAndKeepsTheText()
    {
        var (guide, box, text, _) = HighlighterFixture.Guide(Vector3.Zero);
        var typewriter = box.SceneObject.AddComponent<Typewriter>();
        typewriter.playOnStart = false;
        typewriter.durationBetweenLetters = 0.1f;
        guide.ShowGuide("Swipe to dash!", 0);
        typewriter.textToType = "Swipe to dash!";
        typewriter.StartTyping();
        // Four frames cover 0.2 s, far too little for the 14 characters, so the typing is still
        // under way when the box hides.
        run.Step(4);
        box.Hide(false);
        run.Step(4);

        // The text differs from the one being typed, which is how the typewriter can tell that the
        // waiting work is out of date. Resuming it would overwrite "Tap!".
        guide.ShowGuide("Tap!", 0);
        run.Step(10);

        Assert.Equal("Tap!", text.Text);
        Assert.False(typewriter.IsTyping);
    }

    [Fact]
    public void TheTappingHandPulsesAfterItsShowAndKeepsItsScaleWhenHiddenMidPulse()
    {
        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        var obj = CasualRun.Inactive("Hand", root.Transform);
        obj.AddComponent<UIRect>();
        var element = obj.AddComponent<ShowHideElement>();
        var image = new SceneObject("Image");
        image.SetParent(obj.Transform, keepWorldPose: false);
        var hand = obj.AddComponent<HandTapUI>();
        // The pulse scales the child image and not the object that carries the show and hide
        // element.
        hand.handTransform = image.Transform;
        hand.scalingDuration = 1f;
        obj.SetActive(true);
        run.Step();
        element.Hide(false);

        hand.ShowHand();
        run.StepSeconds(0.25f);
        var mid = image.Transform.LocalScale.X;
        // The scale climbs from 1 to 1.25 over the first half of scalingDuration, so a quarter of
        // the way in it is near 1.125.
        Assert.InRange(mid, 1.1f, 1.15f);
        run.StepSeconds(0.25f);
        Assert.Equal(1.25f, image.Transform.LocalScale.X, 3);

        hand.HideHand();
        var kept = image.Transform.LocalScale;
        run.StepSeconds(0.5f);
        Assert.Equal(kept, image.Transform.LocalScale);

        // The next pulse starts from the kept scale.
        hand.ShowHand();
        run.StepSeconds(0.5f);
        // The pulse multiplies the scale it finds: 1.25 * 1.25 = 1.5625 at its peak.
        Assert.Equal(kept.X * 1.25f, image.Transform.LocalScale.X, 3);
    }
}
