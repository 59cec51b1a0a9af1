using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Makes the shared boss fight set-up harder from boss to boss: on creation it sets the sibling
/// <see cref="BossFightManager"/>'s <c>maxBossHealth</c> and <c>maxFightDuration</c> from the current level
/// number, rising linearly from the first boss level's figures to the last's and holding the last's beyond it.
/// </summary>
/// <remarks>
/// The health is rounded to a whole number of punches (<c>playerDamage</c> each), so every duel asks for an
/// exact count of landed punches. Levels before <see cref="firstBossLevel"/> take the first figures.
/// </remarks>
public class BossFightDifficulty : Component
{
    public int firstBossLevel = 5;

    public int lastBossLevel = 30;

    /// <summary>The first boss's health and clock, in health units and seconds.</summary>
    public float firstMaxBossHealth = 1f;

    public float firstMaxFightDuration = 20f;

    /// <summary>The last boss's health and clock.</summary>
    public float lastMaxBossHealth = 1.8f;

    public float lastMaxFightDuration = 17f;

    /// <summary>How far (0 at the first boss, 1 at the last) the given level is along the bosses.</summary>
    public float Progress(int levelNumber) => lastBossLevel <= firstBossLevel
        ? 0f
        : Math.Clamp((levelNumber - firstBossLevel) / (float)(lastBossLevel - firstBossLevel), 0f, 1f);

    /// <summary>Sets <paramref name="manager"/>'s health and clock for the given level.</summary>
    public void Apply(BossFightManager manager, int levelNumber)
    {
        var t = Progress(levelNumber);
        var health = float.Lerp(firstMaxBossHealth, lastMaxBossHealth, t);
        if (manager.playerDamage > 0f)
        {
            health = MathF.Max(1f, MathF.Round(health / manager.playerDamage)) * manager.playerDamage;
        }

        manager.maxBossHealth = health;
        manager.maxFightDuration = float.Lerp(firstMaxFightDuration, lastMaxFightDuration, t);
    }

    protected override void OnCreated()
    {
        if (GetComponent<BossFightManager>() is { } manager)
        {
            Apply(manager, ProgressManager.GetCurrentLevelNumber());
        }
    }
}
