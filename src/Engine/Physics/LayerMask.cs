namespace Dohyo.Engine;

/// <summary>A set of the 32 physics layers, one bit per layer: layer 6 alone is the value 64.</summary>
/// <remarks>
/// Converts to and from <see cref="int"/> both ways, so a mask can be written as its number in code and in
/// content (<c>64</c>), or in content as a list of layer numbers (<c>[6, 10]</c>).
/// </remarks>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>The value of a mask holding every layer.</summary>
    public const int AllLayers = -1;

    public LayerMask(int value)
    {
        Value = value;
    }

    /// <summary>The mask's bits: bit n is set when layer n belongs to it.</summary>
    public int Value { get; }

    public static LayerMask Everything => new(AllLayers);

    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask holding exactly the given layers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var value = 0;
        foreach (var layer in layers)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(layer, nameof(layers));
            ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31, nameof(layers));
            value |= 1 << layer;
        }

        return new LayerMask(value);
    }

    /// <summary>True when the layer belongs to the mask; layers outside 0 to 31 never do.</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    /// <summary>The layers as a list ("6, 10"), "nothing" or "everything".</summary>
    public override string ToString()
    {
        if (Value == 0)
        {
            return "nothing";
        }

        if (Value == AllLayers)
        {
            return "everything";
        }

        var layers = new List<int>();
        for (var layer = 0; layer < 32; layer++)
        {
            if (Contains(layer))
            {
                layers.Add(layer);
            }
        }

        return string.Join(", ", layers);
    }
}
