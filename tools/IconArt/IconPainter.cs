using System.Numerics;

namespace Dohyo.IconArt;

/// <summary>
/// Paints the game's icon: the wrestler in his red belt dashing across the clay ring, speed lines behind
/// him, on a rounded tile of the hall's warm brown. Shapes are measured in the unit square and each pixel
/// is the average of 4 x 4 samples, so edges stay smooth at any size.
/// </summary>
internal static class IconPainter
{
    /// <summary>The size the icon is shipped at (desktops scale it down).</summary>
    public const int Size = 256;

    /// <summary>The shipped icon, from the repository's root.</summary>
    public const string ShippedIconPath = "src/DohyoDash/Desktop/dohyo-dash.png";

    private const int Samples = 4;

    private static readonly Vector4 tileTop = Colour(0x7a3f2c);
    private static readonly Vector4 tileBottom = Colour(0x4a2219);
    private static readonly Vector4 straw = Colour(0xe9c987);
    private static readonly Vector4 strawShade = Colour(0xb98d4e);
    private static readonly Vector4 clay = Colour(0xf3dcae);
    private static readonly Vector4 clayShade = Colour(0xe2c48f);
    private static readonly Vector4 chalk = Colour(0xfffaf0);
    private static readonly Vector4 skin = Colour(0xffc69c);
    private static readonly Vector4 skinShade = Colour(0xefa985);
    private static readonly Vector4 belt = Colour(0xec3b2a);
    private static readonly Vector4 beltShade = Colour(0xb3241c);
    private static readonly Vector4 hair = Colour(0x2b1c1a);
    private static readonly Vector4 shadow = new(0.16f, 0.07f, 0.04f, 0.35f);

    /// <summary>The icon as <paramref name="size"/> x <paramref name="size"/> RGBA pixels, rows top down.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var point = new Vector2((x + ((sx + 0.5f) / Samples)) / size, (y + ((sy + 0.5f) / Samples)) / size);
                        var colour = Sample(point);

                        // Averaged premultiplied, so transparent samples do not darken the edges.
                        sum += new Vector4(colour.X * colour.W, colour.Y * colour.W, colour.Z * colour.W, colour.W);
                    }
                }

                var average = sum / (Samples * Samples);
                var at = ((y * size) + x) * 4;
                var alpha = average.W;
                rgba[at] = ToByte(alpha > 0 ? average.X / alpha : 0);
                rgba[at + 1] = ToByte(alpha > 0 ? average.Y / alpha : 0);
                rgba[at + 2] = ToByte(alpha > 0 ? average.Z / alpha : 0);
                rgba[at + 3] = ToByte(alpha);
            }
        }

        return rgba;
    }

    /// <summary>The repository's root: the first folder above <paramref name="start"/> that holds the solution.</summary>
    public static string RepositoryRoot(string start)
    {
        for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "DohyoDash.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No folder above {start} holds DohyoDash.slnx.");
    }

    /// <summary>The icon's colour at a point of the unit square, back to front.</summary>
    private static Vector4 Sample(Vector2 p)
    {
        // The tile: a rounded square, lighter at the top.
        if (RoundedSquare(p, 0.47f, 0.2f) > 0)
        {
            return Vector4.Zero;
        }

        var colour = Vector4.Lerp(tileTop, tileBottom, p.Y);

        // The ring seen a little from above: a straw bale rim around the clay, a shadow under its front.
        var ring = new Vector2(0.5f, 0.6f);
        var radii = new Vector2(0.42f, 0.3f);
        colour = Over(colour, shadow, Ellipse(p, ring + new Vector2(0, 0.03f), radii) < 0);
        colour = Over(colour, p.Y > ring.Y ? strawShade : straw, Ellipse(p, ring, radii) < 0);
        var inner = radii - new Vector2(0.05f, 0.045f);
        colour = Over(colour, Vector4.Lerp(clayShade, clay, Math.Clamp((ring.Y + inner.Y - p.Y) / (2 * inner.Y), 0, 1)), Ellipse(p, ring, inner) < 0);

        // The two chalk lines the wrestlers start from.
        colour = Over(colour, chalk, Capsule(p, new Vector2(0.64f, 0.56f), new Vector2(0.7f, 0.56f), 0.012f) < 0);
        colour = Over(colour, chalk, Capsule(p, new Vector2(0.64f, 0.66f), new Vector2(0.7f, 0.66f), 0.012f) < 0);

        // Speed lines trailing to the left of the wrestler.
        colour = Over(colour, chalk with { W = 0.9f }, Capsule(p, new Vector2(0.1f, 0.42f), new Vector2(0.27f, 0.42f), 0.022f) < 0);
        colour = Over(colour, chalk with { W = 0.75f }, Capsule(p, new Vector2(0.06f, 0.52f), new Vector2(0.25f, 0.52f), 0.022f) < 0);
        colour = Over(colour, chalk with { W = 0.6f }, Capsule(p, new Vector2(0.12f, 0.62f), new Vector2(0.27f, 0.62f), 0.022f) < 0);

        // The wrestler, leaning into his dash: his shadow, body, belt, arms, head and topknot.
        var body = new Vector2(0.47f, 0.5f);
        colour = Over(colour, shadow, Ellipse(p, new Vector2(0.47f, 0.7f), new Vector2(0.2f, 0.06f)) < 0);
        var inBody = Ellipse(p, body, new Vector2(0.19f, 0.2f)) < 0;
        colour = Over(colour, p.X < body.X - 0.08f ? skinShade : skin, inBody);
        colour = Over(colour, p.X < body.X - 0.05f ? beltShade : belt, inBody && p.Y > 0.53f && p.Y < 0.6f);
        colour = Over(colour, beltShade, inBody && p.Y >= 0.6f && Math.Abs(p.X - body.X - 0.02f) < 0.035f);
        colour = Over(colour, skinShade, Capsule(p, new Vector2(0.6f, 0.45f), new Vector2(0.73f, 0.41f), 0.05f) < 0);
        colour = Over(colour, skin, Capsule(p, new Vector2(0.6f, 0.44f), new Vector2(0.73f, 0.4f), 0.042f) < 0);
        colour = Over(colour, skinShade, Ellipse(p, new Vector2(0.775f, 0.395f), new Vector2(0.04f, 0.055f)) < 0);
        colour = Over(colour, skin, Ellipse(p, new Vector2(0.78f, 0.39f), new Vector2(0.032f, 0.047f)) < 0);
        colour = Over(colour, skinShade, Ellipse(p, new Vector2(0.51f, 0.27f), new Vector2(0.095f, 0.09f)) < 0);
        colour = Over(colour, skin, Ellipse(p, new Vector2(0.515f, 0.265f), new Vector2(0.085f, 0.082f)) < 0);
        colour = Over(colour, hair, Ellipse(p, new Vector2(0.5f, 0.21f), new Vector2(0.085f, 0.04f)) < 0 && p.Y < 0.225f);
        colour = Over(colour, hair, Ellipse(p, new Vector2(0.47f, 0.165f), new Vector2(0.045f, 0.03f)) < 0);
        colour = Over(colour, hair, Ellipse(p, new Vector2(0.565f, 0.265f), new Vector2(0.012f, 0.014f)) < 0);
        return colour;
    }

    private static float RoundedSquare(Vector2 p, float halfSide, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(halfSide - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii) => ((p - centre) / radii).Length() - 1;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var along = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0, 1);
        return Vector2.Distance(p, a + ((b - a) * along)) - radius;
    }

    private static Vector4 Over(Vector4 below, Vector4 above, bool covered)
    {
        if (!covered)
        {
            return below;
        }

        var alpha = above.W + (below.W * (1 - above.W));
        var rgb = ((new Vector3(above.X, above.Y, above.Z) * above.W) + (new Vector3(below.X, below.Y, below.Z) * below.W * (1 - above.W))) / alpha;
        return new Vector4(rgb, alpha);
    }

    private static Vector4 Colour(int rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1);

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
