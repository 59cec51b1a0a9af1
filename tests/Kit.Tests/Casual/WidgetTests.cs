/*
 * Checks the paged scroll view and the tab group in small scenes built by two helpers, Pager and
 * Tabs. Pager puts five pages by default in a scroll view and hands back the running pager, whose
 * scroll value goes from 0 at the first page to 1 at the last. Tabs returns the group with its
 * panels and buttons and a list in which listeners write the events they hear. Both helpers set
 * the fields while the object is inactive and step one frame after switching it on, so the tests
 * see widgets that have already started.
 */
using System.Numerics;
using Dohyo.Engine;
using VUrivurivu;

namespace VeskoKit.Tests.Casual;

public sealed class WidgetTests : IDisposable
{
    private readonly CasualRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The view is 400 wide and the content 400 per page, so five pages leave 1600 to scroll and
    /// neighbouring pages lie 0.25 apart in scroll value. startPage counts from one, while the
    /// pager's page index counts from zero.
    /// </summary>
    private PagedScrollRect Pager(int pages = 5, bool forceStart = false, int startPage = 1)
    {
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        var obj = CasualRun.Inactive("Pages", canvas.Transform);
        obj.AddComponent<UIRect>().sizeDelta = new Vector2(400, 300);
        var contentObject = new SceneObject("Content");
        contentObject.SetParent(obj.Transform, keepWorldPose: false);
        var contentRect = contentObject.AddComponent<UIRect>();
        contentRect.sizeDelta = new Vector2(400 * pages, 300);
        var scroll = obj.AddComponent<ScrollView>();
        scroll.content = contentRect;
        scroll.vertical = false;
        scroll.inertia = false;
        var pager = obj.AddComponent<PagedScrollRect>();
        pager.pagesCount = pages;
        pager.forceStartPage = forceStart;
        pager.startPageNumber = startPage;
        pager.initialized = false;
        obj.SetActive(true);
        run.Step();
        return pager;
    }

    [Theory]
    [InlineData(1, 0.30f, 1)]
    [InlineData(1, 0.32f, 2)]
    [InlineData(1, 0.10f, 0)]
    [InlineData(0, 0.575f, 3)]
    [InlineData(0, 0.55f, 2)]
    [InlineData(3, 1.40f, 4)]
    [InlineData(2, 0.50f, 2)]
    public void TheReleasePointChoosesThePage(int page, float released, int expected)
    {
        // From page 1, at 0.25, a release at 0.30 is 0.2 of a page on and stays, while 0.32 is
        // 0.28 of a page on and turns to page 2. Long drags follow the same rule: from page 0,
        // 0.55 is 2.2 pages and gives 2, and 0.575 is 2.3 pages and gives 3. A release at 1.40 is
        // past the end and gives the last page, 4.
        var pager = Pager();
        pager.GoToPage(page, immediate: true);
        Assert.Equal(expected, pager.PageForRelease(released));
    }

    [Fact]
    public void ADragGlidesToThePageItReachedAndFiresThePageChangeOnce()
    {
        var pager = Pager(forceStart: true, startPage: 2);
        Assert.Equal(1, pager.curPageIndex);
        Assert.Equal(0.25f, pager.ScrollValue, 3);
        var changes = new List<int>();
        pager.OnPageChanged.AddListener(changes.Add);

        pager.ScrollValue = 0.33f;
        pager.OnEndDrag(null!);
        // 0.33 is about a third of a page past page 1, enough to turn. The change is reported at
        // the release, before any frame of the glide.
        Assert.Equal(new[] { 2 }, changes);
        run.StepSeconds(0.3f);
        Assert.InRange(pager.ScrollValue, 0.49f, 0.5f);

        // Let go near the same page: it glides back and reports nothing.
        pager.ScrollValue = 0.45f;
        pager.OnEndDrag(null!);
        run.StepSeconds(0.3f);
        // The list still holds the single 2, because 0.45 is 0.2 of a page back from 0.5, too
        // little to turn.
        Assert.Equal(new[] { 2 }, changes);
        Assert.InRange(pager.ScrollValue, 0.49f, 0.5f);
    }

    [Fact]
    public void ADragStartedDuringAGlideStopsItWhereItIs()
    {
        var pager = Pager();
        pager.GoToPage(4);
        // Two frames put the content between pages, which the range at the end confirms; with a
        // glide not begun or already over, the stop would prove nothing.
        run.Step(2);
        pager.OnBeginDrag(null!);
        var held = pager.ScrollValue;
        run.StepSeconds(0.3f);
        Assert.Equal(held, pager.ScrollValue);
        Assert.InRange(held, 0.1f, 0.99f);
    }

    [Fact]
    public void OutOfRangePagesAreReportedAndChangeNothing()
    {
        var pager = Pager(forceStart: true, startPage: 9);
        Assert.Contains(PagedScrollRect.StartPageOutOfRange, run.Errors);
        Assert.Equal(0, pager.curPageIndex);
        // The index counts from zero, so 5 is one past the last page.
        pager.GoToPage(5);
        Assert.Contains(PagedScrollRect.PageIndexOutOfRange, run.Errors);
        Assert.Equal(0, pager.curPageIndex);
        // Stepping beyond either end neither wraps around nor moves the page.
        pager.GoToPreviousPage();
        Assert.Equal(0, pager.curPageIndex);
        pager.GoToPage(4, immediate: true);
        pager.GoToNextPage();
        Assert.Equal(4, pager.curPageIndex);
        // A pager needs at least two pages; with one, the helper throws while it brings the pager
        // to life.
        Assert.Throws<InvalidOperationException>(() => Pager(pages: 1));
    }

    private (TabGroup Group, ShowHideElement[] Panels, TabButton[] Buttons, List<string> Events) Tabs(int defaultTab)
    {
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        // The panels start shown, so a test can tell that the group itself hid those that are not
        // open.
        var panels = Enumerable.Range(0, 3).Select(i => HighlighterFixture.Element("Panel " + i, canvas.Transform, hidden: false)).ToArray();
        var buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var obj = new SceneObject("Tab " + i);
            obj.SetParent(canvas.Transform, keepWorldPose: false);
            obj.AddComponent<UIRect>();
            return obj.AddComponent<TabButton>();
        }).ToArray();
        var groupObject = CasualRun.Inactive("Tabs");
        var group = groupObject.AddComponent<TabGroup>();
        group.tabs = panels.Select((p, i) => new TabGroup.Tab { tabUIE = p, tabButton = buttons[i] }).ToArray();
        group.defaultTabIndex = defaultTab;
        var events = new List<string>();
        // The listeners also write ActiveTabIndex as it is when they are called, which records
        // whether an event comes before or after the index changes.
        group.OnTabClosed.AddListener(i => events.Add($"closed {i} while {group.ActiveTabIndex}"));
        group.OnTabOpened.AddListener(i => events.Add($"opened {i} while {group.ActiveTabIndex}"));
        groupObject.SetActive(true);
        run.Step();
        return (group, panels, buttons, events);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(-1, 0)]
    public void TheDefaultTabIsOpenAndItsButtonCannotBePressed(int defaultTab, int open)
    {
        // An index of -1 names no tab, and the group falls back to the first one, index 0.
        var (group, panels, buttons, _) = Tabs(defaultTab);
        Assert.Equal(open, group.ActiveTabIndex);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i == open, panels[i].IsShown);
            Assert.Equal(i != open, buttons[i].interactable);
        }
    }

    [Fact]
    public void PressingATabButtonSwitchesPanelsAndTheOpenOneIsIgnored()
    {
        var (group, panels, buttons, events) = Tabs(0);
        buttons[1].Press();
        // Both events fire while the active index is still 0, so a listener must take the new tab
        // from its argument. Opening the default tab left no entry, although the listeners were
        // already attached.
        Assert.Equal(new[] { "closed 0 while 0", "opened 1 while 0" }, events);
        Assert.Equal(1, group.ActiveTabIndex);
        Assert.True(panels[1].IsShown);
        Assert.False(panels[0].IsShown);
        Assert.False(buttons[1].interactable);
        Assert.True(buttons[0].interactable);

        events.Clear();
        group.OpenTab(1);
        group.OpenTabImmediate(1);
        Assert.Empty(events);
        group.OpenTabImmediate(2);
        // No frame is stepped here, so the immediate call must itself have brought both panels to
        // their final states.
        Assert.Equal(ShowHideState.Shown, panels[2].State);
        Assert.Equal(ShowHideState.Hidden, panels[1].State);
    }
}
