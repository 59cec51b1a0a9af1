using Dohyo.Engine;

/// <summary>
/// What the level's tools proved about its puzzle, stored in the level scene (on its "Arena" object): the
/// fewest swipes that win it. The win screen compares the player's moves with it.
/// </summary>
public sealed class PuzzleInfo : Component
{
    /// <summary>The fewest swipes that win the level; 0 when it is not known (a scene written by hand).</summary>
    public int par;
}
