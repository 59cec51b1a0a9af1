namespace Dohyo.Engine;

/// <summary>What one show/hide animation changes.</summary>
public enum ShowHideEffect
{
    /// <summary>The element's opacity, from <see cref="ShowHideAnimation.hiddenAlpha"/> to 1.</summary>
    Fade,

    /// <summary>The element's scale, from <see cref="ShowHideAnimation.hiddenScale"/> to 1.</summary>
    Scale,

    /// <summary>The element's position, from beyond one edge to where it was laid out.</summary>
    Slide,
}
