/*
 * Checks a chain of three highlightable cells: how they divide the space, which events they raise
 * and in what order, and how their sizes settle. Chain builds the canvas, layout group and cells,
 * and wires cell and chain events into one shared list. Tests call HighlightCell or CellAction,
 * compare that list at once, and step about 0.8 seconds only when they need the final sizes. The
 * list also collects what setting up raises, so tests clear it before the action they examine.
 */
using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.Tests.Casual;

public sealed class CellChainTests : IDisposable
{
    private readonly CasualRun run = new();
    private readonly List<string> events = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The chain's object is switched on only after its cells and settings exist, and one frame is
    /// run before it is returned, so callers can read cell sizes straight away.
    /// </summary>
    private HighlighterCellChain Chain(bool horizontal = true, bool oneAtATime = true, bool allowDeselection = true, int defaultCell = -1)
    {
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        var obj = CasualRun.Inactive("Chain", canvas.Transform);
        var rect = obj.AddComponent<UIRect>();
        // Horizontal: (330 - 20 - 10) / 3 = 100 wide and 120 - 20 = 100 high. Vertical: 120 - 30 =
        // 90 wide and (330 - 20) / 3 = 103.333 high.
        rect.sizeDelta = horizontal ? new Vector2(330, 120) : new Vector2(120, 330);
        LayoutGroup group = horizontal ? obj.AddComponent<HorizontalLayoutGroup>() : obj.AddComponent<VerticalLayoutGroup>();
        group.padding.left = 20;
        group.padding.right = 10;
        group.padding.top = 10;
        group.padding.bottom = 10;
        for (var i = 0; i < 3; i++)
        {
            var cellObject = new SceneObject("Cell " + i);
            cellObject.SetParent(obj.Transform, keepWorldPose: false);
            cellObject.AddComponent<UIRect>();
            cellObject.AddComponent<LayoutElement>();
            var cell = cellObject.AddComponent<ChainCell>();
            // Each handler needs its own copy; capturing i itself would make them all report 3,
            // its value after the loop.
            var index = i;
            cell.OnHighlight.AddListener(() => events.Add($"cell {index} highlight"));
            cell.OnDim.AddListener(() => events.Add($"cell {index} dim"));
        }

        var chain = obj.AddComponent<HighlighterCellChain>();
        chain.oneCellAtATime = oneAtATime;
        chain.allowCellDeselection = allowDeselection;
        chain.defaultCell = defaultCell;
        chain.OnCellHighlighted.AddListener(i => events.Add($"highlighted {i}"));
        chain.OnCellDimmed.AddListener(i => events.Add($"dimmed {i}"));
        obj.SetActive(true);
        run.Step();
        return chain;
    }

    [Theory]
    [InlineData(true, 100f, 100f)]
    [InlineData(false, 90f, 103.333f)]
    public void CellsShareTheRectangleInsideThePaddingAlongTheChain(bool horizontal, float width, float height)
    {
        var chain = Chain(horizontal);
        Assert.Equal(3, chain.cells.Count);
        Assert.Equal(horizontal ? width : 90f, chain.cellNormalWidth, 2);
        Assert.Equal(horizontal ? height : 103.333f, chain.cellNormalHeight, 2);
        Assert.Equal(chain.cellNormalWidth * 1.1f, chain.cellHighlightWidth, 3);
        var element = chain.cells[0].GetComponent<LayoutElement>()!;
        // The size along the chain goes into the layout element's preferred size, the size across
        // it into the minimum size.
        Assert.Equal(chain.cellNormalWidth, horizontal ? element.preferredWidth : element.minWidth, 3);
        Assert.Equal(chain.cellNormalHeight, horizontal ? element.minHeight : element.preferredHeight, 3);
    }

    [Fact]
    public void HighlightingAnotherCellGrowsItAndDimsThePreviousInOrder()
    {
        var chain = Chain(defaultCell: 0);
        events.Clear();
        chain.HighlightCell(2);
        // The new cell lights up before the old one dims, and the chain's own events follow both
        // cell events.
        Assert.Equal(new[] { "cell 2 highlight", "cell 0 dim", "dimmed 0", "highlighted 2" }, events);
        Assert.Equal(2, chain.lastHighlightedCellIndex);

        // Mid-way the elastic ease overshoots; at the end the sizes are exact.
        run.StepSeconds(0.8f);
        Assert.Equal(chain.cellHighlightWidth, chain.cells[2].CurrentSize.Width, 3);
        Assert.Equal(chain.cellNormalWidth, chain.cells[0].CurrentSize.Width, 3);
    }

    [Fact]
    public void WithoutDeselectionActingOnTheHighlightedCellDoesNothing()
    {
        var chain = Chain(allowDeselection: false);
        chain.CellAction(1);
        events.Clear();
        chain.CellAction(1);
        Assert.Empty(events);

        // This second chain writes to the same list, hence the clear before its repeated action.
        var free = Chain(allowDeselection: true);
        free.CellAction(1);
        events.Clear();
        free.CellAction(1);
        Assert.Equal(new[] { "cell 1 dim", "dimmed 1" }, events);
        // Deselecting resets the index to -1, meaning that no cell is highlighted.
        Assert.Equal(-1, free.lastHighlightedCellIndex);
    }

    [Fact]
    public void SeveralCellsStayHighlightedWhenNotOneAtATimeAndOnlyTheLatestCanBeSwitchedOff()
    {
        var chain = Chain(oneAtATime: false);
        chain.CellAction(0);
        chain.CellAction(1);
        Assert.True(chain.cells[0].IsHighlighted && chain.cells[1].IsHighlighted);
        events.Clear();
        // Cell 0 is still lit, but the latest is cell 1, so acting on 0 highlights it again
        // instead of dimming it.
        chain.CellAction(0);
        Assert.Equal(new[] { "cell 0 highlight", "highlighted 0" }, events);
    }

    [Fact]
    public void HighlightingTheLastHighlightedCellAgainLeavesItDimmed()
    {
        var chain = Chain();
        chain.HighlightCell(1);
        chain.HighlightCell(1);
        Assert.False(chain.cells[1].IsHighlighted);
        // The index still names cell 1 although it is dimmed, unlike deselection through
        // CellAction, which resets it.
        Assert.Equal(1, chain.lastHighlightedCellIndex);
        run.StepSeconds(0.8f);
        Assert.Equal(chain.cellNormalWidth, chain.cells[1].CurrentSize.Width, 3);
    }
}
