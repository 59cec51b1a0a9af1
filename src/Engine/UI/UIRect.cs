using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The rectangle of an interface element: where it sits in its parent's rectangle (anchors), which point of
/// it is placed there (pivot), how far from there (anchored position) and how much bigger or smaller than
/// the anchors it is (size delta). Rotation and scale are the object's own transform.
/// </summary>
/// <remarks>
/// <para>
/// Interface space is measured in the canvas's units with y pointing up. The anchors are fractions of the
/// parent's rectangle (0,0 its lower left corner, 1,1 its upper right): with both anchors at one point the
/// element keeps its <see cref="sizeDelta"/> as its size; with anchors apart it stretches with the parent,
/// and <see cref="sizeDelta"/> is what it adds to the anchored span. The <see cref="anchoredPosition"/> is
/// the pivot's distance from the anchor point, which is the point between the two anchors at the pivot's
/// fractions.
/// </para>
/// <para>
/// The interface lays the rectangles out in a frame where something they depend on changed (see
/// <see cref="InterfaceSystem"/>) and writes the pivot's place into the transform's local position, so that the world position of an element is its place in pixels on the screen (origin at the
/// lower left, y up). Code that moves the transform instead (a tween, a "go there" call) moves the element:
/// the change is taken into <see cref="anchoredPosition"/> at the next layout.
/// </para>
/// </remarks>
public sealed class UIRect : Component, IInterfaceInputs
{
    /// <summary>The lower left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>The upper right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that is placed, rotated and scaled about, as fractions of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's distance from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The size added to the span between the anchors, in canvas units.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    private Vector3 writtenLocalPosition;
    private bool positionWritten;
    private Seen seen;

    /// <summary>The rectangle in its own units, relative to the pivot, as of the last layout.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The size in canvas units, as of the last layout.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The lower left corner's distance from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + (sizeDelta * pivot);
        }
    }

    /// <summary>The upper right corner's distance from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + (sizeDelta * pivot);
        }
    }

    /// <summary>From the rectangle's own units (relative to the pivot) to interface world space (pixels, y up), as of the last layout.</summary>
    public Matrix3x2 LocalToWorld { get; private set; } = Matrix3x2.Identity;

    /// <summary>The world position of the pivot: pixels from the screen's lower left corner.</summary>
    public Vector2 WorldPivot => LocalToWorld.Translation;

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The parent's rectangle used by the last layout (in the parent's units).</summary>
    internal Rect ParentRect { get; private set; }

    /// <summary>Extra scale applied by show/hide animations, on top of the transform's.</summary>
    internal Vector2 ShowHideScale { get; set; } = Vector2.One;

    /// <summary>Extra offset applied by show/hide animations, in the parent's units.</summary>
    internal Vector2 ShowHideOffset { get; set; }

    /// <summary>Extra scale applied while a button is held.</summary>
    internal Vector2 PressScale { get; set; } = Vector2.One;

    /// <summary>Sets the size by changing <see cref="sizeDelta"/>, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        sizeDelta = size - ((anchorMax - anchorMin) * ParentRect.Size);
        Rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y).</summary>
    public void SetSize(int axis, float size)
    {
        var current = Rect.Size;
        SetSize(axis == 0 ? new Vector2(size, current.Y) : new Vector2(current.X, size));
    }

    /// <summary>Places the element with its anchors and pivot at the given fractions, keeping its size.</summary>
    public void SetAnchorsAndPivot(Vector2 anchor, Vector2 newPivot)
    {
        var size = Rect.Size;
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = newPivot;
        sizeDelta = size;
    }

    /// <summary>Writes the four corners in world space (pixels, y up): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        }

        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned box around the element in world space (pixels, y up).</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            return InterfaceSpace.Bounds(corners);
        }
    }

    /// <summary>Converts a screen point (pixels, origin top left) to this rectangle's own units (relative to the pivot).</summary>
    /// <returns>False when the element is scaled to nothing and no point maps back.</returns>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        var world = InterfaceSpace.ScreenToWorld(screenPoint, Runtime.Screen.Height);
        if (!Matrix3x2.Invert(LocalToWorld, out var inverse))
        {
            localPoint = default;
            return false;
        }

        localPoint = Vector2.Transform(world, inverse);
        return true;
    }

    /// <summary>True when a screen point (pixels, origin top left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Converts a point of this rectangle's own units to the screen (pixels, origin top left).</summary>
    public Vector2 LocalPointToScreen(Vector2 localPoint) =>
        InterfaceSpace.WorldToScreen(Vector2.Transform(localPoint, LocalToWorld), Runtime.Screen.Height);

    /// <summary>A point of the rectangle by fractions of its size (0,0 lower left, 1,1 upper right) in its own units.</summary>
    public Vector2 PointAt(Vector2 fractions) => Rect.Min + (Rect.Size * fractions);

    bool IInterfaceInputs.ChangedSinceSeen() => seen != new Seen(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, ShowHideScale, ShowHideOffset, PressScale);

    void IInterfaceInputs.See() => seen = new Seen(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, ShowHideScale, ShowHideOffset, PressScale);

    protected override void OnCreated()
    {
        // What the transform held when the element came to life counts as written: only later moves are taken over.
        writtenLocalPosition = Transform.LocalPosition;
        positionWritten = true;
    }

    /// <summary>Lays the rectangle out inside its parent's rectangle and works out its world matrix.</summary>
    /// <param name="parentRect">The parent's rectangle in the parent's units, relative to the parent's pivot.</param>
    /// <param name="parentToWorld">The parent's own-units-to-world matrix.</param>
    /// <returns>True when the rectangle's size or place in its own units changed.</returns>
    internal bool Layout(Rect parentRect, Matrix3x2 parentToWorld)
    {
        var before = Rect;
        var local = Transform.LocalPosition;
        if (positionWritten && (local.X != writtenLocalPosition.X || local.Y != writtenLocalPosition.Y))
        {
            anchoredPosition += new Vector2(local.X - writtenLocalPosition.X, local.Y - writtenLocalPosition.Y);
        }

        ParentRect = parentRect;
        var place = InterfaceSpace.Place(parentRect, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        Rect = place.Rect;

        writtenLocalPosition = new Vector3(place.Pivot, local.Z);
        positionWritten = true;
        if (local != writtenLocalPosition)
        {
            Transform.LocalPosition = writtenLocalPosition;
        }

        var scale = Transform.LocalScale;
        LocalToWorld = Matrix3x2.CreateScale(new Vector2(scale.X, scale.Y) * ShowHideScale * PressScale)
            * Matrix3x2.CreateRotation(InterfaceSpace.ZAngle(Transform.LocalRotation))
            * Matrix3x2.CreateTranslation(place.Pivot + ShowHideOffset)
            * parentToWorld;
        return Rect != before;
    }

    /// <summary>Sets the rectangle of a root canvas: the whole screen, scaled by the canvas scale.</summary>
    internal void LayoutAsScreen(Rect rect, Matrix3x2 localToWorld)
    {
        Rect = rect;
        ParentRect = rect;
        LocalToWorld = localToWorld;
        writtenLocalPosition = Transform.LocalPosition;
        positionWritten = true;
    }

    private readonly record struct Seen(
        Vector2 AnchorMin,
        Vector2 AnchorMax,
        Vector2 Pivot,
        Vector2 AnchoredPosition,
        Vector2 SizeDelta,
        Vector2 ShowHideScale,
        Vector2 ShowHideOffset,
        Vector2 PressScale);
}
