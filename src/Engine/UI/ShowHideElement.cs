using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// An interface element that shows and hides with animations: fades, scales and slides, each with its own
/// durations and delays. A hidden element's object is switched off (unless told otherwise) and is switched
/// back on when it is asked to show.
/// </summary>
/// <remarks>
/// <para>
/// Times are game time. An element without animations, or asked to change at once, changes within the call
/// and fires both of its events there. An animated change fires its start event within the call and its end
/// event in the frame its longest animation ends.
/// </para>
/// <para>
/// The element starts shown, or hidden when <see cref="hiddenAtStart"/> says so; the start state fires no
/// event, and is skipped when the element was told to show or hide before it came to life.
/// </para>
/// </remarks>
public sealed class ShowHideElement : ShowHideComponent, IInterfaceInputs
{
    private const double TimeTolerance = 1e-5;

    /// <summary>What the element animates when it shows and hides.</summary>
    public List<ShowHideAnimation> animations = new();

    /// <summary>Start hidden.</summary>
    public bool hiddenAtStart;

    /// <summary>Switch the object off once hidden (so it is neither drawn, nor hit, nor run).</summary>
    public bool deactivateWhenHidden = true;

    private ShowHideState state = ShowHideState.Shown;
    private bool stateChosen;
    private float[] progress = Array.Empty<float>();
    private FrameTask? task;
    private Change? change;
    private float seenAlpha = 1f;

    public override ShowHideState State => state;

    /// <summary>The opacity the animations give the element's subtree now.</summary>
    public float VisualAlpha { get; private set; } = 1f;

    bool IInterfaceInputs.ChangedSinceSeen() => seenAlpha != VisualAlpha;

    void IInterfaceInputs.See() => seenAlpha = VisualAlpha;

    public override float LongestShowTime => Longest(static a => a.ShowTime);

    public override float LongestHideTime => Longest(static a => a.HideTime);

    public override void Show(bool animated = true)
    {
        ChooseStartState();
        if (!SceneObject.ActiveSelf && state != ShowHideState.Hidden)
        {
            // Switched off from outside: nothing of it is visible, whatever its state said.
            state = ShowHideState.Hidden;
        }

        if (state == ShowHideState.Shown || (animated && state == ShowHideState.Showing))
        {
            return;
        }

        EnsureProgress();
        if (!SceneObject.ActiveSelf)
        {
            Array.Fill(progress, 0f);
            SceneObject.SetActive(true);
        }

        Begin(ShowHideState.Showing, animated && LongestShowTime > 0.001f);
    }

    public override void Hide(bool animated = true)
    {
        ChooseStartState();
        if (state == ShowHideState.Hidden || (animated && state == ShowHideState.Hiding))
        {
            return;
        }

        EnsureProgress();
        Begin(ShowHideState.Hiding, animated && LongestHideTime > 0.001f && SceneObject.ActiveSelf);
    }

    /// <summary>Puts the element in its start state without events (a group hiding its elements at start).</summary>
    internal void PlaceAtStart(bool hidden)
    {
        stateChosen = true;
        EnsureProgress();

        // Placed by its group at load, an element first shown later has its routine and task from now.
        change ??= new Change(this);
        change.Fit(progress.Length);
        StopTask(task);
        task ??= PrepareTask(change);
        Array.Fill(progress, hidden ? 0f : 1f);
        state = hidden ? ShowHideState.Hidden : ShowHideState.Shown;
        ApplyVisuals();
        if (hidden && deactivateWhenHidden)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnCreated()
    {
        // The animation's routine and its task are made now, so that no show or hide in play makes them.
        change ??= new Change(this);
        task ??= PrepareTask(change);
        if (!stateChosen)
        {
            PlaceAtStart(hiddenAtStart);
            return;
        }

        EnsureProgress();
        change.Fit(progress.Length);
        ApplyVisuals();
    }

    protected override void OnDisabled()
    {
        // A change cut short by switching the object off ends where it was going, without its event.
        if (task is { IsRunning: true })
        {
            task.Stop();
        }

        if (state == ShowHideState.Showing)
        {
            Array.Fill(progress, 1f);
            state = ShowHideState.Shown;
            ApplyVisuals();
        }
        else if (state == ShowHideState.Hiding)
        {
            Array.Fill(progress, 0f);
            state = ShowHideState.Hidden;
            ApplyVisuals();
        }
    }

    /// <summary>Before its first change the element stands where it would start; from then on its state is chosen.</summary>
    private void ChooseStartState()
    {
        if (stateChosen)
        {
            return;
        }

        stateChosen = true;
        state = hiddenAtStart ? ShowHideState.Hidden : ShowHideState.Shown;
        EnsureProgress();
        Array.Fill(progress, hiddenAtStart ? 0f : 1f);
    }

    private void Begin(ShowHideState change, bool animated)
    {
        if (task is { IsRunning: true })
        {
            task.Stop();
        }

        var showing = change == ShowHideState.Showing;
        state = change;
        (showing ? OnShowStarted : OnHideStarted).Invoke();
        if (state != change)
        {
            // A listener turned the element round already.
            return;
        }

        // Already where it is going (a show cut short at its very start, say): nothing to animate.
        if (!animated || !SceneObject.ActiveInHierarchy || AllAt(showing ? 1f : 0f))
        {
            Finish(showing);
            return;
        }

        this.change ??= new Change(this);
        this.change.Begin(showing);
        task = RestartTask(task, this.change);
    }

    private bool AllAt(float target)
    {
        foreach (var p in progress)
        {
            if (p != target)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// One step of the animation, <paramref name="elapsed"/> seconds after it began from <paramref name="from"/>:
    /// the progress of every animation moved towards its end and the visuals applied; true once all have ended.
    /// </summary>
    private bool Animate(bool showing, double elapsed, float[] from)
    {
        var target = showing ? 1f : 0f;
        var done = true;
        for (var i = 0; i < animations.Count; i++)
        {
            var animation = animations[i];
            var delay = MathF.Max(0f, showing ? animation.showDelay : animation.hideDelay);
            var duration = showing ? animation.showDuration : animation.hideDuration;

            // Frame times add up with rounding errors: an end reached to within a hair counts as reached.
            var t = elapsed + TimeTolerance >= delay + MathF.Max(0f, duration) ? 1f
                : duration <= 0.001f ? 0f
                : (float)Math.Clamp((elapsed - delay) / duration, 0.0, 1.0);
            done &= t >= 1f;
            var eased = UIEasing.Evaluate(showing ? animation.showEase : animation.hideEase, t);
            progress[i] = from[i] + ((target - from[i]) * eased);
        }

        ApplyVisuals();
        return done;
    }

    private void Finish(bool showing)
    {
        Array.Fill(progress, showing ? 1f : 0f);
        state = showing ? ShowHideState.Shown : ShowHideState.Hidden;
        ApplyVisuals();
        (showing ? OnShown : OnHidden).Invoke();

        if (!showing && deactivateWhenHidden && state == ShowHideState.Hidden && SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    private float Longest(Func<ShowHideAnimation, float> time)
    {
        var longest = 0f;
        foreach (var animation in animations)
        {
            longest = MathF.Max(longest, time(animation));
        }

        return longest;
    }

    private void EnsureProgress()
    {
        if (progress.Length != animations.Count)
        {
            var fill = state is ShowHideState.Hidden or ShowHideState.Showing ? 0f : 1f;
            progress = new float[animations.Count];
            Array.Fill(progress, fill);
        }
    }

    private void ApplyVisuals()
    {
        var alpha = 1f;
        var scale = Vector2.One;
        var offset = Vector2.Zero;
        for (var i = 0; i < animations.Count && i < progress.Length; i++)
        {
            var animation = animations[i];
            var v = progress[i];
            switch (animation.effect)
            {
                case ShowHideEffect.Fade:
                    alpha *= Math.Clamp(animation.hiddenAlpha + ((1f - animation.hiddenAlpha) * v), 0f, 1f);
                    break;
                case ShowHideEffect.Scale:
                    scale *= animation.hiddenScale + ((Vector2.One - animation.hiddenScale) * v);
                    break;
                default:
                    offset += SlideOffset(animation) * (1f - v);
                    break;
            }
        }

        VisualAlpha = alpha;
        if (GetComponent<UIRect>() is { } rect)
        {
            rect.ShowHideScale = scale;
            rect.ShowHideOffset = offset;
        }
    }

    /// <summary>A show or a hide under way, stepped every frame from the call that began it; kept and started again for every change.</summary>
    private sealed class Change : FrameRoutine
    {
        private readonly ShowHideElement element;
        private float[] from = Array.Empty<float>();
        private double start;
        private bool showing;

        public Change(ShowHideElement element)
        {
            this.element = element;
        }

        /// <summary>Makes room for the starting points of <paramref name="count"/> animations.</summary>
        public void Fit(int count)
        {
            if (from.Length != count)
            {
                from = new float[count];
            }
        }

        public void Begin(bool show)
        {
            showing = show;
            start = element.Runtime.Time.TimeAsDouble;
            var progress = element.progress;
            Fit(progress.Length);
            progress.CopyTo(from, 0);
        }

        protected override bool Step()
        {
            if (!element.Animate(showing, element.Runtime.Time.TimeAsDouble - start, from))
            {
                NextWait = null;
                return true;
            }

            element.Finish(showing);
            return false;
        }
    }

    private Vector2 SlideOffset(ShowHideAnimation animation)
    {
        var distance = animation.slideDistance;
        if (distance <= 0f)
        {
            var canvasSize = GetComponentInParent<Canvas>()?.Size ?? Vector2.Zero;
            if (canvasSize == Vector2.Zero && SceneObject.Runtime is { } run)
            {
                canvasSize = new Vector2(run.Screen.Width, run.Screen.Height);
            }

            distance = animation.slideFrom is SlideEdge.Left or SlideEdge.Right ? canvasSize.X : canvasSize.Y;
        }

        return animation.slideFrom switch
        {
            SlideEdge.Left => new Vector2(-distance, 0f),
            SlideEdge.Right => new Vector2(distance, 0f),
            SlideEdge.Top => new Vector2(0f, distance),
            _ => new Vector2(0f, -distance),
        };
    }
}
