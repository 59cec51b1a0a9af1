using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The interface of a run: lays out every canvas, builds the list of what to draw in drawing order, finds
/// what the pointer is over, and sends the pointer events (enter, exit, down, up, click, begin drag, drag,
/// end drag, scroll) to the components that hear them.
/// </summary>
/// <remarks>
/// <para>
/// The layout runs after the after-updates calls of every frame (and again before drawing, and whenever
/// <see cref="LayoutNow"/> is called); the pointer events of a frame are sent right after it, so a click is
/// heard in the frame the release arrives. An event goes to the first object at or above the hit element
/// that has a component hearing it, and there to every enabled component that does.
/// </para>
/// <para>
/// Hit testing goes through the graphics in reverse drawing order and takes the first that is a raycast
/// target, lies under the pointer (inside its clip), belongs to a canvas with a
/// <see cref="PointerInputReceiver"/> and has no <see cref="OpacityGroup"/> above it that lets the pointer pass.
/// </para>
/// </remarks>
[EngineSystem(800)]
public sealed class InterfaceSystem : IRuntimeSystem, IPointerOverInterface
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Batch> batches = new();
    private readonly List<Batch> ordered = new();
    private readonly Stack<Batch> spareBatches = new();
    private readonly Stack<List<Component>> spareHandlerLists = new();
    private readonly List<InterfaceDrawCommand> commands = new();
    private readonly List<InterfaceDrawCommand> commandPool = new();
    private readonly List<HitEntry> hits = new();
    private readonly HashSet<SceneObject> viewports = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> componentBuffer = new();
    private readonly List<SceneObject> hoverChain = new();
    private readonly List<SceneObject> newHoverChain = new();
    private readonly PointerEventData eventData = new();
    private int registrations;
    private int usedCommands;
    private int laidOutFrame = -1;
    private bool laidOutOnce;
    private bool layingOut;
    private SceneObject? pressTarget;
    private SceneObject? clickTarget;
    private SceneObject? dragTarget;
    private bool dragging;
    private bool eligibleForClick;
    private bool pressActive;
    private Vector2 lastPointer;

    public InterfaceSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.PointerOverInterface = this;
        runtime.Screen.Resized += (_, _) => runtime.ApplySimulatedNotch();
    }

    /// <summary>Measures texts for layout; the desktop puts in one that measures its real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>How far, in screen pixels, a press must move before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The enabled canvases, in the order they came to life.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>What to draw, in drawing order, as of the last layout.</summary>
    public IReadOnlyList<InterfaceDrawCommand> DrawCommands => commands;

    /// <summary>The object whose graphic is under the pointer, as of the last pointer update.</summary>
    public SceneObject? HoveredObject => hoverChain.Count > 0 ? hoverChain[0] : null;

    /// <summary>The object that took the current press, or null.</summary>
    public SceneObject? PressedObject => pressTarget;

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? DraggedObject => dragging ? dragTarget : null;

    /// <summary>Lays everything out and returns what to draw, in drawing order.</summary>
    public IReadOnlyList<InterfaceDrawCommand> PrepareDraw()
    {
        LayoutNow();
        return commands;
    }

    /// <summary>Lays out every canvas now, so that rectangles and positions reflect this moment's values.</summary>
    public void LayoutNow()
    {
        if (layingOut)
        {
            return;
        }

        layingOut = true;
        try
        {
            Build();
        }
        finally
        {
            layingOut = false;
        }

        laidOutFrame = runtime.Time.FrameCount;
        laidOutOnce = true;
    }

    /// <summary>The topmost graphic that takes input at a screen point (pixels, origin top left), or null.</summary>
    /// <remarks>Uses this frame's layout (made at the first query of the frame if none was made yet); call <see cref="LayoutNow"/> first to see changes made since.</remarks>
    public Graphic? HitTest(Vector2 screenPoint) => Hits(screenPoint, null);

    /// <summary>Every graphic that takes input at a screen point, topmost first.</summary>
    public List<Graphic> HitTestAll(Vector2 screenPoint)
    {
        var result = new List<Graphic>();
        Hits(screenPoint, result);
        return result;
    }

    /// <summary>True when an element is under the mouse, or under a finger that touched down this frame.</summary>
    public bool IsPointerOverInterface()
    {
        var input = runtime.Input;
        if (HitTest(input.PointerPosition) != null)
        {
            return true;
        }

        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began && HitTest(touches[i].Position) != null)
            {
                return true;
            }
        }

        return false;
    }

    void IRuntimeSystem.AfterUpdates(float deltaTime)
    {
        LayoutNow();
        ProcessPointer();
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.RegistrationNumber = ++registrations;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays everything out unless this frame's layout has been made already.</summary>
    public void EnsureLaidOut()
    {
        if (!laidOutOnce || laidOutFrame != runtime.Time.FrameCount)
        {
            LayoutNow();
        }
    }

    /// <summary>The topmost hit graphic; with a list, every hit graphic goes into it, topmost first.</summary>
    private Graphic? Hits(Vector2 screenPoint, List<Graphic>? all)
    {
        EnsureLaidOut();
        var world = InterfaceSpace.ScreenToWorld(screenPoint, runtime.Screen.Height);
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var hit = hits[i];
            if (hit.Graphic.IsDestroyed || (hit.Clip is { } clip && !clip.Contains(world)))
            {
                continue;
            }

            if (Matrix3x2.Invert(hit.LocalToWorld, out var inverse) && hit.Rect.Contains(Vector2.Transform(world, inverse)))
            {
                if (all == null)
                {
                    return hit.Graphic;
                }

                all.Add(hit.Graphic);
            }
        }

        return null;
    }

    // ---- layout and the draw list ----

    private void Build()
    {
        foreach (var batch in batches)
        {
            batch.Clear();
            spareBatches.Push(batch);
        }

        batches.Clear();
        commands.Clear();
        hits.Clear();
        usedCommands = 0;

        var width = runtime.Screen.Width;
        var height = runtime.Screen.Height;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var rect = canvas.Rect;
            if (rect == null)
            {
                continue;
            }

            viewports.Clear();
            var matrix = canvas.LayoutAsRoot(width, height, rect);
            var batch = NewBatch(canvas);
            var state = new WalkState(1f, true, HasReceiver(canvas.SceneObject), null, canvas);
            VisitContents(canvas.SceneObject, rect, rect.Rect, matrix, state, batch);
        }

        // Stable: equal orders keep the order the canvases were found in (an insertion sort of a handful).
        ordered.Clear();
        foreach (var batch in batches)
        {
            var at = ordered.Count;
            while (at > 0 && ordered[at - 1].Order > batch.Order)
            {
                at--;
            }

            ordered.Insert(at, batch);
        }

        foreach (var batch in ordered)
        {
            commands.AddRange(batch.Commands);
            hits.AddRange(batch.Hits);
        }
    }

    private Batch NewBatch(Canvas canvas)
    {
        var batch = spareBatches.Count > 0 ? spareBatches.Pop() : new Batch();
        batch.Order = canvas.EffectiveSortingOrder;
        batch.Sequence = batches.Count;
        batches.Add(batch);
        return batch;
    }

    /// <summary>Visits an object that is already laid out (a canvas): its own graphics and then its children.</summary>
    private void VisitContents(SceneObject obj, UIRect? rect, Rect localRect, Matrix3x2 matrix, WalkState state, Batch batch)
    {
        // A scroll view clips its viewport, which may be its own object.
        obj.GetComponents(componentBuffer);
        foreach (var component in componentBuffer)
        {
            if (component is ScrollView { Enabled: true } scrollView)
            {
                viewports.Add(scrollView.Viewport?.SceneObject ?? obj);
            }
        }

        componentBuffer.Clear();
        state = ApplyGroups(obj, state);
        state = ApplyClip(obj, rect, localRect, matrix, state);
        AddGraphics(obj, localRect, matrix, state, batch);

        var layoutGroup = obj.GetComponent<LayoutGroup>();
        if (rect != null && layoutGroup is { Enabled: true })
        {
            layoutGroup.Arrange(rect, TextMeasurer);
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, localRect, matrix, state, batch);
        }
    }

    private void Visit(SceneObject obj, Rect parentRect, Matrix3x2 parentMatrix, WalkState state, Batch batch)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var rect = obj.GetComponent<UIRect>();
        Rect localRect;
        Matrix3x2 matrix;
        if (rect != null)
        {
            if (obj.GetComponent<FitToContent>() is { Enabled: true } fitter)
            {
                Fit(rect, fitter, parentRect);
            }

            rect.Layout(parentRect, parentMatrix);
            localRect = rect.Rect;
            matrix = rect.LocalToWorld;
        }
        else
        {
            // An object without a rectangle passes its transform on, with an empty rectangle at its origin.
            var t = obj.Transform;
            localRect = default;
            matrix = Matrix3x2.CreateScale(new Vector2(t.LocalScale.X, t.LocalScale.Y))
                * Matrix3x2.CreateRotation(InterfaceSpace.ZAngle(t.LocalRotation))
                * Matrix3x2.CreateTranslation(new Vector2(t.LocalPosition.X, t.LocalPosition.Y))
                * parentMatrix;
        }

        var canvas = obj.GetComponent<Canvas>();
        if (canvas is { Enabled: true })
        {
            canvas.FollowRoot(state.Root);
            state = state with { ReceivesInput = HasReceiver(obj) };
            if (canvas.overrideSorting)
            {
                batch = NewBatch(canvas);
            }
        }

        VisitContents(obj, rect, localRect, matrix, state, batch);
    }

    private static WalkState ApplyGroups(SceneObject obj, WalkState state)
    {
        var alpha = state.Alpha;
        var takesInput = state.TakesInput;
        if (obj.GetComponent<OpacityGroup>() is { Enabled: true } group)
        {
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            takesInput &= group.TakesInput;
        }

        if (obj.GetComponent<ShowHideElement>() is { Enabled: true } element)
        {
            alpha *= element.VisualAlpha;
        }

        return state with { Alpha = alpha, TakesInput = takesInput };
    }

    private WalkState ApplyClip(SceneObject obj, UIRect? rect, Rect localRect, Matrix3x2 matrix, WalkState state)
    {
        if (rect == null)
        {
            return state;
        }

        var clips = viewports.Contains(obj) || obj.GetComponent<ClipRect>() is { Enabled: true };
        if (!clips)
        {
            return state;
        }

        var bounds = InterfaceSpace.Bounds(localRect, matrix);
        return state with { Clip = state.Clip is { } outer ? outer.Intersect(bounds) : bounds };
    }

    private void AddGraphics(SceneObject obj, Rect localRect, Matrix3x2 matrix, WalkState state, Batch batch)
    {
        obj.GetComponents(componentBuffer);
        foreach (var component in componentBuffer)
        {
            if (component is not Graphic graphic || !graphic.Enabled)
            {
                continue;
            }

            if (graphic is TextElement text)
            {
                text.LayoutLines(localRect, TextMeasurer);
            }

            var tinted = graphic.TintedColor;
            var colour = tinted with { A = Math.Clamp(tinted.A * state.Alpha, 0f, 1f) };
            if (colour.A > 0.001f)
            {
                var command = RentCommand();
                command.Graphic = graphic;
                command.LocalToWorld = matrix;
                command.LocalRect = localRect;
                command.Color = colour;
                command.Opacity = state.Alpha;
                command.CanvasScale = state.Root.ScaleFactor;
                command.Clip = state.Clip is { } clip ? ToScreen(clip) : null;
                batch.Commands.Add(command);
            }

            if (graphic.raycastTarget && state.TakesInput && state.ReceivesInput)
            {
                batch.Hits.Add(new HitEntry(graphic, matrix, localRect, state.Clip));
            }
        }

        componentBuffer.Clear();
    }

    private void Fit(UIRect rect, FitToContent fitter, Rect parentRect)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? fitter.horizontalFit : fitter.verticalFit;
            if (mode == FitMode.Unconstrained)
            {
                continue;
            }

            var size = LayoutGroup.ContentSize(rect, axis, TextMeasurer);
            var wanted = mode == FitMode.MinSize ? size.Min : size.Preferred;
            var span = axis == 0 ? (rect.anchorMax.X - rect.anchorMin.X) * parentRect.Width : (rect.anchorMax.Y - rect.anchorMin.Y) * parentRect.Height;
            rect.sizeDelta = axis == 0 ? rect.sizeDelta with { X = wanted - span } : rect.sizeDelta with { Y = wanted - span };
        }
    }

    private Rect ToScreen(Rect world)
    {
        var height = runtime.Screen.Height;
        return new Rect(world.X, height - world.YMax, world.Width, world.Height);
    }

    private InterfaceDrawCommand RentCommand()
    {
        if (usedCommands == commandPool.Count)
        {
            commandPool.Add(new InterfaceDrawCommand());
        }

        return commandPool[usedCommands++];
    }

    private static bool HasReceiver(SceneObject obj) => obj.GetComponent<PointerInputReceiver>() is { Enabled: true };

    // ---- pointer events ----

    private void ProcessPointer()
    {
        var input = runtime.Input;
        var position = input.PointerPosition;
        var hit = HitTest(position)?.SceneObject;

        eventData.Position = position;
        eventData.Delta = position - lastPointer;
        eventData.ScrollDelta = input.ScrollDelta;
        eventData.HoveredObject = hit;
        lastPointer = position;

        UpdateHover(hit);

        if (input.PointerPressed)
        {
            eventData.PressPosition = position;
            eventData.PressTime = runtime.Time.Time;
            pressTarget = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            clickTarget = FindHandler<IPointerClickHandler>(hit);
            dragTarget = FindHandler<IDragHandler>(hit);
            eventData.PressedObject = pressTarget;
            eventData.DraggedObject = dragTarget;
            eligibleForClick = true;
            dragging = false;
            pressActive = true;
            Send<IPointerDownHandler>(pressTarget, static (h, e) => h.OnPointerDown(e));
        }

        if (pressActive && (input.PointerHeld || input.PointerReleased))
        {
            if (!dragging && dragTarget.Exists() && Vector2.Distance(position, eventData.PressPosition) >= DragThreshold)
            {
                dragging = true;
                eventData.Dragging = true;

                // A press that becomes someone else's drag is no longer a click.
                if (clickTarget != dragTarget)
                {
                    eligibleForClick = false;
                }

                Send<IBeginDragHandler>(dragTarget, static (h, e) => h.OnBeginDrag(e));
            }

            if (dragging && eventData.Delta != Vector2.Zero)
            {
                Send<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e));
            }
        }

        if (pressActive && (input.PointerReleased || !input.PointerHeld))
        {
            Send<IPointerUpHandler>(pressTarget, static (h, e) => h.OnPointerUp(e));
            if (eligibleForClick && clickTarget.Exists() && FindHandler<IPointerClickHandler>(hit) == clickTarget)
            {
                Send<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
            }

            if (dragging)
            {
                Send<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
            }

            pressActive = false;
            dragging = false;
            eventData.Dragging = false;
            pressTarget = null;
            clickTarget = null;
            dragTarget = null;
            eventData.PressedObject = null;
            eventData.DraggedObject = null;
        }

        if (input.ScrollDelta != 0f)
        {
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, e) => h.OnScroll(e));
        }
    }

    private void UpdateHover(SceneObject? hit)
    {
        newHoverChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            newHoverChain.Add(t.SceneObject);
        }

        foreach (var obj in hoverChain)
        {
            if (!newHoverChain.Contains(obj))
            {
                SendTo<IPointerExitHandler>(obj, static (h, e) => h.OnPointerExit(e));
            }
        }

        for (var i = newHoverChain.Count - 1; i >= 0; i--)
        {
            var obj = newHoverChain[i];
            if (!hoverChain.Contains(obj))
            {
                SendTo<IPointerEnterHandler>(obj, static (h, e) => h.OnPointerEnter(e));
            }
        }

        hoverChain.Clear();
        hoverChain.AddRange(newHoverChain);
    }

    /// <summary>The first object at or above <paramref name="obj"/> with an enabled component of kind T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? obj)
        where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private void Send<T>(SceneObject? target, Action<T, PointerEventData> call)
        where T : class
    {
        if (target.Exists() && target!.ActiveInHierarchy)
        {
            SendTo(target, call);
        }
    }

    private void SendTo<T>(SceneObject target, Action<T, PointerEventData> call)
        where T : class
    {
        if (!target.Exists())
        {
            return;
        }

        // A copy of the object's components, since a handler may add or remove some; the copies are reused
        // (one per depth, should a handler's call send another event) so a drag allocates nothing per event.
        var snapshot = spareHandlerLists.Count > 0 ? spareHandlerLists.Pop() : new List<Component>();
        try
        {
            snapshot.AddRange(target.Components);
            foreach (var component in snapshot)
            {
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    try
                    {
                        call(handler, eventData);
                    }
                    catch (Exception e)
                    {
                        runtime.ReportException(e, component);
                    }
                }
            }
        }
        finally
        {
            snapshot.Clear();
            spareHandlerLists.Push(snapshot);
        }
    }

    private readonly record struct WalkState(float Alpha, bool TakesInput, bool ReceivesInput, Rect? Clip, Canvas Root);

    private readonly record struct HitEntry(Graphic Graphic, Matrix3x2 LocalToWorld, Rect Rect, Rect? Clip);

    private sealed class Batch
    {
        public int Order { get; set; }

        public int Sequence { get; set; }

        public List<InterfaceDrawCommand> Commands { get; } = new();

        public List<HitEntry> Hits { get; } = new();

        public void Clear()
        {
            Commands.Clear();
            Hits.Clear();
        }
    }
}
