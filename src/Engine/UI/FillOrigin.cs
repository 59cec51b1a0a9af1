namespace Dohyo.Engine;

/// <summary>Where an image's fill starts.</summary>
/// <remarks>
/// <see cref="Default"/> is the left edge for a horizontal fill, the bottom for a vertical one and the top
/// (12 o'clock) for a radial one. A side that does not suit the fill (the top of a horizontal fill) means the default.
/// </remarks>
public enum FillOrigin
{
    Default,
    Left,
    Right,
    Bottom,
    Top,
}
