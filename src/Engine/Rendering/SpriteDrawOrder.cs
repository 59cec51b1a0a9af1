namespace Dohyo.Engine;

/// <summary>Sorts the frame's sprites for drawing: farthest first, and sprites at the same depth in the order they were made.</summary>
/// <remarks>
/// The tie-break keeps see-through sprites at one depth (a sticker on a sign, two halos) from trading places
/// between frames, which an unstable sort of the depths alone does once there are more than a handful.
/// Allocates nothing once its scratch keys have grown; one thread at a time (the window's).
/// </remarks>
internal static class SpriteDrawOrder
{
    [ThreadStatic]
    private static Key[]? keys;

    /// <summary>Sorts the first <paramref name="count"/> sprites by their depths (smaller first), ties by the order they were made.</summary>
    public static void Sort(float[] depths, SpriteRenderer[] sprites, int count)
    {
        var scratch = keys;
        if (scratch == null || scratch.Length < count)
        {
            keys = scratch = new Key[Math.Max(count, 32) * 2];
        }

        for (var i = 0; i < count; i++)
        {
            scratch[i] = new Key(depths[i], sprites[i].madeOrder);
        }

        Array.Sort(scratch, sprites, 0, count);
        for (var i = 0; i < count; i++)
        {
            depths[i] = scratch[i].Depth;
        }
    }

    private readonly record struct Key(float Depth, long Made) : IComparable<Key>
    {
        public int CompareTo(Key other)
        {
            var byDepth = Depth.CompareTo(other.Depth);
            return byDepth != 0 ? byDepth : Made.CompareTo(other.Made);
        }
    }
}
