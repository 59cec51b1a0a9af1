namespace Dohyo.Puzzle;

/// <summary>What a standing obstacle does to a fighter whose dash stops against it.</summary>
public enum ObstacleKind
{
    /// <summary>Stops the dash and nothing more.</summary>
    Block,

    /// <summary>Stops the dash and kills the fighter.</summary>
    Killer,
}
