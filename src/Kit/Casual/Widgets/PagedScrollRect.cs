using Dohyo.Engine;
using VeskoKit;

namespace VUrivurivu;

/// <summary>
/// Turns the scroll view on the same object into a paged one: the content is divided into equal pages along
/// one axis, and when a drag ends the view glides to the whole page the drag reached.
/// </summary>
/// <remarks>
/// Page i sits at normalised scroll value i / (pages - 1), so at least 2 pages are needed. Listeners of
/// <see cref="OnPageChanged"/> must be added after <see cref="Initialize"/>, which gives it a fresh hook.
/// </remarks>
public class PagedScrollRect : Component, IBeginDragHandler, IEndDragHandler
{
    public const string StartPageOutOfRange = "The start page number is out of range. Make sure it's greater than zero and less than or equal to the total pages count.";
    public const string PageIndexOutOfRange = "The page index is out of range. Make sure it's greater than or equal to zero and less than the total pages count.";

    public enum ScrollDirection
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Number of pages; at least 2.</summary>
    public int pagesCount = 5;

    public ScrollDirection scrollDirection = ScrollDirection.Horizontal;

    /// <summary>Part of a page (0 to 1) a drag must pass to change page.</summary>
    public float pageChangePercentage = 0.25f;

    /// <summary>Seconds of the glide to a page.</summary>
    public float changingPageDuration = 0.25f;

    public bool forceStartPage;

    /// <summary>Page to start at, counted from 1.</summary>
    public int startPageNumber = 1;

    [NotAuthored]
    public IntEvent OnPageChanged = new();

    [NotAuthored]
    public bool initialized;

    [NotAuthored]
    public ScrollView? scrollRect;

    [NotAuthored]
    public float pageWidth;

    [NotAuthored]
    public int curPageIndex;

    [NotAuthored]
    public FrameTask? movingToCurPageEnum;

    /// <summary>The scroll view's normalised position along the paging axis.</summary>
    public float ScrollValue
    {
        get => scrollRect == null ? 0f : (scrollDirection == ScrollDirection.Horizontal ? scrollRect.HorizontalNormalizedPosition : scrollRect.VerticalNormalizedPosition);
        set
        {
            if (scrollRect == null)
            {
                return;
            }

            if (scrollDirection == ScrollDirection.Horizontal)
            {
                scrollRect.HorizontalNormalizedPosition = value;
            }
            else
            {
                scrollRect.VerticalNormalizedPosition = value;
            }
        }
    }

    protected override void OnCreated()
    {
        if (!initialized)
        {
            Initialize();
        }
    }

    /// <summary>Takes the scroll view, measures the page width and, when asked, snaps to the start page.</summary>
    /// <exception cref="InvalidOperationException">Fewer than 2 pages: page positions would not be numbers.</exception>
    public void Initialize()
    {
        if (pagesCount < 2)
        {
            throw new InvalidOperationException($"A paged scroll view needs at least 2 pages ({Name} has {pagesCount}).");
        }

        OnPageChanged = new IntEvent();
        scrollRect = GetComponent<ScrollView>();
        pageWidth = 1f / (pagesCount - 1);
        if (forceStartPage)
        {
            if (startPageNumber > pagesCount || startPageNumber <= 0)
            {
                Runtime.Log.Error(StartPageOutOfRange);
            }
            else
            {
                curPageIndex = startPageNumber - 1;
            }

            ScrollValue = curPageIndex * pageWidth;
        }

        initialized = true;
    }

    public void OnBeginDrag(PointerEventData eventData) => movingToCurPageEnum?.Stop();

    public void OnEndDrag(PointerEventData eventData) => GoToPage(PageForRelease(ScrollValue));

    /// <summary>The page a drag released at this scroll value goes to.</summary>
    public int PageForRelease(float scrollValue)
    {
        var offset = (scrollValue / pageWidth) - curPageIndex;
        var d = MathF.Abs(offset);
        var s = offset < 0f ? -1 : 1;
        int target;
        if (d < pageChangePercentage)
        {
            target = curPageIndex;
        }
        else if (d <= 1f)
        {
            target = curPageIndex + s;
        }
        else
        {
            var fraction = d - MathF.Floor(d);
            target = curPageIndex + (s * (int)(fraction >= pageChangePercentage ? MathF.Ceiling(d) : MathF.Floor(d)));
        }

        return Math.Clamp(target, 0, pagesCount - 1);
    }

    public void GoToPage(int pageIndex, bool immediate = false)
    {
        if (pageIndex < 0 || pageIndex >= pagesCount)
        {
            Runtime.Log.Error(PageIndexOutOfRange);
            return;
        }

        var old = curPageIndex;
        curPageIndex = pageIndex;
        movingToCurPageEnum?.Stop();
        if (immediate)
        {
            ScrollValue = curPageIndex * pageWidth;
        }
        else
        {
            movingToCurPageEnum = StartTask(MovingToCurPage());
        }

        if (curPageIndex != old)
        {
            OnPageChanged.Invoke(curPageIndex);
        }
    }

    public void GoToNextPage()
    {
        if (curPageIndex + 1 < pagesCount)
        {
            GoToPage(curPageIndex + 1);
        }
    }

    public void GoToPreviousPage()
    {
        if (curPageIndex - 1 >= 0)
        {
            GoToPage(curPageIndex - 1);
        }
    }

    private IEnumerator<Wait?> MovingToCurPage()
    {
        var time = Runtime.Time;
        var start = time.Time;
        var end = start + changingPageDuration;
        var from = ScrollValue;
        var to = curPageIndex * pageWidth;
        while (time.Time < end)
        {
            // The scroll view's own inertia would fight the glide.
            scrollRect?.StopMovement();
            var t = Math.Clamp(MotionEquations.EaseOut((time.Time - start) / changingPageDuration, 2), 0f, 1f);
            ScrollValue = from + ((to - from) * t);
            yield return null;
        }
    }
}
