/*
 * Plays whole boss levels through simulated taps, clicks and swipes and checks what the level
 * makes of the result. The BossDuel tests remove the last enemy, wait for play, tap at a given
 * rhythm, and then read the landed punches, the win and loss counts and the level's own counters.
 * Two further tests start from the first swipe instead, one in a built arena and one in a shipped
 * level, so that the last push itself has to start the duel. Results arrive some time after the
 * fight is decided, hence the bounded RunUntil waits.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>Boss duels played headless through the real level flow: the hand-over, taps, bars, both endings.</summary>
public sealed class BossFightPlayTests
{
    [Fact]
    public void ASteadyTapperWinsTheDuelAndTheLevelIsCompletedWithThreeStars()
    {
        using var duel = new BossDuel();
        var ended = 0;
        duel.Level.Manager.OnLevelEnded.AddListener(() => ended++);

        duel.KillTheLastEnemy();
        // With a duel still to come, the last enemy's fall must not end the level; the event is
        // raised once, after the win.
        Assert.Equal(0, ended);
        duel.WaitForPlay();
        // Slower than the 0.7 s cool-down, so no tap is wasted, and the ten punches needed fit
        // well inside the time.
        duel.TapEvery(0.8f);
        duel.Host.RunUntil(() => duel.Level.Completed == 1, 900, "the level to be completed after the duel");

        Assert.Equal(10, duel.Landed.Count);
        Assert.Equal(1, duel.Won);
        Assert.Equal(0, duel.Lost);
        Assert.Equal(1, ended);
        Assert.Equal(3, duel.Level.Manager.GetStars());
        Assert.Equal(0, duel.Level.Failed);
    }

    [Fact]
    public void ASlowTapperLosesAndTheLevelFailsIntoTheLoseScreen()
    {
        // Six seconds with a tap every two leaves room for about three punches of the ten needed,
        // so the clock runs out first.
        using var duel = new BossDuel(tune: f => f.maxFightDuration = 6f);
        var ended = 0;
        duel.Level.Manager.OnLevelEnded.AddListener(() => ended++);

        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        duel.TapEvery(2f);
        duel.Host.RunUntil(() => duel.Level.Failed == 1, 900, "the level to fail after the duel");

        Assert.Equal(1, duel.Lost);
        Assert.Equal(0, duel.Won);
        // A lost duel fails the level without raising OnLevelEnded, and the star count reads 2
        // where a win gives 3.
        Assert.Equal(0, ended);
        Assert.Equal(2, duel.Level.Manager.GetStars());
        Assert.Equal(0, duel.Level.Completed);
        Assert.InRange(duel.Landed.Count, 1, 9);
        var lose = duel.Level.Runtime.FindFirst<LevelLoseScreen>()!;
        duel.Host.RunUntil(() => lose.myUIEG!.State == ShowHideState.Shown, 120, "the lose screen to show");
    }

    [Fact]
    public void TapsFasterThanTheCoolDownLandOncePerCoolDownAndNoneBeforePlay()
    {
        // At 0.1 damage a punch, health of 100 would take a thousand punches, so the fight cannot
        // be won while the rhythm is measured.
        using var duel = new BossDuel(tune: f => { f.maxBossHealth = 100f; f.maxFightDuration = 8f; });
        duel.KillTheLastEnemy();

        // Taps during the start sequence throw nothing.
        while (!duel.Manager.isFighting)
        {
            // The loop has no step of its own and relies on the tap to move the game on towards
            // play.
            duel.Host.TapKey(Key.Space);
        }

        var playStart = duel.Now;
        duel.TapEvery(0f, seconds: 7f);
        duel.Host.StepSeconds(0.5f);

        Assert.NotEmpty(duel.Landed);
        // The cool-down is already running when play begins, so even the first punch has to wait
        // for it.
        Assert.True(duel.Landed[0] >= playStart + duel.Manager.punchCoolDown, $"first punch landed at {duel.Landed[0] - playStart} s of play");
        // Pairs each landing with the next, so n landings give n - 1 gaps. A gap may exceed 0.7 s
        // by up to two frames, since a punch can only start on a frame that sees a tap.
        var gaps = duel.Landed.Zip(duel.Landed.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, gap => Assert.InRange(gap, 0.7f - 0.001f, 0.7f + (2f / 60f) + 0.001f));
    }

    [Fact]
    public void TheBarsFollowTheHealthAndTheClock()
    {
        using var duel = new BossDuel(tune: f => { f.maxBossHealth = 1f; f.maxFightDuration = 10f; });
        var fight = duel.Manager;
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        var start = duel.Now;

        duel.TapEvery(0.75f, seconds: 3.1f);
        // Leaves a punch thrown at the very end time to land before bars and count are compared.
        duel.Host.StepSeconds(0.3f);

        var landed = duel.Landed.Count;
        Assert.InRange(landed, 3, 4);
        // Each punch takes a tenth off: three landed leave the bar at 0.7. The clock bar is
        // likewise time left over 10 s, so 3.4 s into play it stands near 0.66.
        Assert.Equal(1f - (landed * 0.1f), fight.bossHealthBar!.fillAmount, 0.001f);
        Assert.Equal((10f - (duel.Now - start)) / 10f, fight.bossClockBar!.fillAmount, 0.01f);
        Assert.Equal(ShowHideState.Shown, fight.bossHealthBarUIEG!.State);
        Assert.Equal(ShowHideState.Shown, fight.timerSliderUIEG!.State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachExecutionEndsItsFightExactlyOnceAndPlayStops(bool won)
    {
        using var duel = new BossDuel();
        var fight = duel.Manager;
        var executed = 0;
        fight.onFightEnded.AddListener(() => executed++);
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        duel.Host.StepSeconds(1f);
        var player = duel.Level.Player.Transform;
        // Read before the fight is decided, because both endings move the player back by half a
        // unit.
        var standing = player.Position;

        if (won)
        {
            // Leaves so little health that a single punch decides the fight.
            fight.bossHealth = 0.0001f;
            fight.DoDamageToBoss();
        }
        else
        {
            // A millisecond is less than one frame, so the next step runs the clock out.
            fight.fightTimer = 0.001f;
        }

        duel.Host.Step();
        Assert.False(fight.isFighting);
        var director = won ? fight.bossExecutedDirector! : fight.playerExecutedDirector!;
        Assert.True(director.IsPlaying);
        duel.Host.RunUntil(() => !director.IsPlaying, 600, "the execution to play out");
        // The level's result and the hiding of the bars may come after the director stops, so they
        // get time before being checked.
        duel.Host.StepSeconds(3f);

        // After either ending no tap throws a punch, the bars are hidden and the player stood back half a unit.
        var landed = duel.Landed.Count;
        // Five taps 0.3 s apart span about two cool-downs, so a punch that was still possible
        // would show up in the landed count.
        for (var i = 0; i < 5; i++)
        {
            duel.Host.TapKey(Key.Space);
            duel.Host.StepSeconds(0.3f);
        }

        Assert.Equal(1, executed);
        Assert.Equal(won ? 1 : 0, duel.Won);
        Assert.Equal(won ? 0 : 1, duel.Lost);
        Assert.Equal(won ? 1 : 0, duel.Level.Completed);
        Assert.Equal(won ? 0 : 1, duel.Level.Failed);
        Assert.Equal(landed, duel.Landed.Count);
        Assert.DoesNotContain(duel.Level.Log.Entries, e => e.Level == PlatformLogLevel.Error);
        Assert.Equal(ShowHideState.Hidden, fight.bossHealthBarUIEG!.State);
        Assert.Equal(ShowHideState.Hidden, fight.timerSliderUIEG!.State);
        Assert.Equal(standing.Z - 0.5f, player.Position.Z, 3);
    }

    [Fact]
    public void ABossLevelPlayedFromItsFirstSwipeThroughTheDuelReachesTheWinScreen()
    {
        var two = new[] { ArenaPlay.Player(BossDuel.C(2, 0)), ArenaPlay.Enemy("First", BossDuel.C(2, 4)), ArenaPlay.Enemy("Second", BossDuel.C(4, 3)) };
        // The same layout five times over makes a level 5 exist, and a multiple of five is what
        // brings a boss fight.
        using var arena = new ArenaPlay(Enumerable.Repeat((5, 7, two), 5).ToArray());
        using var level = arena.Start(5);
        var fight = level.Runtime.FindFirst<BossFightManager>(includeInactive: true)!;
        var screen = level.Runtime.FindFirst<LevelWinScreen_Game>()!;

        level.Move('U');
        level.WaitUntilReady();
        level.Swipe(ShippedLevel.Axis('R'));
        level.Host.RunUntil(() => fight.isFighting, 600, "the duel to begin after the last push");
        var middle = new System.Numerics.Vector2(level.Runtime.Screen.Width / 2f, level.Runtime.Screen.Height * 0.6f);
        // The condition itself clicks each time it is evaluated, so the player keeps punching
        // until the fight is over.
        level.Host.RunUntil(
            () =>
            {
                level.Host.Click(middle.X, middle.Y);
                return !fight.isFighting;
            },
            900,
            "the duel to be decided by clicks");
        level.Host.RunUntil(() => screen.myUIEG!.State == ShowHideState.Shown, 900, "the win screen");

        Assert.Equal(1, level.Completed);
        Assert.Equal(0, level.Failed);
        Assert.Equal(3, level.Manager.GetStars());
    }

    [Fact]
    public void TheShippedLevelFiveIsPlayedFromItsFirstSwipeThroughTheDuelToTheWinScreen()
    {
        // The moves are solved from the shipped scene rather than written down, so the test
        // follows the level's layout when it changes.
        var solution = Dohyo.Puzzle.Solver.Solve(Dohyo.LevelSolver.SceneLevels.Read(FighterStage.ShippedContent, "Level5"));
        Assert.True(solution.Solved);
        var moves = SolvedLevelsTests.Letters(solution.Moves!);
        using var level = new ShippedLevel(5);
        Assert.Equal("Level5", level.Runtime.Scenes.ActiveSceneName);
        var fight = level.Runtime.FindFirst<BossFightManager>(includeInactive: true)!;
        var screen = level.Runtime.FindFirst<LevelWinScreen_Game>()!;

        level.Play(moves);
        // Right after the last push the intro may still be running; the pending StartFightIE then
        // shows that the duel has begun.
        Assert.True(fight.isFighting || fight.StartFightIE != null, "the last push did not start the duel");
        level.FightTheDuel();
        level.Host.RunUntil(() => screen.myUIEG!.State == ShowHideState.Shown, 900, "the win screen");

        Assert.Equal(1, level.Completed);
        Assert.Equal(3, level.Manager.GetStars());
    }
}
