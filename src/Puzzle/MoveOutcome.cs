namespace Dohyo.Puzzle;

/// <summary>How one swipe (and the enemies' turns it sets off) ends.</summary>
public enum MoveOutcome
{
    /// <summary>Nothing changed: the player could not move and pushed no one.</summary>
    Unchanged,

    /// <summary>The player moved or pushed, and enemies remain.</summary>
    Played,

    /// <summary>The last enemy fell.</summary>
    Won,

    /// <summary>The player died on a killer obstacle.</summary>
    Died,

    /// <summary>A fighter would come onto or against a tile a moving hazard can reach: the result depends on timing.</summary>
    Uncertain,
}
