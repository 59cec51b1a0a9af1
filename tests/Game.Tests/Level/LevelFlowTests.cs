/*
 * Plays small 5 x 7 arenas through real key presses and stepped frames to check deaths, moving
 * hazards, the end sequence and the replay hints. Each test builds an ArenaPlay, starts a level
 * from it and attaches listeners before the action that should fire them. Those listeners store
 * the game clock's time, so delays are measured in game time between two events.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Level;

/// <summary>Deaths, hazards and the end of a level, with their timings.</summary>
public sealed class LevelFlowTests
{
    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    [Fact]
    public void ThePlayersDeathOnAKillerReplaysTheLevelASecondLaterWithoutAFailure()
    {
        // The killer stands in the player's column, so one swipe up reaches it. The enemy is off
        // that path and stays alive, which keeps the level from being won.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Killer("Spikes", C(2, 4)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var player = level.Player.SceneObject.GetComponent<PlayerHealthy>()!;
        float? died = null;
        player.onDied.AddListener(_ => died = level.Runtime.Time.Time);
        var replayedAt = 0f;
        VeskoKit.ProgressManager.OnLevelReplayed.AddListener(() => replayedAt = level.Runtime.Time.Time);

        level.Host.TapKey(Key.Up);
        level.Host.RunUntil(() => level.Replayed == 1, 200, "the replay");

        Assert.NotNull(died);
        // Both times come from the game clock and are compared to one decimal, which leaves room
        // for the frame on which the replay fires.
        Assert.Equal(1f, replayedAt - died!.Value, 1);
        Assert.Equal(0, level.Failed);
        Assert.Equal(0, level.Manager.GetStars());
        Assert.False(level.Manager.IsLevelEnded());
    }

    [Fact]
    public void ASawSlidingOntoThePlayersTileKillsWithinAFrame()
    {
        // The saw travels along row z = 0 between x = 4 and x = 0, so it must cross the player
        // standing at x = 2.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Saw("Saw", C(4, 0), 2f, C(0, 0), C(4, 0)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var saw = level.Get<GridObject>("Saw");
        var player = level.Player.SceneObject.GetComponent<PlayerHealthy>()!;
        var playerTile = level.Player.currentTile!;

        level.Host.RunUntil(() => saw.GetTileBeneath() == playerTile, 300, "the saw to reach the player's tile");
        // One more step is allowed because the kill may be noticed on the frame after the saw's
        // tile changes.
        level.Host.Step();

        Assert.True(player.IsDead);
        level.Host.RunUntil(() => level.Replayed == 1, 120, "the replay");
    }

    [Fact]
    public void ASawPassesAStandingEnemyByWithoutKillingIt()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(0, 6)), Saw("Saw", C(4, 3), 4f, C(0, 3), C(4, 3)), Enemy("Blocker", C(2, 3)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var saw = level.Get<GridObject>("Saw");
        var enemyTile = level.Get<GridObject>("Blocker").GetTileBeneath();

        level.Host.StepSeconds(2.5f);

        Assert.False(level.Get<EnemyHealthy>("Blocker").IsDead);
        // The tile must still hold the enemy: a passing saw may not take over or clear the
        // attachment.
        Assert.Same(level.Get<GridObject>("Blocker"), enemyTile!.GetAttachedObj());
        // Shows that the saw is not simply resting on the enemy's tile when the checks are made.
        Assert.NotSame(enemyTile, saw.GetTileBeneath());
    }

    [Fact]
    public void TheLastDeathEndsTheLevelWithItsSequenceAndTimings()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(1, 0)), Enemy("Last", C(1, 4)), Block("Rock", C(4, 6)) }));
        using var level = arena.Start();
        var manager = level.Manager;
        var obstacles = level.Object("Obstacles").Transform;
        var body = level.Object("Last").Transform;
        var ended = 0;
        manager.OnLevelEnded.AddListener(() => ended++);
        float? died = null, completed = null;
        level.Get<EnemyHealthy>("Last").onDied.AddListener(_ => died = level.Runtime.Time.Time);
        VeskoKit.ProgressManager.OnLevelCompleted.AddListener(() => completed = level.Runtime.Time.Time);

        level.Host.TapKey(Key.Up);
        // Stops on the frame of the death, so the checks below require the end state, stars,
        // disabled input and slow-motion camera to be set by then, with no further step.
        level.Host.RunUntil(() => died != null, 120, "the last death");
        Assert.Equal(1, ended);
        Assert.True(manager.IsLevelEnded());
        Assert.Equal(3, manager.GetStars());
        Assert.False(level.Player.Activated);
        Assert.False(level.Swiper.Enabled);
        Assert.True(manager.sloMoCam!.SceneObject.ActiveSelf);

        // The checks follow the sequence from the death: obstacles flattened and sunk to -3 by 1.1
        // s, the player posed at the origin by 1.6 s, completion at about 3 s.
        level.Host.StepSeconds(1.1f);
        Assert.Equal(0f, obstacles.LocalScale.Y);
        Assert.Equal(-3f, obstacles.Position.Y, 3);

        level.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, level.Player.Transform.Position);
        Assert.Equal(136f, level.Player.Transform.EulerAngles.Y, 2);
        Assert.True(manager.celebrationCam!.SceneObject.ActiveSelf);

        // Sampled before completion, so the drop measured at the end covers the remaining wait and
        // the 1.2 s after it.
        var bodyBefore = body.Position.Y;
        level.Host.RunUntil(() => completed != null, 240, "the completion");
        Assert.Equal(3f, completed!.Value - died!.Value, 1);
        Assert.True(manager.victoryVFX!.ActiveSelf);
        level.Host.StepSeconds(1.2f);
        Assert.True(body.Position.Y < bodyBefore - 4.9f, $"the body was buried: {bodyBefore} -> {body.Position.Y}");
    }

    [Fact]
    public void ReplayHintsComeAtGrowingIntervalsAndAnEnemysDeathResetsThem()
    {
        // Level 2: on level 1 the first-run lesson's guide box is up, and no hint comes up with it.
        var layout = (5, 7, new[] { Player(C(2, 0)), Enemy("Near", C(2, 3)), Enemy("Far", C(4, 6)) });
        using var arena = new ArenaPlay(layout, layout);
        using var level = arena.Start(2);
        var manager = level.Manager;
        var hud = level.Runtime.FindFirst<GameplayUIManager>()!;
        var shownAt = new List<float>();
        // The hint timer has already run a little by now. Cooldown minus remaining time is what
        // has elapsed, so with 10 s and 9.5 s left the count began 0.5 s ago.
        var start = level.Runtime.Time.Time - (manager.replayHintStartCoolDown - manager.replayHintTimer);
        hud.replayHintUIEG!.OnShowStarted.AddListener(() => shownAt.Add(level.Runtime.Time.Time - start));

        level.Host.StepSeconds(46f);
        // The gaps are 10, 15 and 20 s, each 5 s longer than the last. Running for 46 s takes in
        // the third hint and leaves it showing.
        Assert.Equal(new[] { 10f, 25f, 45f }, shownAt.Select(t => MathF.Round(t)));
        Assert.True(hud.replayHintUIEG.IsShown);

        level.Move('U');
        Assert.False(hud.replayHintUIEG.IsShown);
        // The grown interval must fall back to its starting value, or the next hint would come
        // later than the first one did.
        Assert.Equal(manager.replayHintStartCoolDown, manager.currentReplayHintCoolDown);
    }
}
