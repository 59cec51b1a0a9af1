namespace Dohyo.Puzzle;

/// <summary>An enemy as the level places it.</summary>
/// <param name="Name">The enemy's scene object name, for reports.</param>
/// <param name="At">The tile it stands on.</param>
/// <param name="Health">Pushes it takes to fall (its maximum health over the player's damage, rounded up).</param>
/// <param name="Dashes">A moving enemy's dashes, walked once over the level; empty for a plain enemy.</param>
public sealed record EnemyModel(string Name, Cell At, int Health, IReadOnlyList<Direction> Dashes)
{
    public EnemyModel(string name, Cell at, int health = 1)
        : this(name, at, health, Array.Empty<Direction>())
    {
    }

    public bool IsMoving => Dashes.Count > 0;
}
