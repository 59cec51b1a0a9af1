using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// Conversions between the spaces of the interface: interface world space (pixels from the screen's lower
/// left corner, y up), screen space (pixels from the top left corner, y down, as input reports them) and a
/// rectangle's own units.
/// </summary>
public static class InterfaceSpace
{
    /// <summary>Where an element's pivot lands and what its rectangle is, for the given anchoring.</summary>
    public readonly record struct Placement(Vector2 Pivot, Rect Rect);

    /// <summary>From interface world space to screen space.</summary>
    public static Vector2 WorldToScreen(Vector2 world, float screenHeight) => new(world.X, screenHeight - world.Y);

    /// <summary>From screen space to interface world space.</summary>
    public static Vector2 ScreenToWorld(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);

    /// <summary>
    /// Lays out a rectangle in its parent: the pivot's place in the parent's units, and the rectangle in its
    /// own units relative to the pivot.
    /// </summary>
    /// <param name="parent">The parent's rectangle in its own units.</param>
    /// <param name="anchorMin">Lower left anchor, as fractions of the parent.</param>
    /// <param name="anchorMax">Upper right anchor, as fractions of the parent.</param>
    /// <param name="pivot">The pivot, as fractions of the rectangle.</param>
    /// <param name="anchoredPosition">The pivot's distance from the anchor point.</param>
    /// <param name="sizeDelta">What the rectangle adds to the span between its anchors.</param>
    public static Placement Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var low = parent.Min + (anchorMin * parent.Size);
        var high = parent.Min + (anchorMax * parent.Size);
        var size = high - low + sizeDelta;
        var anchorPoint = low + ((high - low) * pivot);
        var pivotPlace = anchorPoint + anchoredPosition;
        return new Placement(pivotPlace, new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }

    /// <summary>The turn about the z axis of a rotation, in radians, counter-clockwise with y up.</summary>
    public static float ZAngle(Quaternion rotation)
    {
        if (rotation == Quaternion.Identity)
        {
            return 0f;
        }

        var x = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>The axis-aligned box around a set of points.</summary>
    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>The world-space box around a rectangle given in its own units.</summary>
    public static Rect Bounds(Rect local, Matrix3x2 localToWorld)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(local.Min, localToWorld);
        corners[1] = Vector2.Transform(new Vector2(local.XMin, local.YMax), localToWorld);
        corners[2] = Vector2.Transform(local.Max, localToWorld);
        corners[3] = Vector2.Transform(new Vector2(local.XMax, local.YMin), localToWorld);
        return Bounds(corners);
    }

    /// <summary>The length of a matrix's x and y axes: the scale it applies.</summary>
    public static Vector2 ScaleOf(Matrix3x2 m) => new(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    /// <summary>The turn of a matrix's x axis, in radians, counter-clockwise with y up.</summary>
    public static float AngleOf(Matrix3x2 m) => MathF.Atan2(m.M12, m.M11);
}
