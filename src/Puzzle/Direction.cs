namespace Dohyo.Puzzle;

/// <summary>A swipe's world direction: <see cref="Forward"/> is +z, <see cref="Backward"/> −z, <see cref="Right"/> +x, <see cref="Left"/> −x.</summary>
/// <remarks>The same four directions, in the same order, as a moving enemy's authored dashes.</remarks>
public enum Direction
{
    Forward = 0,
    Backward = 1,
    Right = 2,
    Left = 3,
}
