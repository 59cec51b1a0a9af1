namespace Dohyo.Puzzle;

/// <summary>What happens during a swipe, in order, as the grid rules see it.</summary>
public enum GameEventKind
{
    /// <summary>The player's dash ended on <see cref="GameEvent.At"/>.</summary>
    PlayerStopped,

    /// <summary>The player pushed <see cref="GameEvent.Enemy"/>.</summary>
    Pushed,

    /// <summary>An enemy's dash ended on <see cref="GameEvent.At"/>.</summary>
    EnemyDashed,

    /// <summary>An enemy fell.</summary>
    EnemyDied,

    /// <summary>The player died.</summary>
    PlayerDied,
}

/// <summary>One event of a swipe: its kind, the enemy it concerns (−1 for the player) and the tile.</summary>
public readonly record struct GameEvent(GameEventKind Kind, int Enemy, Cell At);
