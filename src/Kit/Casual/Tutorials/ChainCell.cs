/*
 * Animates one cell between two sizes by writing to its layout element, which leaves the arranging
 * to the layout group. The chain calls Initialize on its first frame to hand over both sizes, then
 * drives Highlight and Dim. Each of these starts a timed task through ChangeSize, and a new one
 * replaces the one still running.
 */
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>One cell of a <see cref="HighlighterCellChain"/>: grows to its highlight size and back with an elastic ease.</summary>
/// <remarks>The size lives in the cell's layout element: the preferred width and minimum height in a horizontal chain, the minimum width and preferred height in a vertical one.</remarks>
public class ChainCell : Component
{
    public const float SizeChangeDuration = 0.75f;

    public EventHook OnHighlight = new();

    public EventHook OnDim = new();

    [NotAuthored]
    public HighlighterCellChain? chain;

    [NotAuthored]
    public LayoutElement? layoutElement;

    [NotAuthored]
    public int myIndex;

    [NotAuthored]
    public bool isHorizontal;

    [NotAuthored]
    public float normalWidth;

    [NotAuthored]
    public float normalHeight;

    [NotAuthored]
    public float highlightWidth;

    [NotAuthored]
    public float highlightHeight;

    /// <summary>
    /// The latest resize task, kept so that the next size change can stop it.
    /// </summary>
    [NotAuthored]
    public FrameTask? changingSizeEnum;

    public bool IsHighlighted { get; private set; }

    /// <summary>
    /// Without a layout element this reads 0 and ignores writes, so a resize runs without effect.
    /// </summary>
    private float Width
    {
        get => layoutElement == null ? 0f : (isHorizontal ? layoutElement.preferredWidth : layoutElement.minWidth);
        set
        {
            if (layoutElement == null)
            {
                return;
            }

            if (isHorizontal)
            {
                layoutElement.preferredWidth = value;
            }
            else
            {
                layoutElement.minWidth = value;
            }
        }
    }

    private float Height
    {
        get => layoutElement == null ? 0f : (isHorizontal ? layoutElement.minHeight : layoutElement.preferredHeight);
        set
        {
            if (layoutElement == null)
            {
                return;
            }

            if (isHorizontal)
            {
                layoutElement.minHeight = value;
            }
            else
            {
                layoutElement.preferredHeight = value;
            }
        }
    }

    /// <summary>The cell's current size (width, height), as the layout reads it.</summary>
    public (float Width, float Height) CurrentSize => (Width, Height);

    /// <summary>
    /// Has to run before Highlight or Dim, which take their target sizes from here. The normal size
    /// is set at once, without animation.
    /// </summary>
    public void Initialize(HighlighterCellChain chain, bool isHorizontal, int myIndex, float normalWidth, float normalHeight, float highlightWidth, float highlightHeight)
    {
        this.chain = chain;
        this.isHorizontal = isHorizontal;
        this.myIndex = myIndex;
        this.normalWidth = normalWidth;
        this.normalHeight = normalHeight;
        this.highlightWidth = highlightWidth;
        this.highlightHeight = highlightHeight;
        layoutElement = GetComponent<LayoutElement>();
        Width = normalWidth;
        Height = normalHeight;
    }

    /// <summary>
    /// Called by the chain's HighlightCell, which also records the index; a direct call leaves the
    /// chain's lastHighlightedCellIndex as it was.
    /// </summary>
    public void Highlight()
    {
        ChangeSize(highlightWidth, highlightHeight);
        // Flag and event change at once, while the size is still moving.
        IsHighlighted = true;
        OnHighlight.Invoke();
    }

    public void Dim()
    {
        ChangeSize(normalWidth, normalHeight);
        IsHighlighted = false;
        OnDim.Invoke();
    }

    private void ChangeSize(float width, float height)
    {
        // Two running tasks would write different sizes to the same fields each frame.
        changingSizeEnum?.Stop();
        changingSizeEnum = StartTask(ChangingSize(width, height));
    }

    private IEnumerator<Wait?> ChangingSize(float width, float height)
    {
        var start = Runtime.Time.Time;
        // Starting from the current size lets an interrupted change turn back without a jump.
        var fromWidth = Width;
        var fromHeight = Height;
        while (Runtime.Time.Time < start + SizeChangeDuration)
        {
            // Unclamped on purpose: the elastic overshoot is the look.
            var e = MotionEquations.EaseOutElastic((Runtime.Time.Time - start) / SizeChangeDuration, 0.5f);
            // From 100 to 110, an e of 1.2 gives 112, past the target for a moment.
            Width = fromWidth + ((width - fromWidth) * e);
            Height = fromHeight + ((height - fromHeight) * e);
            yield return null;
        }

        // The last eased frame falls before the full duration, so the exact target is written
        // here.
        Width = width;
        Height = height;
    }
}
