namespace Dohyo.Puzzle;

/// <summary>What the search found for one level.</summary>
/// <param name="Level">The level searched.</param>
/// <param name="Moves">The shortest winning sequence of swipes, or null when there is none.</param>
/// <param name="StatesSearched">Distinct states the search reached.</param>
/// <param name="GaveUp">True when the search stopped at its state limit before deciding.</param>
public sealed record SolveResult(LevelModel Level, IReadOnlyList<Direction>? Moves, int StatesSearched, bool GaveUp = false)
{
    public bool Solved => Moves != null;

    /// <summary>The number of swipes of the shortest win, or −1.</summary>
    public int Par => Moves?.Count ?? -1;
}
