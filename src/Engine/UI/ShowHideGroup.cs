namespace Dohyo.Engine;

/// <summary>
/// A group of show/hide elements shown and hidden with one call; its longest show and hide times are its
/// elements' longest. It is fully shown (or hidden) when the last of its elements is.
/// </summary>
/// <remarks>
/// Without authored <see cref="elements"/>, the group takes every element in its subtree, switched off or
/// not, its own object's included. Showing the group switches its object on if it was off.
/// </remarks>
public sealed class ShowHideGroup : ShowHideComponent
{
    /// <summary>The elements; when empty, every element in the group's subtree.</summary>
    public List<ShowHideElement> elements = new();

    /// <summary>Start with every element hidden.</summary>
    public bool hiddenAtStart;

    /// <summary>Switch the group's own object off once every element is hidden.</summary>
    public bool deactivateWhenHidden;

    private ShowHideState state = ShowHideState.Shown;
    private bool stateChosen;
    private FrameTask? watch;
    private WaitForElements? waiting;
    private List<ShowHideElement>? found;

    public override ShowHideState State => state;

    /// <summary>The elements the group shows and hides.</summary>
    public IReadOnlyList<ShowHideElement> Elements
    {
        get
        {
            if (elements.Count > 0)
            {
                return elements;
            }

            return found ??= SceneObject.GetComponentsInChildren<ShowHideElement>(includeInactive: true);
        }
    }

    public override float LongestShowTime => Longest(static e => e.LongestShowTime);

    public override float LongestHideTime => Longest(static e => e.LongestHideTime);

    public override void Show(bool animated = true)
    {
        ChooseStartState();
        if (!SceneObject.ActiveSelf)
        {
            // Switched off from outside: nothing of it is visible, whatever its state said.
            state = ShowHideState.Hidden;
            SceneObject.SetActive(true);
        }

        if (state == ShowHideState.Shown || (animated && state == ShowHideState.Showing))
        {
            return;
        }

        Begin(ShowHideState.Showing, animated);
    }

    public override void Hide(bool animated = true)
    {
        ChooseStartState();
        if (state == ShowHideState.Hidden || (animated && state == ShowHideState.Hiding))
        {
            return;
        }

        Begin(ShowHideState.Hiding, animated);
    }

    protected override void OnCreated()
    {
        // The wait and its task are made now, so that no change in play makes them.
        waiting ??= new WaitForElements(this);
        watch ??= PrepareTask(waiting);
        if (stateChosen)
        {
            return;
        }

        stateChosen = true;
        if (hiddenAtStart)
        {
            foreach (var element in Elements)
            {
                if (element.Exists())
                {
                    element.PlaceAtStart(hidden: true);
                }
            }

            state = ShowHideState.Hidden;
            if (deactivateWhenHidden)
            {
                SceneObject.SetActive(false);
            }
        }
    }

    protected override void OnDisabled()
    {
        if (watch is { IsRunning: true })
        {
            watch.Stop();
        }

        if (state == ShowHideState.Showing)
        {
            state = ShowHideState.Shown;
        }
        else if (state == ShowHideState.Hiding)
        {
            state = ShowHideState.Hidden;
        }
    }

    private void ChooseStartState()
    {
        if (!stateChosen)
        {
            stateChosen = true;
            state = hiddenAtStart ? ShowHideState.Hidden : ShowHideState.Shown;
        }
    }

    private void Begin(ShowHideState change, bool animated)
    {
        if (watch is { IsRunning: true })
        {
            watch.Stop();
        }

        var showing = change == ShowHideState.Showing;
        state = change;
        (showing ? OnShowStarted : OnHideStarted).Invoke();
        if (state != change)
        {
            return;
        }

        // By index over the list itself: a copy, or an enumerator through the read-only interface, would be
        // made at every show and hide.
        var list = Elements;
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (!element.Exists())
            {
                continue;
            }

            if (showing)
            {
                element.Show(animated);
            }
            else
            {
                element.Hide(animated);
            }
        }

        if (state != change)
        {
            return;
        }

        if (!AnyElementMoving() || !SceneObject.ActiveInHierarchy)
        {
            Finish(showing);
            return;
        }

        waiting ??= new WaitForElements(this);
        waiting.Begin(showing);
        watch = RestartTask(watch, waiting);
    }

    private float Longest(Func<ShowHideElement, float> time)
    {
        var longest = 0f;
        var list = Elements;
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (element.Exists())
            {
                longest = MathF.Max(longest, time(element));
            }
        }

        return longest;
    }

    private bool AnyElementMoving()
    {
        var list = Elements;
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (element.Exists() && element.IsAnimating)
            {
                return true;
            }
        }

        return false;
    }

    private void Finish(bool showing)
    {
        state = showing ? ShowHideState.Shown : ShowHideState.Hidden;
        (showing ? OnShown : OnHidden).Invoke();
        if (!showing && deactivateWhenHidden && state == ShowHideState.Hidden && SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Waits a frame at a time until no element moves any more, then finishes the change; kept and started again for every change.</summary>
    private sealed class WaitForElements : FrameRoutine
    {
        private readonly ShowHideGroup group;
        private bool showing;

        public WaitForElements(ShowHideGroup group)
        {
            this.group = group;
        }

        public void Begin(bool show) => showing = show;

        protected override bool Step()
        {
            if (group.AnyElementMoving())
            {
                NextWait = null;
                return true;
            }

            group.Finish(showing);
            return false;
        }
    }
}
