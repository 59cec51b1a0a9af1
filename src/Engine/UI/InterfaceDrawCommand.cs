using System.Numerics;

namespace Dohyo.Engine;

/// <summary>One graphic to draw this frame, with everything the layout worked out for it. Commands come in drawing order.</summary>
public sealed class InterfaceDrawCommand
{
    /// <summary>The image or text to draw.</summary>
    public Graphic Graphic { get; internal set; } = null!;

    /// <summary>From the element's own units (relative to its pivot) to interface world space (pixels, y up).</summary>
    public Matrix3x2 LocalToWorld { get; internal set; }

    /// <summary>The element's rectangle in its own units.</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>The colour to draw with: the graphic's tinted colour with its alpha times the opacity.</summary>
    public Color Color { get; internal set; }

    /// <summary>The product of the opacity groups and show/hide fades above the graphic.</summary>
    public float Opacity { get; internal set; }

    /// <summary>The screen rectangle (pixels, origin top left) outside which nothing may be drawn, or null.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>The canvas scale (pixels per canvas unit) of the graphic's canvas.</summary>
    public float CanvasScale { get; internal set; }
}
