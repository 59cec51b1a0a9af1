namespace Dohyo.Engine;

/// <summary>How <see cref="FitToContent"/> sizes its rectangle along one axis.</summary>
public enum FitMode
{
    /// <summary>The size is left as authored.</summary>
    Unconstrained,

    /// <summary>The content's minimum size.</summary>
    MinSize,

    /// <summary>The content's preferred size.</summary>
    PreferredSize,
}
