namespace Dohyo.Engine;

/// <summary>The built-in pictures of sprites and particles, drawn in their colour.</summary>
public enum SpriteShape
{
    /// <summary>A filled square.</summary>
    Square = 0,

    /// <summary>A filled disc with a smooth edge.</summary>
    Circle = 1,

    /// <summary>A glow: full in the middle and fading out to the edge.</summary>
    SoftCircle = 2,

    /// <summary>A thin ring.</summary>
    Ring = 3,
}
