/// <summary>Why the player's control is held; several reasons can hold it at once.</summary>
[Flags]
public enum ControlHold
{
    None = 0,

    /// <summary>An opponent survived a push and takes his turn; swipes made meanwhile can be kept for after it.</summary>
    EnemyTurn = 1,

    /// <summary>The last opponent is down and the level is won.</summary>
    LevelEnded = 2,

    /// <summary>The last opponent is down on a boss level and the boss duel decides it.</summary>
    Duel = 4,

    /// <summary>The pause menu is open.</summary>
    Pause = 8,

    /// <summary>A panel covers the level (the dressing room, the level map).</summary>
    Panel = 16,
}
