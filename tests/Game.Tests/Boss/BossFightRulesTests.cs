/*
 * Checks how the duel ends, how it starts, and how health and time change with the level. Each
 * test builds its own BossDuel, and those that fight call KillTheLastEnemy and then WaitForPlay
 * before touching the BossFightManager, since the fight runs only after its intro. Rules are
 * triggered by calling the manager or setting its fields directly, and a host step then lets the
 * outcome show.
 */
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Tests.Boss;

/// <summary>The duel's rules at their edges, and the difficulty of the shared set-up from boss to boss.</summary>
public sealed class BossFightRulesTests
{
    [Fact]
    public void TenLandedPunchesOfATenthFellABossOfHealthOne()
    {
        using var duel = new BossDuel(tune: f => { f.maxBossHealth = 1f; f.playerDamage = 0.1f; });
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        var fight = duel.Manager;

        for (var i = 0; i < 9; i++)
        {
            fight.DoDamageToBoss();
        }

        // A frame has to pass before the check, or a fight ended by the ninth punch would go
        // unnoticed. Since 0.1f has no exact binary form, ten tenths may miss zero by a hair, and
        // the tenth punch must still end the fight.
        duel.Host.Step();
        Assert.True(fight.isFighting);
        fight.DoDamageToBoss();
        duel.Host.Step();

        Assert.False(fight.isFighting);
        Assert.True(fight.bossExecutedDirector!.IsPlaying);
    }

    [Fact]
    public void TimeRunningOutInTheFrameTheBossFallsLosesTheFight()
    {
        using var duel = new BossDuel();
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        var fight = duel.Manager;

        fight.bossHealth = 0f;
        // Half a frame is less than the next step uses up, so empty health and an empty clock meet
        // in one update. The clock wins.
        fight.fightTimer = duel.Host.FrameTime / 2f;
        duel.Host.Step();

        Assert.False(fight.isFighting);
        Assert.True(fight.playerExecutedDirector!.IsPlaying);
        Assert.False(fight.bossExecutedDirector!.IsPlaying);
    }

    [Fact]
    public void ASecondStartDuringTheIntroIsIgnoredAndTheIntroPlacesTheFightersOnTime()
    {
        using var duel = new BossDuel();
        var fight = duel.Manager;
        var intros = 0;
        fight.OnBossIntroStarted.AddListener(() => intros++);
        Assert.False(fight.boss!.SceneObject.ActiveSelf);

        duel.KillTheLastEnemy();
        var startedAt = duel.Now;
        fight.StartFight();
        duel.WaitForPlay();
        fight.StartFight();
        duel.Host.StepSeconds(1f);

        Assert.Equal(1, intros);
        Assert.True(fight.boss.SceneObject.ActiveSelf);
        Assert.True(fight.bossFightCam!.ActiveSelf);
        Assert.Equal(fight.bossIntroDelay + BossFightManager.SpawnSlide + fight.fightIntroDuration, duel.StartedAt!.Value - startedAt, 1);
        var spawn = fight.playerSpawnPoint!.Position;
        var player = duel.Level.Player.Transform.Position;
        Assert.Equal(spawn.X, player.X, 3);
        Assert.Equal(spawn.Z + 0.5f, player.Z, 3);
        Assert.Equal(System.Numerics.Quaternion.Identity, duel.Level.Player.Transform.Rotation);
    }

    [Fact]
    public void ALevelThatIsNoMultipleOfFiveHasNoBossFight()
    {
        using var duel = new BossDuel(level: 6);
        Assert.Null(duel.Fight);
        Assert.Null(duel.Level.Manager.bossFightManager);
    }

    [Theory]
    [InlineData(5, 1.0f, 20f)]
    [InlineData(10, 1.2f, 19.4f)]
    [InlineData(20, 1.5f, 18.2f)]
    [InlineData(30, 1.8f, 17f)]
    [InlineData(35, 1.8f, 17f)]
    public void TheSharedSetUpGrowsHarderFromBossToBoss(int level, float health, float duration)
    {
        using var duel = new BossDuel(level);
        var fight = duel.Manager;

        Assert.Equal(health, fight.maxBossHealth, 3);
        Assert.Equal(duration, fight.maxFightDuration, 3);

        // Every duel asks for a whole number of landed punches, and can be won by tapping at the cool-down.
        var punches = fight.maxBossHealth / fight.playerDamage;
        Assert.Equal(MathF.Round(punches), punches, 3);
        // The first punch waits one cool-down and each later one takes a cool-down plus a 60th of
        // a second. For 20 s and a cool-down of 0.7 s that is floor(19.3 / 0.7167) + 1 = 27. Two
        // punches must be to spare.
        var mostPunches = MathF.Floor((fight.maxFightDuration - fight.punchCoolDown) / (fight.punchCoolDown + (1f / 60f))) + 1;
        Assert.True(mostPunches >= MathF.Round(punches) + 2, $"level {level}: {punches} punches needed, at most {mostPunches} possible");
    }
}
