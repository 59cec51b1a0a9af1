namespace Dohyo.Engine;

/// <summary>How an <see cref="Image"/> shows only part of itself, by <see cref="Image.fillAmount"/>.</summary>
public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,

    /// <summary>A band that grows from the left (or the right) edge.</summary>
    Horizontal,

    /// <summary>A band that grows from the bottom (or the top) edge.</summary>
    Vertical,

    /// <summary>A pie slice around the centre, starting at one side and sweeping round.</summary>
    Radial,
}
