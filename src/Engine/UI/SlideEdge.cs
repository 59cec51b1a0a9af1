namespace Dohyo.Engine;

/// <summary>The edge a sliding element comes in from and leaves by.</summary>
public enum SlideEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
