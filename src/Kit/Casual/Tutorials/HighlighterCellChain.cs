using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// A row or column of interface cells in which one chosen cell grows with an elastic animation while the
/// others keep their normal size. It sits on the object whose layout group arranges the cells; each child
/// cell carries a <see cref="ChainCell"/>.
/// </summary>
public class HighlighterCellChain : Component
{
    public float highlightHeightMultiplier = 1.1f;

    public float highlightWidthMultiplier = 1.1f;

    /// <summary>Whether acting on the highlighted cell dims it.</summary>
    public bool allowCellDeselection = true;

    /// <summary>Highlighting a cell dims the one highlighted before.</summary>
    public bool oneCellAtATime = true;

    /// <summary>Cell highlighted on the first frame; below 0 means none.</summary>
    public int defaultCell = -1;

    public IntEvent OnCellHighlighted = new();

    public IntEvent OnCellDimmed = new();

    [NotAuthored]
    public LayoutGroup? layoutController;

    [NotAuthored]
    public UIRect? myRT;

    [NotAuthored]
    public List<ChainCell> cells = new();

    [NotAuthored]
    public float cellNormalWidth;

    [NotAuthored]
    public float cellNormalHeight;

    [NotAuthored]
    public float cellHighlightWidth;

    [NotAuthored]
    public float cellHighlightHeight;

    [NotAuthored]
    public bool isHorizontal;

    [NotAuthored]
    public int lastHighlightedCellIndex = -1;

    protected override void OnFirstFrame()
    {
        myRT = GetComponent<UIRect>();
        layoutController = GetComponent<LayoutGroup>();
        isHorizontal = layoutController is HorizontalLayoutGroup;
        var children = Transform.Children;
        if (children.Count > 0)
        {
            if (layoutController == null)
            {
                throw new InvalidOperationException($"The cell chain on {Name} needs a horizontal or vertical layout group on the same object.");
            }

            // Before the first layout pass the rectangle has no size yet; the authored size stands in.
            var size = myRT == null ? default : (myRT.Size.X > 0f ? myRT.Size : myRT.sizeDelta);
            var pad = layoutController.padding;
            int left = (int)pad.left, right = (int)pad.right, top = (int)pad.top, bottom = (int)pad.bottom;
            var n = children.Count;
            if (isHorizontal)
            {
                cellNormalWidth = (size.X - left - right) / n;
                cellNormalHeight = size.Y - top - bottom;
            }
            else
            {
                cellNormalWidth = size.X - left - right;
                cellNormalHeight = (size.Y - top - bottom) / n;
            }

            cellHighlightWidth = cellNormalWidth * highlightWidthMultiplier;
            cellHighlightHeight = cellNormalHeight * highlightHeightMultiplier;
            for (var i = 0; i < n; i++)
            {
                var cell = children[i].SceneObject.GetComponent<ChainCell>();
                if (cell == null)
                {
                    continue;
                }

                cell.Initialize(this, isHorizontal, i, cellNormalWidth, cellNormalHeight, cellHighlightWidth, cellHighlightHeight);
                cells.Add(cell);
            }
        }

        if (defaultCell >= 0)
        {
            HighlightCell(defaultCell);
        }
    }

    public void HighlightCell(int cellIndex)
    {
        cells[cellIndex].Highlight();
        if (oneCellAtATime && lastHighlightedCellIndex != -1)
        {
            DimCell(lastHighlightedCellIndex);
        }

        lastHighlightedCellIndex = cellIndex;
        OnCellHighlighted.Invoke(cellIndex);
    }

    public void DimCell(int cellIndex)
    {
        cells[cellIndex].Dim();
        if (cellIndex == lastHighlightedCellIndex)
        {
            lastHighlightedCellIndex = -1;
        }

        OnCellDimmed.Invoke(cellIndex);
    }

    public void SwitchCell(int cellIndex)
    {
        if (cellIndex == lastHighlightedCellIndex)
        {
            DimCell(cellIndex);
        }
        else
        {
            HighlightCell(cellIndex);
        }
    }

    /// <summary>What a cell's button does: switches the cell, unless it is highlighted and may not be deselected.</summary>
    public void CellAction(int cellIndex)
    {
        if (!allowCellDeselection && cells[cellIndex].IsHighlighted)
        {
            return;
        }

        SwitchCell(cellIndex);
    }

    public void DimLastHighlighted()
    {
        if (lastHighlightedCellIndex >= 0)
        {
            DimCell(lastHighlightedCellIndex);
        }
    }
}
