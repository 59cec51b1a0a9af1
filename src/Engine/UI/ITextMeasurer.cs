namespace Dohyo.Engine;

/// <summary>Measures how wide a run of text is when drawn with the interface's fonts.</summary>
/// <remarks>Widths must grow in proportion to the size: the interface measures in canvas units and draws in pixels.</remarks>
public interface ITextMeasurer
{
    /// <summary>The width of <paramref name="text"/> (one line) at a font size, in the same units as the size.</summary>
    float Width(string text, float fontSize, bool bold);
}
