using VeskoKit;

/// <summary>The player's health: the player's death is not a failure; the level (or the daily puzzle) starts over a second later.</summary>
public sealed class PlayerHealthy : Healthy
{
    /// <summary>Seconds between the player's death and the replay of the level.</summary>
    public const float ReplayDelay = 1f;

    public override void Die()
    {
        base.Die();
        CompactTasks.StartCompactTask(this, ReplayDelay, 0f, null, null, DailyPuzzle.ReplayPlayed);
    }
}
