namespace Dohyo.Engine;

/// <summary>How a canvas turns its reference resolution into a scale for the screen it is shown on.</summary>
public enum CanvasScaleMode
{
    /// <summary>Canvas units are screen pixels times <see cref="Canvas.constantScale"/>.</summary>
    ConstantPixelSize,

    /// <summary>Blends between matching the reference width (0) and height (1), as <see cref="Canvas.matchWidthOrHeight"/> says.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference resolution fits on the screen (the smaller of the two ratios).</summary>
    Expand,

    /// <summary>The reference resolution covers the screen (the larger of the two ratios).</summary>
    Shrink,
}
