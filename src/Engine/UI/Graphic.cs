namespace Dohyo.Engine;

/// <summary>The base of everything the interface draws in an element's rectangle: images and texts.</summary>
/// <remarks>A graphic draws only on an object with a <see cref="UIRect"/> under a <see cref="Canvas"/>.</remarks>
public abstract class Graphic : Component, IInterfaceInputs
{
    /// <summary>The colour; its alpha multiplies the opacity of the groups above.</summary>
    public Color color = Color.White;

    /// <summary>True when the graphic takes pointer input (and so blocks what lies below it).</summary>
    public bool raycastTarget = true;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The tint a button multiplies the colour by (white unless a button drives it).</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>The colour as drawn: <see cref="color"/> times the button tint.</summary>
    public Color TintedColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A);

    /// <summary>The rectangle the graphic fills.</summary>
    public UIRect? Rect => GetComponent<UIRect>();

    private (Color Color, Color Tint, bool RaycastTarget) seen;

    bool IInterfaceInputs.ChangedSinceSeen() => seen != (color, Tint, raycastTarget) || ContentChanged();

    void IInterfaceInputs.See()
    {
        seen = (color, Tint, raycastTarget);
        SeeContent();
    }

    /// <summary>True when a field of the graphic's own kind that the layout reads changed since <see cref="SeeContent"/>.</summary>
    private protected virtual bool ContentChanged() => false;

    /// <summary>Remembers the fields of the graphic's own kind that the layout reads.</summary>
    private protected virtual void SeeContent()
    {
    }
}
