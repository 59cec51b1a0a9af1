using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// A view onto content bigger than itself: the content is dragged (or wheeled) inside the viewport, glides on
/// after a flick, stops or springs back at the edges, and is clipped to the viewport.
/// </summary>
/// <remarks>
/// <para>
/// The normalised position is 0 to 1 on each axis: horizontally 0 shows the content's left end and 1 its right
/// end; vertically 0 shows its bottom and 1 its top. Content no bigger than the viewport has nothing to scroll
/// and reports 0.
/// </para>
/// <para>
/// The content must be a child of the viewport. Other components on the scroll view's object that hear the
/// begin-drag and end-drag events (a pager, say) hear them with the scroll view.
/// </para>
/// </remarks>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IInterfaceInputs
{
    /// <summary>The moving rectangle holding the items.</summary>
    public UIRect? content;

    /// <summary>The window the content is seen through; when empty, the scroll view's own rectangle.</summary>
    public UIRect? viewport;

    public bool horizontal = true;

    public bool vertical = true;

    public ScrollMovement movementType = ScrollMovement.Elastic;

    /// <summary>Seconds, roughly, the content takes to spring back after being pulled past an edge.</summary>
    public float elasticity = 0.1f;

    /// <summary>Let the content glide on after a flick.</summary>
    public bool inertia = true;

    /// <summary>The fraction of its speed a gliding content keeps after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 60f;

    /// <summary>Fired with the normalised position whenever the content moves.</summary>
    public EventHook<Vector2> onValueChanged = new();

    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;
    private Vector2 springSpeed;
    private bool dragging;

    /// <summary>The content's speed in canvas units a second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>True while the content is being dragged.</summary>
    public bool IsDragging => dragging;

    /// <summary>The viewport in use.</summary>
    public UIRect? Viewport => viewport.Exists() ? viewport : GetComponent<UIRect>();

    /// <summary>The normalised position on both axes.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>0 shows the content's left end, 1 its right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops any glide or spring at once.</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        springSpeed = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !content.Exists() || Viewport is not { } view)
        {
            return;
        }

        // From the press, not from where the drag was recognised: the content stays under the finger.
        StopMovement();
        view.ScreenPointToLocalPoint(eventData.PressPosition, out pointerStartLocal);
        contentStartPosition = content!.anchoredPosition;
        previousPosition = contentStartPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !content.Exists() || Viewport is not { } view || !view.ScreenPointToLocalPoint(eventData.Position, out var local))
        {
            return;
        }

        var position = contentStartPosition + Restrict(local - pointerStartLocal);
        if (movementType == ScrollMovement.Elastic)
        {
            // Pulling past an edge moves the content less and less, like stretching a band.
            var overflow = Overflow(position - content!.anchoredPosition);
            var viewSize = view.Size;
            position -= overflow;
            position += new Vector2(RubberBand(overflow.X, viewSize.X), RubberBand(overflow.Y, viewSize.Y));
        }

        MoveContentTo(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!content.Exists())
        {
            return;
        }

        StopMovement();
        var amount = eventData.ScrollDelta * scrollSensitivity;
        var delta = vertical ? new Vector2(0f, -amount) : new Vector2(amount, 0f);
        var position = content!.anchoredPosition + Restrict(delta);
        MoveContentTo(position);
        if (movementType != ScrollMovement.Unrestricted)
        {
            MoveContentTo(content.anchoredPosition - Overflow(Vector2.Zero));
        }
    }

    protected override void OnDisabled()
    {
        dragging = false;
        StopMovement();
    }

    protected override void OnEveryFrame()
    {
        if (!content.Exists())
        {
            return;
        }

        var dt = Runtime.Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var position = content!.anchoredPosition;
        if (dragging)
        {
            if (inertia)
            {
                var speed = (position - previousPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, speed, Math.Clamp(dt * 10f, 0f, 1f));
            }

            previousPosition = position;
            return;
        }

        var overflow = movementType == ScrollMovement.Unrestricted ? Vector2.Zero : Overflow(Vector2.Zero);
        var next = position;
        var velocity = Velocity;
        for (var axis = 0; axis < 2; axis++)
        {
            var over = axis == 0 ? overflow.X : overflow.Y;
            var v = axis == 0 ? velocity.X : velocity.Y;
            var p = axis == 0 ? next.X : next.Y;
            if (movementType == ScrollMovement.Elastic && MathF.Abs(over) > 0.01f)
            {
                var s = axis == 0 ? springSpeed.X : springSpeed.Y;
                p = SmoothTowards(p, p - over, ref s, MathF.Max(0.01f, elasticity), dt);
                v = 0f;
                springSpeed = axis == 0 ? springSpeed with { X = s } : springSpeed with { Y = s };
            }
            else if (inertia && MathF.Abs(v) > 1f)
            {
                v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                p += v * dt;
                if (MathF.Abs(v) <= 1f)
                {
                    v = 0f;
                }
            }
            else
            {
                v = 0f;
            }

            if (axis == 0)
            {
                next.X = p;
                velocity.X = v;
            }
            else
            {
                next.Y = p;
                velocity.Y = v;
            }
        }

        Velocity = velocity;
        if (movementType == ScrollMovement.Clamped)
        {
            var clampedOverflow = Overflow(next - position);
            next -= clampedOverflow;
            if (clampedOverflow.X != 0f)
            {
                Velocity = Velocity with { X = 0f };
            }

            if (clampedOverflow.Y != 0f)
            {
                Velocity = Velocity with { Y = 0f };
            }
        }

        if (next != position)
        {
            MoveContentTo(next);
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would stand past the viewport's edges (0 inside).</summary>
    private Vector2 Overflow(Vector2 delta)
    {
        if (!Bounds(out var view, out var box))
        {
            return Vector2.Zero;
        }

        box = box with { X = box.X + delta.X, Y = box.Y + delta.Y };
        return new Vector2(
            horizontal ? AxisOverflow(view.XMin, view.XMax, box.XMin, box.XMax, lowEdge: true) : 0f,
            vertical ? AxisOverflow(view.YMin, view.YMax, box.YMin, box.YMax, lowEdge: false) : 0f);
    }

    private static float AxisOverflow(float viewMin, float viewMax, float contentMin, float contentMax, bool lowEdge)
    {
        var viewSize = viewMax - viewMin;
        var contentSize = contentMax - contentMin;
        if (contentSize <= viewSize)
        {
            // Content smaller than the view rests against its start: the left edge, or the top.
            return lowEdge ? contentMin - viewMin : contentMax - viewMax;
        }

        if (contentMin > viewMin)
        {
            return contentMin - viewMin;
        }

        if (contentMax < viewMax)
        {
            return contentMax - viewMax;
        }

        return 0f;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var box))
        {
            return 0f;
        }

        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? box.XMin : box.YMin;
        var hidden = (axis == 0 ? box.Width - view.Width : box.Height - view.Height);
        if (hidden <= 0.0001f)
        {
            return 0f;
        }

        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var view, out var box))
        {
            return;
        }

        var hidden = axis == 0 ? box.Width - view.Width : box.Height - view.Height;
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? box.XMin : box.YMin;
        var wantedMin = viewMin - (value * MathF.Max(0f, hidden));
        var shift = wantedMin - contentMin;
        if (MathF.Abs(shift) < 1e-4f)
        {
            return;
        }

        var position = content!.anchoredPosition;
        MoveContentTo(axis == 0 ? position with { X = position.X + shift } : position with { Y = position.Y + shift });
    }

    /// <summary>The viewport's rectangle (as of the last layout) and the content's box where its fields put it now, both in the viewport's units.</summary>
    private bool Bounds(out Rect view, out Rect box)
    {
        view = default;
        box = default;
        if (!content.Exists() || Viewport is not { } viewRect || SceneObject.Runtime == null)
        {
            return false;
        }

        if (viewRect.Rect.Width <= 0f && viewRect.Rect.Height <= 0f)
        {
            // Asked before the view was ever laid out (right after it was made): lay it out now.
            Runtime.Interface.LayoutNow();
        }

        view = viewRect.Rect;
        var place = InterfaceSpace.Place(view, content!.anchorMin, content.anchorMax, content.pivot, content.anchoredPosition, content.sizeDelta);
        var scale = content.Transform.LocalScale;
        box = new Rect(
            place.Pivot.X + (place.Rect.X * scale.X),
            place.Pivot.Y + (place.Rect.Y * scale.Y),
            place.Rect.Width * scale.X,
            place.Rect.Height * scale.Y);
        return true;
    }

    private Vector2 Restrict(Vector2 delta) => new(horizontal ? delta.X : 0f, vertical ? delta.Y : 0f);

    private void MoveContentTo(Vector2 position)
    {
        if (content!.anchoredPosition == position)
        {
            return;
        }

        content.anchoredPosition = position;
        onValueChanged.Invoke(NormalizedPosition);
    }

    private static float RubberBand(float overStretching, float viewSize)
    {
        if (overStretching == 0f || viewSize <= 0f)
        {
            return 0f;
        }

        return (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);
    }

    private static float SmoothTowards(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // A critically damped spring: reaches the target without overshooting.
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * decay;
        var result = target + ((change + temp) * decay);
        if (MathF.Abs(result - target) < 0.01f)
        {
            speed = 0f;
            return target;
        }

        return result;
    }

    private UIRect? seenViewport;
    private bool seenViewportExists;

    bool IInterfaceInputs.ChangedSinceSeen() => !ReferenceEquals(seenViewport, viewport) || seenViewportExists != viewport.Exists();

    void IInterfaceInputs.See()
    {
        seenViewport = viewport;
        seenViewportExists = viewport.Exists();
    }
}
