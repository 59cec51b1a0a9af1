using System.Numerics;

namespace Dohyo.Engine;

// Layout and the draw list: walks every canvas in drawing order, sizing rectangles and collecting what to draw and what the pointer can hit.
public sealed partial class InterfaceSystem
{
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
            var parts = Parts.Of(canvas.SceneObject);
            var state = new WalkState(1f, true, parts.Receiver is { Enabled: true }, null, canvas);
            VisitContents(canvas.SceneObject, parts, rect, rect.Rect, matrix, state, batch);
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

    private readonly record struct WalkState(float Alpha, bool TakesInput, bool ReceivesInput, Rect? Clip, Canvas Root);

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
