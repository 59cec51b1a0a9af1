namespace Dohyo.Puzzle;

/// <summary>What kind of moving hazard a <see cref="MovingHazard"/> is.</summary>
public enum HazardKind
{
    /// <summary>A killer obstacle driven around a loop of waypoints.</summary>
    Saw,

    /// <summary>A block shuttled one tile back and forth.</summary>
    Shuttle,
}

/// <summary>
/// A hazard that moves over the arena on its own clock. The solver knows every tile it can reach but not
/// where it is at the moment a fighter comes by, since that depends on how quickly the player swipes; a
/// solution therefore never lets a fighter enter, stop against or stand on any of those tiles.
/// </summary>
/// <param name="Name">The hazard's scene object name.</param>
/// <param name="Kind">Saw or shuttle.</param>
/// <param name="Reach">Every tile the hazard's grid object can be registered on.</param>
public sealed record MovingHazard(string Name, HazardKind Kind, IReadOnlyList<Cell> Reach);
