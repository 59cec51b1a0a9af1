using System.Numerics;

namespace Dohyo.Engine;

// Layout and the draw list: walks every canvas in drawing order, sizing rectangles and collecting what to draw and what the pointer can hit.
public sealed partial class InterfaceSystem
{
    /// <summary>
    /// Lays out the root canvases whose trees changed since their last layout (or all of them after the
    /// screen, the text measurer or the set of root canvases changed), then, when any did, merges every
    /// canvas's draw list and hit list in drawing order.
    /// </summary>
    private void Build()
    {
        var width = runtime.Screen.Width;
        var height = runtime.Screen.Height;
        var measurer = TextMeasurer;
        var everything = width != laidOutWidth || height != laidOutHeight || !ReferenceEquals(measurer, laidOutMeasurer);
        laidOutWidth = width;
        laidOutHeight = height;
        laidOutMeasurer = measurer;

        var merge = FindRoots();
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (everything || root.NeedsLayout())
            {
                LayOut(root, width, height);
                merge = true;
            }
        }

        if (merge)
        {
            Merge();
        }
    }

    /// <summary>Brings the list of root canvases up to date, keeping each one's last layout; true when the list changed.</summary>
    private bool FindRoots()
    {
        var at = 0;
        var changed = false;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            if (at < roots.Count && ReferenceEquals(roots[at].Canvas, canvas))
            {
                at++;
                continue;
            }

            // A root that came (or moved in the order): take its last layout when it had one, else start it afresh.
            var found = -1;
            for (var i = at + 1; i < roots.Count; i++)
            {
                if (ReferenceEquals(roots[i].Canvas, canvas))
                {
                    found = i;
                    break;
                }
            }

            RootLayout root;
            if (found >= 0)
            {
                root = roots[found];
                roots.RemoveAt(found);
            }
            else
            {
                root = spareRoots.Count > 0 ? spareRoots.Pop() : new RootLayout();
                root.Canvas = canvas;
                root.Forget(spareBatches, spareCommands);
            }

            roots.Insert(at++, root);
            changed = true;
        }

        while (roots.Count > at)
        {
            var gone = roots[^1];
            roots.RemoveAt(roots.Count - 1);
            gone.Forget(spareBatches, spareCommands);
            gone.Canvas = null;

            // As roomy as any layout kept: the canvases of the next scene (or one first drawn in play) take the
            // spares in no fixed order.
            foreach (var kept in roots)
            {
                gone.MatchRoom(kept);
            }

            foreach (var spare in spareRoots)
            {
                gone.MatchRoom(spare);
            }

            spareRoots.Push(gone);
            changed = true;
        }

        return changed;
    }

    /// <summary>Lays one root canvas's tree out afresh and remembers what the layout read.</summary>
    private void LayOut(RootLayout root, int width, int height)
    {
        root.Forget(spareBatches, spareCommands);
        root.LaidOut = true;
        RootLayoutsMade++;
        walking = root;
        rectsMoved = false;
        var finished = false;
        try
        {
            var canvas = root.Canvas!;
            root.WatchAncestors();
            var rect = canvas.Rect;
            var parts = Parts.Of(canvas.SceneObject);
            root.Watch(canvas.SceneObject);
            if (rect == null)
            {
                finished = true;
                return;
            }

            viewports.Clear();
            var matrix = canvas.LayoutAsRoot(width, height, rect);
            var batch = NewBatch(canvas);
            var state = new WalkState(1f, true, parts.Receiver is { Enabled: true }, null, canvas);
            VisitContents(canvas.SceneObject, parts, rect, rect.Rect, matrix, state, batch);
            finished = true;
        }
        finally
        {
            walking = null;

            // What the layout itself wrote (positions, sizes a group or a fitter gave) is what the next check compares with.
            root.SeeAll();

            // A rectangle that changed size may be read by an element laid out before it (a fitter or a group
            // measuring a stretched child): the next check lays the tree out once more, as the frame after a
            // change always did, and stops once a layout moves nothing. A layout that threw is tried again.
            root.Unsettled = rectsMoved || !finished;
        }
    }

    private void Merge()
    {
        commands.Clear();
        hits.Clear();

        // Stable: equal orders keep the order the canvases were found in (an insertion sort of a handful).
        ordered.Clear();
        foreach (var root in roots)
        {
            foreach (var batch in root.Batches)
            {
                var at = ordered.Count;
                while (at > 0 && ordered[at - 1].Order > batch.Order)
                {
                    at--;
                }

                ordered.Insert(at, batch);
            }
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
        walking!.Batches.Add(batch);
        return batch;
    }

    /// <summary>Visits an object that is already laid out (a canvas): its own graphics and then its children.</summary>
    private void VisitContents(SceneObject obj, in Parts parts, UIRect? rect, Rect localRect, Matrix3x2 matrix, WalkState state, Batch batch)
    {
        // A scroll view clips its viewport, which may be its own object.
        if (parts.HasScrollView)
        {
            foreach (var component in obj.components)
            {
                if (component is ScrollView { Enabled: true, IsDestroyed: false } scrollView)
                {
                    viewports.Add(scrollView.Viewport?.SceneObject ?? obj);
                }
            }
        }

        state = ApplyGroups(parts, state);
        state = ApplyClip(obj, parts, rect, localRect, matrix, state);
        if (parts.HasGraphic)
        {
            AddGraphics(obj, localRect, matrix, state, batch);
        }

        var layoutGroup = parts.LayoutGroup;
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
        // Watched even when switched off: switching it on is a change.
        walking!.Watch(obj);
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var parts = Parts.Of(obj);
        var rect = parts.Rect;
        Rect localRect;
        Matrix3x2 matrix;
        if (rect != null)
        {
            if (parts.Fitter is { Enabled: true } fitter)
            {
                Fit(rect, fitter, parentRect);
            }

            rectsMoved |= rect.Layout(parentRect, parentMatrix);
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

        var canvas = parts.Canvas;
        if (canvas is { Enabled: true })
        {
            canvas.FollowRoot(state.Root);
            state = state with { ReceivesInput = parts.Receiver is { Enabled: true } };
            if (canvas.overrideSorting)
            {
                batch = NewBatch(canvas);
            }
        }

        VisitContents(obj, parts, rect, localRect, matrix, state, batch);
    }

    private static WalkState ApplyGroups(in Parts parts, WalkState state)
    {
        var alpha = state.Alpha;
        var takesInput = state.TakesInput;
        if (parts.Opacity is { Enabled: true } group)
        {
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            takesInput &= group.TakesInput;
        }

        if (parts.ShowHide is { Enabled: true } element)
        {
            alpha *= element.VisualAlpha;
        }

        return state with { Alpha = alpha, TakesInput = takesInput };
    }

    private WalkState ApplyClip(SceneObject obj, in Parts parts, UIRect? rect, Rect localRect, Matrix3x2 matrix, WalkState state)
    {
        if (rect == null)
        {
            return state;
        }

        var clips = viewports.Contains(obj) || parts.Clip is { Enabled: true };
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
            // A practically invisible graphic gets no draw command, but the hit test entry below
            // is decided separately, so a fully transparent image can still take and block pointer
            // input.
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

    /// <summary>
    /// Sets sizeDelta so that the anchor span plus sizeDelta equals the content size. With anchors
    /// 0 to 1 in a parent 300 wide and content 200 wide, the span is 300 and sizeDelta.X becomes
    /// -100. An unconstrained axis keeps its value.
    /// </summary>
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

    /// <summary>
    /// Flips y, so the world rectangle's top edge becomes the screen rectangle's Y: on a screen
    /// 1080 high, a box from 100 to 150 starts at 930.
    /// </summary>
    private Rect ToScreen(Rect world)
    {
        var height = runtime.Screen.Height;
        return new Rect(world.X, height - world.YMax, world.Width, world.Height);
    }

    private InterfaceDrawCommand RentCommand()
    {
        // Shared by every canvas: a canvas that comes back takes what another one left, so nothing grows in play.
        var command = spareCommands.Count > 0 ? spareCommands.Pop() : new InterfaceDrawCommand();
        walking!.Commands.Add(command);
        return command;
    }

    /// <summary>
    /// The first component of each kind the walk asks about on one object, found in one pass over its
    /// components (destroyed ones left out, as a component query leaves them out).
    /// </summary>
    private readonly struct Parts
    {
        public UIRect? Rect { get; init; }

        public FitToContent? Fitter { get; init; }

        public Canvas? Canvas { get; init; }

        public OpacityGroup? Opacity { get; init; }

        public ShowHideElement? ShowHide { get; init; }

        public ClipRect? Clip { get; init; }

        public LayoutGroup? LayoutGroup { get; init; }

        public PointerInputReceiver? Receiver { get; init; }

        public bool HasScrollView { get; init; }

        public bool HasGraphic { get; init; }

        public static Parts Of(SceneObject obj)
        {
            UIRect? rect = null;
            FitToContent? fitter = null;
            Canvas? canvas = null;
            OpacityGroup? opacity = null;
            ShowHideElement? showHide = null;
            ClipRect? clip = null;
            LayoutGroup? layoutGroup = null;
            PointerInputReceiver? receiver = null;
            var scrollView = false;
            var graphic = false;
            foreach (var component in obj.components)
            {
                if (component.IsDestroyed)
                {
                    continue;
                }

                switch (component)
                {
                    case Graphic:
                        graphic = true;
                        break;
                    case UIRect r:
                        rect ??= r;
                        break;
                    case FitToContent f:
                        fitter ??= f;
                        break;
                    case Canvas c:
                        canvas ??= c;
                        break;
                    case OpacityGroup o:
                        opacity ??= o;
                        break;
                    case ShowHideElement e:
                        showHide ??= e;
                        break;
                    case ClipRect k:
                        clip ??= k;
                        break;
                    case LayoutGroup l:
                        layoutGroup ??= l;
                        break;
                    case PointerInputReceiver p:
                        receiver ??= p;
                        break;
                    case ScrollView:
                        scrollView = true;
                        break;
                }
            }

            return new Parts
            {
                Rect = rect, Fitter = fitter, Canvas = canvas, Opacity = opacity, ShowHide = showHide, Clip = clip,
                LayoutGroup = layoutGroup, Receiver = receiver, HasScrollView = scrollView, HasGraphic = graphic,
            };
        }
    }

    /// <summary>
    /// What an object inherits from above. TakesInput comes from opacity groups and ReceivesInput
    /// from the nearest enabled canvas; a graphic needs both to be hit.
    /// </summary>
    private readonly record struct WalkState(float Alpha, bool TakesInput, bool ReceivesInput, Rect? Clip, Canvas Root);

    private sealed class Batch
    {
        public int Order { get; set; }

        public List<InterfaceDrawCommand> Commands { get; } = new();

        public List<HitEntry> Hits { get; } = new();

        public void Clear()
        {
            Commands.Clear();
            Hits.Clear();
        }
    }
}
