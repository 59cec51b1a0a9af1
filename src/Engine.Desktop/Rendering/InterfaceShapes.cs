using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RayColor = Raylib_cs.Color;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Turns an interface image's built-in shape (rectangle, rounded rectangle, ellipse, star, triangle) into
/// raylib's 2D primitives, filled or as an outline.
/// </summary>
/// <remarks>
/// A shape is drawn centred on the origin of the current matrix, which the caller has moved and turned to the
/// element's centre, in screen pixels (y down). Round shapes get more segments the larger they are on screen.
/// </remarks>
internal static class InterfaceShapes
{
    private const float StarInnerRatio = 0.48f;

    /// <summary>
    /// Draws <paramref name="shape"/> filling a <paramref name="width"/> × <paramref name="height"/> box,
    /// with corners of <paramref name="radius"/>; a <paramref name="thickness"/> above 0 draws only an outline
    /// of that width, inside the box.
    /// </summary>
    public static void Draw(ImageShape shape, float width, float height, float radius, float thickness, RayColor colour)
    {
        var box = new Rectangle(-width / 2f, -height / 2f, width, height);
        switch (shape)
        {
            case ImageShape.RoundedRectangle:
            {
                var shortSide = MathF.Min(width, height);
                radius = Math.Clamp(radius, 0f, shortSide / 2f);
                var segments = Math.Clamp((int)(radius / 2f), 6, 32);
                if (thickness > 0f)
                {
                    // raylib strokes outside the rectangle: shrink it so the outline stays inside the element.
                    var inner = new Rectangle(box.X + thickness, box.Y + thickness, width - (2f * thickness), height - (2f * thickness));
                    var innerRadius = MathF.Max(0f, radius - thickness);
                    var innerShort = MathF.Max(1f, MathF.Min(inner.Width, inner.Height));
                    DrawRectangleRoundedLinesEx(inner, Math.Clamp(2f * innerRadius / innerShort, 0f, 1f), segments, thickness, colour);
                }
                else
                {
                    DrawRectangleRounded(box, shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f), segments, colour);
                }

                break;
            }

            case ImageShape.Ellipse:
            {
                var radiusX = width / 2f;
                var segments = Math.Clamp((int)(MathF.Max(width, height) / 4f), 24, 128);
                var stretched = MathF.Abs(width - height) > 0.5f;
                if (stretched)
                {
                    Rlgl.PushMatrix();
                    Rlgl.Scalef(1f, height / width, 1f);
                }

                if (thickness > 0f)
                {
                    DrawRing(Vector2.Zero, MathF.Max(0f, radiusX - thickness), radiusX, 0f, 360f, segments, colour);
                }
                else
                {
                    DrawCircleSector(Vector2.Zero, radiusX, 0f, 360f, segments, colour);
                }

                if (stretched)
                {
                    Rlgl.PopMatrix();
                }

                break;
            }

            case ImageShape.Star:
                DrawStar(width, height, thickness, colour);
                break;
            case ImageShape.Triangle:
            {
                var top = new Vector2(0f, -height / 2f);
                var left = new Vector2(-width / 2f, height / 2f);
                var right = new Vector2(width / 2f, height / 2f);
                if (thickness > 0f)
                {
                    DrawLineEx(top, left, thickness, colour);
                    DrawLineEx(left, right, thickness, colour);
                    DrawLineEx(right, top, thickness, colour);
                }
                else
                {
                    DrawTriangle(top, left, right, colour);
                }

                break;
            }

            default:
                if (thickness > 0f)
                {
                    DrawRectangleLinesEx(box, thickness, colour);
                }
                else
                {
                    DrawRectangleRec(box, colour);
                }

                break;
        }
    }

    private static void DrawStar(float width, float height, float thickness, RayColor colour)
    {
        var outer = MathF.Min(width, height) / 2f;
        var inner = outer * StarInnerRatio;

        // A point-up star reaches its full radius above the centre but less below; centre it in the box.
        var drop = (outer - (outer * MathF.Cos(MathF.PI / 5f))) / 2f;
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var radius = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(MathF.Cos(angle) * radius, (MathF.Sin(angle) * radius) + drop);
        }

        var centre = new Vector2(0f, drop);
        for (var i = 0; i < 10; i++)
        {
            var next = points[(i + 1) % 10];
            if (thickness > 0f)
            {
                DrawLineEx(points[i], next, thickness, colour);
            }
            else
            {
                DrawTriangle(centre, next, points[i], colour);
            }
        }
    }
}
