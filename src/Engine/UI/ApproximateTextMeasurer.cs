namespace Dohyo.Engine;

/// <summary>
/// A font-free text measurer with widths close to a plain sans-serif font's. Runs without a window use it;
/// the desktop replaces it with one that measures the real font.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize, bool bold)
    {
        var em = 0f;
        foreach (var c in text)
        {
            em += c switch
            {
                ' ' or 'i' or 'j' or 'l' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.62f,
                _ => 0.55f,
            };
        }

        return em * fontSize * (bold ? 1.08f : 1f);
    }
}
