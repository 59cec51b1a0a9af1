namespace Dohyo.LevelSolver;

/// <summary>One level's line of the solver's table.</summary>
/// <param name="Result">The search for its shortest win.</param>
/// <param name="States">Distinct states reachable from its start.</param>
/// <param name="Difficulty">Its difficulty, or null when it cannot be won.</param>
/// <param name="Milliseconds">How long its search and its measure took.</param>
public sealed record LevelRow(SolveResult Result, int States, Difficulty? Difficulty, double Milliseconds);
