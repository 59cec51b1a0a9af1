using System.Numerics;

namespace Dohyo.Engine;

/// <summary>One laid-out line of a text element: its text, the top left corner of its box and its width, in the element's units.</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);
