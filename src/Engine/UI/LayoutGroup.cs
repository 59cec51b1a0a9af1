using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// Places the object's active children one after another along an axis (see the horizontal and vertical
/// kinds), with padding and spacing, and optionally sizes them from their <see cref="LayoutElement"/>s.
/// </summary>
/// <remarks>
/// The group drives its children's rectangles: it anchors them at its upper left corner and writes their
/// position and size at every layout, so authored values of those fields are overwritten. Children with a
/// <see cref="LayoutElement"/> that ignores layout are left alone.
/// </remarks>
public abstract class LayoutGroup : Component, IInterfaceInputs
{
    public LayoutPadding padding = new();

    /// <summary>Room between two children, in canvas units.</summary>
    public float spacing;

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public Alignment childAlignment = Alignment.UpperLeft;

    /// <summary>Size the children's widths from their layout sizes; otherwise their widths are kept.</summary>
    public bool controlChildWidth;

    /// <summary>Size the children's heights from their layout sizes; otherwise their heights are kept.</summary>
    public bool controlChildHeight;

    /// <summary>Give every child a share of spare width, as if each were flexible.</summary>
    public bool childForceExpandWidth;

    /// <summary>Give every child a share of spare height, as if each were flexible.</summary>
    public bool childForceExpandHeight;

    /// <summary>Place the children from last to first.</summary>
    public bool reverseArrangement;

    private readonly List<UIRect> children = new();
    private Seen seen;

    bool IInterfaceInputs.ChangedSinceSeen() => seen != Now();

    void IInterfaceInputs.See() => seen = Now();

    /// <summary>0 when the children go left to right, 1 when they go top to bottom.</summary>
    internal abstract int MainAxis { get; }

    /// <summary>The sizes the group asks for along an axis (0 = x, 1 = y), from its children's.</summary>
    public LayoutSize Calculate(int axis, ITextMeasurer measurer)
    {
        var children = LayoutChildren();
        var pad = axis == 0 ? padding.left + padding.right : padding.top + padding.bottom;
        float min = 0, preferred = 0, flexible = 0;
        foreach (var child in children)
        {
            var size = ChildSize(child, axis, measurer);
            if (axis == MainAxis)
            {
                min += size.Min;
                preferred += size.Preferred;
                flexible += size.Flexible;
            }
            else
            {
                min = MathF.Max(min, size.Min);
                preferred = MathF.Max(preferred, size.Preferred);
                flexible = MathF.Max(flexible, size.Flexible);
            }
        }

        if (axis == MainAxis && children.Count > 1)
        {
            min += spacing * (children.Count - 1);
            preferred += spacing * (children.Count - 1);
        }

        return new LayoutSize(min + pad, preferred + pad, flexible);
    }

    /// <summary>The layout sizes of one child along an axis.</summary>
    internal LayoutSize ChildSize(UIRect child, int axis, ITextMeasurer measurer)
    {
        var controls = axis == 0 ? controlChildWidth : controlChildHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        LayoutSize size;
        if (!controls)
        {
            var current = CurrentSize(child, axis);
            size = new LayoutSize(current, current, 0f);
        }
        else
        {
            size = ContentSize(child, axis, measurer);
        }

        if (expand)
        {
            size = size with { Flexible = MathF.Max(size.Flexible, 1f) };
        }

        return size;
    }

    /// <summary>What an element's own content and layout element ask for along an axis.</summary>
    internal static LayoutSize ContentSize(UIRect rect, int axis, ITextMeasurer measurer)
    {
        var obj = rect.SceneObject;
        var size = new LayoutSize(0f, 0f, 0f);
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            size = group.Calculate(axis, measurer);
        }
        else if (obj.GetComponent<TextElement>() is { Enabled: true } text)
        {
            var preferred = axis == 0
                ? text.PreferredSize(measurer).X
                : text.PreferredSize(measurer, CurrentSize(rect, 0)).Y;
            size = new LayoutSize(0f, preferred, 0f);
        }

        if (obj.GetComponent<LayoutElement>() is { Enabled: true } element)
        {
            var min = axis == 0 ? element.minWidth : element.minHeight;
            var preferred = axis == 0 ? element.preferredWidth : element.preferredHeight;
            var flexible = axis == 0 ? element.flexibleWidth : element.flexibleHeight;
            size = new LayoutSize(
                min >= 0f ? min : size.Min,
                preferred >= 0f ? preferred : size.Preferred,
                flexible >= 0f ? flexible : size.Flexible);
        }

        return size with { Preferred = MathF.Max(size.Preferred, size.Min) };
    }

    /// <summary>Places and sizes the children inside the group's rectangle.</summary>
    internal void Arrange(UIRect self, ITextMeasurer measurer)
    {
        var children = LayoutChildren();
        if (children.Count == 0)
        {
            return;
        }

        var rect = self.Rect;
        var count = children.Count;
        Span<float> x = stackalloc float[count];
        Span<float> y = stackalloc float[count];
        Span<float> w = stackalloc float[count];
        Span<float> h = stackalloc float[count];
        ArrangeAxis(children, 0, rect.Width - padding.left - padding.right, padding.left, measurer, x, w);
        ArrangeAxis(children, 1, rect.Height - padding.top - padding.bottom, padding.top, measurer, y, h);

        for (var i = 0; i < count; i++)
        {
            var child = children[i];
            child.anchorMin = new Vector2(0f, 1f);
            child.anchorMax = new Vector2(0f, 1f);
            child.sizeDelta = new Vector2(w[i], h[i]);

            // x grows right from the group's left edge; y is measured down from its top edge.
            child.anchoredPosition = new Vector2(x[i] + (child.pivot.X * w[i]), -(y[i] + ((1f - child.pivot.Y) * h[i])));
        }
    }

    private void ArrangeAxis(List<UIRect> children, int axis, float available, float start, ITextMeasurer measurer, Span<float> position, Span<float> size)
    {
        var count = children.Count;
        var fraction = axis == 0 ? childAlignment.Horizontal() : childAlignment.FromTop();
        var controls = axis == 0 ? controlChildWidth : controlChildHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;

        if (axis != MainAxis)
        {
            for (var i = 0; i < count; i++)
            {
                var s = ChildSize(children[i], axis, measurer);
                size[i] = !controls ? s.Preferred
                    : s.Flexible > 0f || expand ? MathF.Max(available, s.Min)
                    : Math.Clamp(s.Preferred, s.Min, MathF.Max(s.Min, available));
                position[i] = start + ((available - size[i]) * fraction);
            }

            return;
        }

        Span<LayoutSize> sizes = stackalloc LayoutSize[count];
        float minSum = 0, preferredSum = 0, flexibleSum = 0;
        for (var i = 0; i < count; i++)
        {
            sizes[i] = ChildSize(children[i], axis, measurer);
            minSum += sizes[i].Min;
            preferredSum += sizes[i].Preferred;
            flexibleSum += sizes[i].Flexible;
        }

        var room = available - (spacing * (count - 1));
        for (var i = 0; i < count; i++)
        {
            var s = sizes[i];
            if (room >= preferredSum)
            {
                size[i] = s.Preferred + (flexibleSum > 0f ? (room - preferredSum) * s.Flexible / flexibleSum : 0f);
            }
            else if (room > minSum && preferredSum > minSum)
            {
                size[i] = float.Lerp(s.Min, s.Preferred, (room - minSum) / (preferredSum - minSum));
            }
            else
            {
                size[i] = s.Min;
            }
        }

        var used = spacing * (count - 1);
        for (var i = 0; i < count; i++)
        {
            used += size[i];
        }

        var cursor = start + (MathF.Max(0f, available - used) * fraction);
        for (var n = 0; n < count; n++)
        {
            var i = reverseArrangement ? count - 1 - n : n;
            position[i] = cursor;
            cursor += size[i] + spacing;
        }
    }

    private static float CurrentSize(UIRect rect, int axis)
    {
        // A child the group placed has both anchors at one point, so its size is its size delta.
        var span = axis == 0 ? rect.anchorMax.X - rect.anchorMin.X : rect.anchorMax.Y - rect.anchorMin.Y;
        return span == 0f ? (axis == 0 ? rect.sizeDelta.X : rect.sizeDelta.Y) : (axis == 0 ? rect.Size.X : rect.Size.Y);
    }

    private List<UIRect> LayoutChildren()
    {
        // One list per group, refilled on every call: a still layout allocates nothing frame after frame.
        var result = children;
        result.Clear();
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var obj = transform.GetChild(i).SceneObject;
            if (!obj.ActiveSelf || obj.GetComponent<UIRect>() is not { } rect)
            {
                continue;
            }

            if (obj.GetComponent<LayoutElement>() is { Enabled: true, ignoreLayout: true })
            {
                continue;
            }

            result.Add(rect);
        }

        return result;
    }

    private Seen Now() => new(
        padding,
        padding?.left ?? 0f,
        padding?.right ?? 0f,
        padding?.top ?? 0f,
        padding?.bottom ?? 0f,
        spacing,
        childAlignment,
        (controlChildWidth ? 1 : 0) | (controlChildHeight ? 2 : 0) | (childForceExpandWidth ? 4 : 0) | (childForceExpandHeight ? 8 : 0) | (reverseArrangement ? 16 : 0));

    private readonly record struct Seen(LayoutPadding? Padding, float Left, float Right, float Top, float Bottom, float Spacing, Alignment Alignment, int Switches);
}
