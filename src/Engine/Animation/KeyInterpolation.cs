namespace Dohyo.Engine;

/// <summary>How a curve moves between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line from key to key.</summary>
    Linear,

    /// <summary>
    /// A curve through the keys with no kinks: it eases out of the first key and into the last, flattens
    /// at every turning point and never overshoots a key.
    /// </summary>
    Smooth,
}
