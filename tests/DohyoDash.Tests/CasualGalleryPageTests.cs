/*
 * Drives the casual page of the KitGallery scene inside the test process, with a pointer on a
 * headless host. Each test gets its own host and data folder from the constructor, opens the page
 * through its button, then acts on a widget and steps enough frames for its animation before
 * reading its state. Page finds a widget by its path under the page object, and Press clicks the
 * middle of one. The class belongs to the in-process collection because the kit keeps static
 * state, such as the Instance properties read here.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Tests.Support;
using VAzezuzGameKit;
using VeskoKit;
using VUrivurivu;

namespace DohyoDash.Tests;

/// <summary>The gallery's casual page as a toolkit user tries it: highlight, cell chain, pages, tabs and flying coins.</summary>
[Collection(InProcessRuns.Name)]
public sealed class CasualGalleryPageTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly TempFolder temp = new();
    private readonly HeadlessHost host;

    public CasualGalleryPageTests()
    {
        host = new HeadlessHost(Shipped, GameAssemblies.All, temp.Combine("data"), "KitGallery", rethrowExceptions: true);
        host.Start();
        // Ten frames let the scene settle before a test looks up its objects or presses anything.
        host.Step(10);
    }

    public void Dispose()
    {
        // The host goes first, as its data folder lies inside the temp folder that is deleted
        // next.
        host.Dispose();
        temp.Dispose();
    }

    private Runtime Runtime => host.Runtime;

    /// <summary>
    /// The path is relative to the CasualGalleryPage object. A wrong path or a missing component
    /// breaks the test at the first use of the result, as the null checks are waived here.
    /// </summary>
    private T Page<T>(string path)
        where T : class => Runtime.FindObject("CasualGalleryPage")!.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private void Press(string path)
    {
        // World bounds count y upwards and the pointer counts it downwards, so y is flipped: on a
        // screen 960 high, a centre at 200 is clicked at 760.
        var bounds = Page<UIRect>(path).WorldBounds;
        host.Click(bounds.Center.X, Runtime.Screen.Height - bounds.Center.Y);
        host.Step();
    }

    [Fact]
    public void ThePageOpensAndItsWidgetsAnswerTheirButtons()
    {
        var page = Page<ShowHideElement>("Page");
        Assert.False(page.IsShown);
        Press("Casual Button");
        host.Step(20);
        Assert.True(page.IsShown);

        Press("Page/Highlight");
        host.Step(10);
        var highlighter = Highlighter.Instance!;
        Assert.Equal(new[] { Page<UIRect>("Page/Card").SceneObject }, highlighter.highlightedUIObjects);
        Assert.True(highlighter.bgUIE is ShowHideComponent { IsShown: true });
        // The guide text is read only after a further second, later than the highlight itself.
        host.StepSeconds(1f);
        Assert.Equal("Tap the card!", GuideBox.Instance!.guideTXT!.Text);

        Press("Page/Clear");
        host.Step(20);
        Assert.Empty(highlighter.highlightedUIObjects);

        var chain = Page<HighlighterCellChain>("Page/Chain");
        Assert.Equal(0, chain.lastHighlightedCellIndex);
        Press("Page/Chain/Cell 3");
        // Cells are named by their index, so Cell 3 is index 3. The tabs below are named from one,
        // so Tab 3 is index 2.
        Assert.Equal(3, chain.lastHighlightedCellIndex);

        var pages = Page<PagedScrollRect>("Page/Pages");
        Press("Page/Next");
        host.StepSeconds(0.5f);
        Assert.Equal(1, pages.curPageIndex);
        // Page 1 rests at a scroll value of 0.5. The range allows for a snap that has not quite
        // ended after half a second.
        Assert.InRange(pages.ScrollValue, 0.45f, 0.5f);

        var tabs = Page<TabGroup>("Page/Tabs");
        Press("Page/Tabs/Tab 3");
        host.Step(20);
        Assert.Equal(2, tabs.ActiveTabIndex);
        Assert.True(Page<ShowHideElement>("Page/Tabs/Panel 3").IsShown);
        Assert.False(Page<ShowHideElement>("Page/Tabs/Panel 1").IsShown);

        Press("Page/Coins/Add");
        var bar = Page<ConsumableBar>("Page/Coins/Coin Bar");
        // The coins take a varying number of frames to arrive, so the amount is polled with a
        // limit instead of waiting a fixed time.
        host.RunUntil(() => bar.Amount == 100f, 600, "the coins to reach the bar");
        Assert.Equal(100f, Runtime.Store.GetFloat("CONSUMABLE_coins_UNITS"));

        Press("Page/Close");
        host.Step(20);
        Assert.False(page.IsShown);
    }

    [Fact]
    public void DraggingThePagesMoreThanAFifthOfAPageGoesOnePageAndLessGoesBack()
    {
        Press("Casual Button");
        host.Step(20);
        var pages = Page<PagedScrollRect>("Page/Pages");
        var bounds = Page<UIRect>("Page/Pages").WorldBounds;
        var centre = new Vector2(bounds.Center.X, Runtime.Screen.Height - bounds.Center.Y);
        var pageWidth = bounds.Width;

        // A drag to the left leads to the next page. A tenth of the page's width is under the
        // threshold of a fifth, so the scroll must return to page 0.
        host.Drag(centre, centre - new Vector2(pageWidth * 0.1f, 0f), frames: 6);
        host.StepSeconds(0.5f);
        Assert.Equal(0, pages.curPageIndex);
        Assert.InRange(pages.ScrollValue, 0f, 0.02f);

        // 0.45 of a width is past the threshold yet short of a whole page, so the snap has to
        // carry the scroll the rest of the way, and no further than one page.
        host.Drag(centre, centre - new Vector2(pageWidth * 0.45f, 0f), frames: 6);
        host.StepSeconds(0.5f);
        Assert.Equal(1, pages.curPageIndex);
        Assert.InRange(pages.ScrollValue, 0.46f, 0.5f);
    }
}
