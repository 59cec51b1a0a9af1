namespace Dohyo.Engine;

/// <summary>Turns an <see cref="Alignment"/> into fractions of the free space.</summary>
public static class AlignmentExtensions
{
    /// <summary>0 for the left column, 0.5 for the centre, 1 for the right.</summary>
    public static float Horizontal(this Alignment alignment) => ((int)alignment % 3) * 0.5f;

    /// <summary>0 for the top row, 0.5 for the middle, 1 for the bottom (measured downwards).</summary>
    public static float FromTop(this Alignment alignment) => ((int)alignment / 3) * 0.5f;
}
