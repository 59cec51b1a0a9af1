namespace Dohyo.Puzzle;

/// <summary>Where one enemy stands in a position, for <see cref="GridState.Of"/>.</summary>
/// <param name="At">Its tile, or null once it has fallen.</param>
/// <param name="Health">The pushes it still takes before it falls (ignored once it has fallen).</param>
/// <param name="DashesUsed">How many directions of a moving enemy's dash list it has walked (0 for a plain enemy).</param>
public readonly record struct EnemyStanding(Cell? At, int Health, int DashesUsed = 0);
