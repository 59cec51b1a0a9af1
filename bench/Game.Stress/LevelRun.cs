namespace DohyoDash.Game.Stress;

/// <summary>What one random level run did: its seed, level number and scene, frames, the player's dashes, the deaths and how it ended, and any fault with its place.</summary>
public sealed record LevelRun(int Seed, int Level, string Scene, int Frames, int Dashes, int Deaths, string Ending, string? Exception, string? BrokenInvariant, IReadOnlyList<string> LoggedErrors)
{
    public bool IsFault => Exception != null || BrokenInvariant != null;
}
