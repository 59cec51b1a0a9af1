namespace Dohyo.Engine;

/// <summary>What an <see cref="Image"/> without a sprite draws inside its rectangle.</summary>
public enum ImageShape
{
    Rectangle,

    /// <summary>A rectangle with corners rounded by <see cref="Image.cornerRadius"/>.</summary>
    RoundedRectangle,

    /// <summary>The ellipse touching the rectangle's sides (a circle in a square).</summary>
    Ellipse,

    /// <summary>A five-pointed star, point up.</summary>
    Star,

    /// <summary>A triangle with its point at the top middle; rotate the element for other directions.</summary>
    Triangle,
}
