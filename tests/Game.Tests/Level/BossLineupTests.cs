/*
 * Checks the boss line-up as shipped, both as data and in play. Some tests start a duel at a given
 * level and compare the BossLineup's current profile with the manager's settings, the texts and
 * the fighter's colours; others read the profiles alone, through the shared lazy Shipped, and
 * compare the bosses with each other. The last two theories tap through real duels to show that
 * the advised rhythm wins and that a slower one loses to a later boss.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The six bosses of the shipped line-up: who each boss level meets, how he is dressed, and that his duel is fair and harder than the last.</summary>
public sealed class BossLineupTests
{
    /// <summary>The shipped bosses in the order they are met, read from the content.</summary>
    private static readonly Lazy<BossProfile[]> Shipped = new(() =>
    {
        // The profiles are copied into an array before the duel is disposed, and Lazy makes the
        // tests share this one load.
        using var duel = new BossDuel();
        return duel.Level.Runtime.FindFirst<BossLineup>(includeInactive: true)!.bosses.ToArray();
    });

    /// <summary>
    /// The index is level / 5 - 1, wrapped after six bosses: level 35 gives 6 and so boss 0 again,
    /// level 60 gives 11 and so boss 5.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    [InlineData(15, 2)]
    [InlineData(20, 3)]
    [InlineData(25, 4)]
    [InlineData(30, 5)]
    [InlineData(35, 0)]
    [InlineData(60, 5)]
    public void EachBossLevelMeetsItsBossDressedAndNamedAsAuthored(int level, int index)
    {
        using var duel = new BossDuel(level);
        var lineup = duel.Level.Runtime.FindFirst<BossLineup>(includeInactive: true)!;
        var fight = duel.Manager;
        var profile = lineup.bosses[index];
        Assert.Same(profile, lineup.current);

        Assert.Equal(profile.maxBossHealth, fight.maxBossHealth);
        Assert.Equal(profile.maxFightDuration, fight.maxFightDuration);
        Assert.Equal(profile.punchCoolDown, fight.punchCoolDown);
        Assert.Equal(profile.bossName, lineup.nameText!.text);
        Assert.Equal(profile.taunt, lineup.tauntText!.text);
        Assert.Equal(profile.advice, lineup.adviceText!.text);
        // The lose message is checked for the name and the advice only, leaving the words around
        // them free to change.
        Assert.Contains(profile.bossName, lineup.loseMessageText!.text, StringComparison.Ordinal);
        Assert.Contains(profile.advice, lineup.loseMessageText.text, StringComparison.Ordinal);

        var boss = fight.boss!.SceneObject;
        Assert.Equal(profile.size, boss.Transform.LocalScale.X, 3);
        Assert.Equal(profile.beltColor, Part(boss, "Belt").color);
        Assert.Equal(profile.beltKnotColor, Part(boss, "BeltKnot").color);
        Assert.Equal(profile.skinColor, Part(boss, "Belly").color);
        Assert.Equal(profile.skinShadeColor, Part(boss, "Navel").color);
        Assert.Equal(profile.hairColor, Part(boss, "Hair").color);

        // Nothing painted in the template's own colours is left over.
        var painted = boss.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.color).ToHashSet();
        // Inactive parts are included, so a hidden piece still in the template's belt colours is
        // found too.
        Assert.DoesNotContain(lineup.baseBeltColor, painted);
        Assert.DoesNotContain(lineup.baseBeltKnotColor, painted);
    }

    [Fact]
    public void TheSixBossesLookAndSoundDifferent()
    {
        var bosses = Shipped.Value;
        Assert.Equal(6, bosses.Length);
        Assert.Equal(6, bosses.Select(b => b.bossName).Distinct().Count());
        Assert.Equal(6, bosses.Select(b => b.taunt).Distinct().Count());
        Assert.Equal(6, bosses.Select(b => b.beltColor).Distinct().Count());
        // Bosses may share a size, a skin or a hair colour, but not the whole combination.
        Assert.Equal(6, bosses.Select(b => (b.size, b.topknotSize, b.skinColor, b.hairColor)).Distinct().Count());
        Assert.All(bosses, b => Assert.False(string.IsNullOrWhiteSpace(b.advice), $"{b.bossName} gives no advice"));
    }

    [Fact]
    public void EachBossAsksForMorePunchesASecondAndTheLastForSteadyTappingNearTheCoolDown()
    {
        var bosses = Shipped.Value;
        const float damage = 0.1f;
        var punches = bosses.Select(b => b.maxBossHealth / damage).ToArray();
        // Health must be a whole number of punches, or the last punch would be partly wasted and
        // the pace below would be off.
        Assert.All(punches, p => Assert.Equal(MathF.Round(p), p, 3));

        // The punches needed over the seconds there are to throw them in (the first waits one cool-down).
        var pace = bosses.Select((b, i) => MathF.Round(punches[i]) / (b.maxFightDuration - b.punchCoolDown)).ToArray();
        for (var i = 1; i < bosses.Length; i++)
        {
            // Health may stay level from one boss to the next, but the pace has to rise strictly,
            // so equal health needs a shorter fight or a longer cool-down.
            Assert.True(bosses[i].maxBossHealth >= bosses[i - 1].maxBossHealth, $"{bosses[i].bossName} has less health than {bosses[i - 1].bossName}");
            Assert.True(pace[i] > pace[i - 1], $"{bosses[i].bossName} ({pace[i]:0.00} punches a second) is no harder than {bosses[i - 1].bossName} ({pace[i - 1]:0.00})");
        }

        // At the cool-down (plus a frame) the last boss leaves room for at most a couple of missed beats.
        var last = bosses[^1];
        // Counts the punches a tapper at full speed can throw, with 0.2 s held back from the
        // fight. The spare ones must number 0 to 3: fewer and the boss could not be beaten, more
        // and he would be too easy.
        var mostPunches = MathF.Floor((last.maxFightDuration - last.punchCoolDown - 0.2f) / (last.punchCoolDown + (1f / 60f))) + 1;
        Assert.InRange(mostPunches - MathF.Round(punches[^1]), 0f, 3f);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(25)]
    [InlineData(30)]
    public void TappingAsTheAdviceSaysBeatsEachBoss(int level)
    {
        using var duel = new BossDuel(level);
        var profile = duel.Level.Runtime.FindFirst<BossLineup>(includeInactive: true)!.current!;
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        // Given no duration, the tapping goes on until the fight is decided, which the next check
        // relies on.
        duel.TapEvery(profile.adviceTapEvery);

        Assert.False(duel.Manager.isFighting);
        Assert.True(duel.Manager.bossExecutedDirector!.IsPlaying, $"{profile.bossName}: tapping every {profile.adviceTapEvery} s landed {duel.Landed.Count} punches, not enough");
    }

    /// <summary>
    /// At these rhythms the clock must run out first, so a player has to tap faster for later
    /// bosses than earlier ones demand.
    /// </summary>
    [Theory]
    [InlineData(20, 1.0f)]
    [InlineData(30, 0.4f)]
    public void TappingAsAnEarlierBossAllowsLosesToALaterOne(int level, float tapEvery)
    {
        using var duel = new BossDuel(level);
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        duel.TapEvery(tapEvery);

        Assert.True(duel.Manager.playerExecutedDirector!.IsPlaying, $"tapping every {tapEvery} s beat the boss of level {level}");
    }

    /// <summary>
    /// First throws when no renderer has the name, so a missing body part fails the test rather
    /// than being skipped.
    /// </summary>
    private static MeshRenderer Part(SceneObject fighter, string name) =>
        fighter.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.SceneObject.Name == name);
}
