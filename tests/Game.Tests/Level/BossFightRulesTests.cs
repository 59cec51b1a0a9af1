/*
 * Tests single rules of the duel and of what surrounds it: punch bursts, which input counts as a
 * punch, and the cutscene scope. Tests that fight bring a BossDuel to the point of play first,
 * then call DoDamageToBoss, set the manager's fields or send input, and step the host so the
 * change takes effect. Calling DoDamageToBoss directly skips the cool-down, which lets several
 * punches fall in one frame.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The duel's rules at their edges.</summary>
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

        // The step gives the manager an update in which a fight ended too early, after nine
        // punches, would be seen.
        duel.Host.Step();
        Assert.True(fight.isFighting);
        fight.DoDamageToBoss();
        duel.Host.Step();

        Assert.False(fight.isFighting);
        Assert.True(fight.bossExecutedDirector!.IsPlaying);
    }

    [Fact]
    public void EachLandedPunchShowsItsOwnBurstWhileEarlierOnesStillPlay()
    {
        using var duel = new BossDuel();
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        var fight = duel.Manager;
        // Counts the burst copies at the root of the scene, playing or not, so that reuse can be
        // told from making new ones.
        int Copies() => duel.Level.Runtime.Scenes.ActiveScene!.Roots.Count(o => o.Name == "PunchBurst");
        var madeAtLoad = Copies();
        // One copy holds several ParticleBurst children; going up to the parent and dropping
        // duplicates counts each copy once however many children play.
        List<SceneObject> Playing() => duel.Level.Runtime.FindAll<ParticleBurst>()
            .Where(b => b.IsPlaying && b.Transform.Parent?.SceneObject.Name == "PunchBurst")
            .Select(b => b.Transform.Parent!.SceneObject).Distinct().ToList();

        // Three punches closer together than a burst lasts: none of the bursts may be taken over by the next.
        fight.DoDamageToBoss();
        duel.Host.Step(2);
        var first = Assert.Single(Playing());
        var firstSparks = first.Transform.GetChild(1).SceneObject.GetComponent<ParticleBurst>()!;
        // The age of one spark serves as the proof: if a later punch took over this copy and
        // restarted it, the age would fall back instead of growing.
        var oldest = firstSparks.Particles[0].Age;
        fight.DoDamageToBoss();
        // Two punches without a step between them must still get a copy each, making three with
        // the one already playing.
        fight.DoDamageToBoss();
        duel.Host.Step();

        Assert.Equal(3, Playing().Count);
        Assert.Contains(first, Playing());
        Assert.True(firstSparks.Particles[0].Age > oldest, "the first burst was started again");

        // Once they are over, the next punch plays on one of the copies already made.
        duel.Host.StepSeconds(1f);
        Assert.Empty(Playing());
        var made = Copies();
        fight.DoDamageToBoss();
        duel.Host.Step();

        Assert.Single(Playing());
        Assert.Equal(made, Copies());
        // At least one copy exists from loading on, and the number may grow when bursts overlap.
        Assert.InRange(madeAtLoad, 1, made);
    }

    [Fact]
    public void TimeRunningOutInTheFrameTheBossFallsLosesTheFight()
    {
        using var duel = new BossDuel();
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        var fight = duel.Manager;

        fight.bossHealth = 0f;
        // Both endings fall due in the same update: health is already 0 and the clock has half a
        // frame left. Running out of time is what counts.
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
        // Called once during the intro and again in the running fight; a repeated start would
        // raise the intro event twice or move the fighters anew.
        fight.StartFight();
        duel.WaitForPlay();
        fight.StartFight();
        duel.Host.StepSeconds(1f);

        Assert.Equal(1, intros);
        Assert.True(fight.boss.SceneObject.ActiveSelf);
        Assert.True(fight.bossFightCam!.ActiveSelf);
        // The start takes the delay, the slide to the spawn points and the intro added together;
        // one decimal place absorbs the rounding to whole frames.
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

    /// <summary>
    /// The interface blocks clicks but not the Space key, and a time scale of 0 blocks Space as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("click", false, true)]
    [InlineData("click", true, false)]
    [InlineData("space", true, true)]
    [InlineData("paused space", false, false)]
    public void ATapOutsideTheInterfaceOrSpacePunchesAndNothingElseDoes(string tap, bool overInterface, bool punches)
    {
        using var duel = new BossDuel();
        duel.KillTheLastEnemy();
        duel.WaitForPlay();
        // Outlasts the cool-down that runs from the start of play, so the timer stands at 0 and a
        // tap can punch at once.
        duel.Host.StepSeconds(1f);
        if (overInterface)
        {
            // A button-sized element under the tap point, on a canvas that takes the pointer.
            var canvas = new SceneObject("Overlay");
            canvas.AddComponent<Canvas>().sortingOrder = 50;
            canvas.AddComponent<PointerInputReceiver>();
            var button = new SceneObject("Button");
            button.SetParent(canvas.Transform, keepWorldPose: false);
            button.AddComponent<UIRect>().sizeDelta = new System.Numerics.Vector2(4000f, 4000f);
            button.AddComponent<Image>();
            duel.Host.Step();
            // Proves that the element really lies under the tap point; otherwise the blocked click
            // would test nothing.
            Assert.NotNull(duel.Level.Runtime.Interface.HitTest(duel.Middle));
        }

        if (tap.StartsWith("paused", StringComparison.Ordinal))
        {
            duel.Level.Runtime.Time.TimeScale = 0f;
        }

        if (tap.EndsWith("space", StringComparison.Ordinal))
        {
            duel.Host.TapKey(Key.Space);
        }
        else
        {
            duel.Host.Click(duel.Middle.X, duel.Middle.Y);
        }

        // A punch thrown sets the cool-down going; none leaves it at 0, ready.
        Assert.Equal(punches ? duel.Manager.punchCoolDown : 0f, duel.Manager.punchTimer, 0.05f);
    }

    [Fact]
    public void TheCutsceneManagerShowsAndHidesTheLastScopeCreated()
    {
        using var duel = new BossDuel();
        var scope = CutsceneScope.Instance!;
        var manager = duel.Level.Runtime.FindFirst<CutsceneManager>()!;
        Assert.Same(duel.Level.Runtime.FindFirst<CutsceneScope>(), scope);
        Assert.Equal(ShowHideState.Hidden, scope.scopeUIEG!.State);

        manager.StartCutscene();
        // Without immediate, showing and hiding pass through an in-between state; with it the end
        // state is reached within the call, even from the middle of hiding.
        Assert.Equal(ShowHideState.Showing, scope.scopeUIEG.State);
        duel.Host.StepSeconds(1f);
        Assert.Equal(ShowHideState.Shown, scope.scopeUIEG.State);
        manager.EndCutscene();
        Assert.Equal(ShowHideState.Hiding, scope.scopeUIEG.State);
        scope.ShowScope(immediate: true);
        Assert.Equal(ShowHideState.Shown, scope.scopeUIEG.State);
        scope.HideScope(immediate: true);
        Assert.Equal(ShowHideState.Hidden, scope.scopeUIEG.State);

        // A new scope replaces the one before as Instance. Destroying it leaves Instance null
        // after a step and does not bring back the first scope, though that one still exists.
        var later = new SceneObject("Second Scope").AddComponent<CutsceneScope>();
        Assert.Same(later, CutsceneScope.Instance);
        duel.Level.Runtime.Destroy(later.SceneObject);
        duel.Host.Step();
        Assert.Null(CutsceneScope.Instance);
    }
}
