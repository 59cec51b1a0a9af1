using System.Numerics;

namespace Dohyo.Engine;

/// <summary>A text label: a string drawn in a colour, size and alignment inside its rectangle, wrapped between words.</summary>
/// <remarks>
/// The desktop draws it with a real TrueType font found on the system (the built-in font when there is none).
/// Sizes are canvas units, so the text scales with the canvas. Texts take no pointer input unless
/// <see cref="Graphic.raycastTarget"/> is set.
/// </remarks>
public sealed class TextElement : Graphic
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string text = string.Empty;

    /// <summary>The font size in canvas units (the height of a line before <see cref="TextLayout.LineHeight"/>).</summary>
    public float fontSize = 48f;

    /// <summary>Where the lines sit in the rectangle.</summary>
    public Alignment alignment = Alignment.MiddleCenter;

    /// <summary>Break lines between words so they fit the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>Draw with the bold face.</summary>
    public bool bold;

    /// <summary>Line height as a multiple of the usual.</summary>
    public float lineSpacing = 1f;

    /// <summary>Make the font smaller, down to <see cref="minFontSize"/>, until the text fits the rectangle.</summary>
    public bool shrinkToFit;

    /// <summary>The smallest size <see cref="shrinkToFit"/> goes down to.</summary>
    public float minFontSize = 16f;

    /// <summary>The colour of a drop shadow under the letters; fully transparent draws none.</summary>
    public Color shadowColor = Color.Clear;

    /// <summary>The shadow's offset in canvas units (y up, so a negative y puts it below).</summary>
    public Vector2 shadowOffset = new(0f, -4f);

    /// <summary>The colour of an outline around the letters; fully transparent draws none.</summary>
    public Color outlineColor = Color.Clear;

    /// <summary>The outline's thickness in canvas units.</summary>
    public float outlineWidth = 3f;

    private readonly List<string> brokenLines = new(4);
    private readonly List<string> measuredLines = new();
    private readonly List<TextLine> lines = new(4);
    private LayoutKey laidOut;
    private LayoutKey seenContent;

    public TextElement()
    {
        raycastTarget = false;
    }

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>The lines as of the last layout, placed in the element's own units (y up).</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The font size the last layout used (smaller than <see cref="fontSize"/> when shrunk to fit).</summary>
    public float LaidOutFontSize { get; private set; }

    /// <summary>The size the text would like: its widest line and the height of its lines, for a given width limit.</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer, float? maxWidth = null)
    {
        // A list of the element's own, refilled at every call: a fitted label measured at each layout allocates nothing.
        var found = measuredLines;
        TextLayout.BreakLines(text, fontSize, bold, wrap ? maxWidth : null, measurer, found);
        var widest = 0f;
        foreach (var line in found)
        {
            widest = MathF.Max(widest, measurer.Width(line, fontSize, bold));
        }

        return new Vector2(widest, found.Count * fontSize * TextLayout.LineHeight * lineSpacing);
    }

    /// <summary>Lays the lines out in the rectangle; nothing is redone while the text, its settings and the rectangle stay the same.</summary>
    internal void LayoutLines(Rect rect, ITextMeasurer measurer)
    {
        var key = new LayoutKey(text, fontSize, alignment, wrap, bold, lineSpacing, shrinkToFit, minFontSize, rect, measurer);
        if (key == laidOut)
        {
            return;
        }

        laidOut = key;
        var size = MathF.Max(0f, fontSize);
        while (true)
        {
            TextLayout.BreakLines(text, size, bold, wrap ? rect.Width : null, measurer, brokenLines);
            var used = TextLayout.Place(brokenLines, size, bold, lineSpacing, rect, alignment, measurer, lines);
            var fits = used.X <= rect.Width + 0.01f && used.Y <= rect.Height + 0.01f;
            if (!shrinkToFit || fits || size <= minFontSize)
            {
                break;
            }

            size = MathF.Max(minFontSize, size - MathF.Max(1f, size * 0.05f));
        }

        LaidOutFontSize = size;
    }

    private protected override bool ContentChanged() => seenContent != ContentKey();

    private protected override void SeeContent() => seenContent = ContentKey();

    // The fields the layout reads (the rectangle is the layout's own to watch).
    private LayoutKey ContentKey() => new(text, fontSize, alignment, wrap, bold, lineSpacing, shrinkToFit, minFontSize, default, null);

    private readonly record struct LayoutKey(
        string Text,
        float FontSize,
        Alignment Alignment,
        bool Wrap,
        bool Bold,
        float LineSpacing,
        bool ShrinkToFit,
        float MinFontSize,
        Rect Rect,
        ITextMeasurer? Measurer);
}
