namespace Dohyo.Engine;

/// <summary>
/// Fills its rectangle with a colour: as a plain or rounded rectangle, an ellipse, a star or a triangle, or
/// with a sprite tinted by the colour; optionally only in part (<see cref="fillMethod"/>).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture (a PNG file of the content folder) to draw, tinted by the colour; none draws <see cref="shape"/>.</summary>
    public Texture? sprite;

    /// <summary>What to draw without a sprite.</summary>
    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units (at most half the shorter side).</summary>
    public float cornerRadius = 24f;

    /// <summary>0 fills the shape; more draws only its outline, this many canvas units thick.</summary>
    public float outlineWidth;

    /// <summary>Keep a sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>How only part of the image is drawn.</summary>
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Where the fill starts.</summary>
    public FillOrigin fillOrigin = FillOrigin.Default;

    /// <summary>How much of the image is drawn, 0 to 1, when <see cref="fillMethod"/> is not none.</summary>
    public float fillAmount = 1f;

    /// <summary>The direction a radial fill sweeps in.</summary>
    public bool fillClockwise = true;

    /// <summary>The fill amount, kept between 0 and 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public Texture? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}
