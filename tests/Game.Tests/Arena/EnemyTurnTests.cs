/*
 * Follows the turn an enemy takes after surviving a push, and checks who holds control before,
 * during and after it. A push switches off the swiper and the player's Activated flag, the enemy's
 * motor waits or dashes along its list of directions, and the end of that turn switches both back
 * on unless the level has ended. Tests of a finished turn use Move or Play and look at the result.
 * Those that time the turn or look inside it step the host with RunUntil and note the game clock
 * in listeners.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using Xunit.Abstractions;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Arena;

/// <summary>Enemies that survive a push and take their turn, with the player's control off and back on.</summary>
public sealed class EnemyTurnTests(ITestOutputHelper output)
{
    /// <summary>The longest a plain survivor may keep the player waiting, from the push to control back, in seconds.</summary>
    private const float LongestTurn = 1f;

    /// <summary>
    /// The 5 and 7 repeat the arena size used in each test of this class, since the world position
    /// of a cell depends on them.
    /// </summary>
    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    [Fact]
    public void APlainEnemyThatSurvivesTakesAShownTurnWhileThePlayerIsLockedOut()
    {
        // One push takes one point of health, so a maximum of 2 leaves Tough alive with 1 and
        // gives it a turn.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Tough", C(2, 3), maxHealth: 2), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var motor = level.Get<EnemyMotor>("Tough");
        var hud = level.Runtime.FindFirst<GameplayUIManager>()!;
        var bar = hud.levelsBarUIEG!;
        var cue = hud.turnCueUIEG!;
        float? started = null, completed = null;
        motor.OnActionStarted.AddListener(() => started = level.Runtime.Time.Time);
        motor.OnActionCompleted.AddListener(() => completed = level.Runtime.Time.Time);
        // The cue and the marker must start hidden, or finding them shown after the push would
        // prove nothing.
        Assert.False(cue.IsShown);
        Assert.False(motor.turnMarker!.ActiveSelf);

        level.Host.TapKey(Key.Up);
        // The swiper going off is the first sign of the push, so the time read right after it
        // serves as the zero point for the delays below.
        level.Host.RunUntil(() => !level.Swiper.Enabled, 120, "the push");
        var pushed = level.Runtime.Time.Time;
        Assert.False(level.Player.Activated);
        Assert.False(bar.IsShown);
        Assert.True(cue.IsShown);
        Assert.True(motor.turnMarker.ActiveSelf);
        // Only the enemy whose turn it is carries the marker.
        Assert.False(level.Get<EnemyMotor>("Far").turnMarker!.ActiveSelf);
        Assert.False(level.Get<EnemyHealthy>("Tough").IsDead);

        level.Host.RunUntil(() => completed != null, 240, "the enemy's turn to complete");

        // Compared to one decimal, so about 0.15 to 0.25 s passes for the start and 0.65 to 0.75 s
        // for the end. The action itself therefore lasts about half a second.
        Assert.Equal(0.2f, started!.Value - pushed, 1);
        Assert.Equal(0.7f, completed!.Value - pushed, 1);
        Assert.True(level.Swiper.Enabled);
        Assert.True(level.Player.Activated);
        Assert.True(bar.IsShown);
        Assert.False(cue.IsShown);
        Assert.False(motor.turnMarker.ActiveSelf);
        Assert.Equal(C(2, 2), level.Player.Transform.Position);
    }

    /// <summary>Level 5 as shipped: the first move (up) knocks out a plain opponent, the second (left) pushes the tough one, who survives.</summary>
    [Fact]
    public void AShippedToughOpponentGivesTheControlBackWithinASecondOfThePush()
    {
        using var level = new ShippedLevel(5);
        level.Move('U');
        // Single throws unless exactly one opponent has more than one point of health, so a change
        // to the level that breaks this assumption fails here.
        var tough = level.Runtime.FindAll<EnemyHealthy>().Single(e => e.maxHealth > 1f);
        float? pushed = null, back = null;
        // Keeps the time of the first push only, should the event be raised again.
        level.Player.GetComponent<PlayerAttacker>()!.OnPushed.AddListener(() => pushed ??= level.Runtime.Time.Time);

        level.Swipe(ShippedLevel.Axis('L'));
        level.Host.RunUntil(
            () =>
            {
                // Control is also on before the swipe lands, so its return counts only once a push
                // has been recorded.
                if (pushed != null && level.Swiper.Enabled && level.Player.Activated)
                {
                    back = level.Runtime.Time.Time;
                }

                return back != null;
            },
            240,
            "the control to come back after the push");

        Assert.False(tough.IsDead);
        Assert.Equal(1f, tough.health);
        var turn = back!.Value - pushed!.Value;
        output.WriteLine($"From the survived push to control back: {turn:0.000} s");
        // The lower bound shows that a turn really took place, and that control was not simply
        // left on through the push.
        Assert.InRange(turn, 0.1f, LongestTurn);
    }

    [Fact]
    public void AMovingEnemyDashesAlongItsDirectionsThenFacesThePlayer()
    {
        // From (2, 3) the dash right runs to the edge at (4, 3), and the dash forward from there
        // to (4, 6). These are the two stops expected below.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), MovingEnemy("Mover", C(2, 3), "\"Right\", \"Forward\""), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();
        var mover = level.Get<MovableEnemyMotor>("Mover");
        var stops = new List<Vector3>();
        mover.OnDashFinished.AddListener(() => stops.Add(mover.Transform.Position));

        level.Move('U');

        Assert.Equal(new[] { C(4, 3), C(4, 6) }, stops);
        // The index has moved past both entries, so the list is used up and another push would
        // cause no dash.
        Assert.Equal(2, mover.currentMoveIndex);
        Assert.False(mover.actionInProgress);
        level.Host.Step(10);
        var toPlayer = Vector3.Normalize(level.Player.Transform.Position - mover.Transform.Position);
        // A dot product above 0.999 allows an angle of about 2.5 degrees between the facing and
        // the player.
        Assert.True(Vector3.Dot(mover.Transform.Forward, toPlayer) > 0.999f);
        Assert.True(level.Swiper.Enabled);
    }

    [Fact]
    public void AMovingEnemyWhoseListIsUsedUpHandsTheTurnBackWithoutMoving()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), MovingEnemy("Mover", C(2, 3), "\"Right\"", maxHealth: 3), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();
        var mover = level.Get<MovableEnemyMotor>("Mover");

        // The first U pushes from (2, 2) and sends the mover right to (4, 3). R takes the player
        // to (4, 2), right below it, and the second U pushes without moving. Two pushes take the
        // health from 3 to 1, and the single direction was spent on the first turn.
        level.Play("URU");
        Assert.Equal(C(4, 3), mover.Transform.Position);
        Assert.Equal(C(4, 2), level.Player.Transform.Position);
        Assert.Equal(1f, level.Get<EnemyHealthy>("Mover").health);
        Assert.True(level.Swiper.Enabled);
    }

    [Fact]
    public void AMovingEnemyThatDashesIntoAKillerDiesAndGivesTheControlBack()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), MovingEnemy("Mover", C(2, 3), "\"Right\""), Killer("Spikes", C(4, 3)), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();

        level.Move('U');

        Assert.True(level.Get<EnemyHealthy>("Mover").IsDead);
        // The mover dies on the tile before the killer. A distance is used because its dash may
        // leave a tiny rounding error in the position.
        Assert.True(Vector3.Distance(C(3, 3), level.Get<MovableEnemyMotor>("Mover").Transform.Position) < 1e-4f);
        Assert.True(level.Swiper.Enabled);
        Assert.True(level.Player.Activated);
        // Far is the one enemy left, so the death in the turn was counted but did not end the
        // level.
        Assert.Equal(1, level.Manager.remainingEnemies);
    }

    [Fact]
    public void AMovingEnemyIntoASawOnTheLastEnemyEndsTheLevel()
    {
        // No second enemy stands here, so the mover's death at the end of its dash left wins the
        // level.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), MovingEnemy("Mover", C(2, 3), "\"Left\""), Saw("Saw", C(0, 3), 10f, C(0, 3)) }));
        using var level = arena.Start();

        level.Move('U');

        Assert.True(level.Get<EnemyHealthy>("Mover").IsDead);
        Assert.True(level.Manager.IsLevelEnded());
        Assert.False(level.Swiper.Enabled);
        // The completion arrives some steps after the level has ended, hence the separate wait.
        level.Host.RunUntil(() => level.Completed == 1, 400, "the level to be completed");
    }

    /// <summary>
    /// The last opponent dies on a saw during his own turn: the turn hands the control back as it ends and the
    /// win holds it, whichever of the death's two hooks (the one the motor hears, the one the level manager
    /// hears) is raised first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLastOpponentDyingInHisTurnLeavesThePlayerNoControlWhateverOrderTheDeathHooksRun(bool managerHearsFirst)
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), MovingEnemy("Mover", C(2, 3), "\"Left\""), Saw("Saw", C(0, 3), 10f, C(0, 3)) }));
        using var level = arena.Start();
        var mover = level.Get<MovableEnemyMotor>("Mover");
        // Takes the motor's handler off onDiedGeneric and puts it on onDied, so that it runs after
        // the level manager's. The turn then tries to give control back when the win is already
        // known, the reverse of the usual order.
        if (managerHearsFirst)
        {
            var health = level.Get<EnemyHealthy>("Mover");
            health.onDiedGeneric.RemoveListener(mover.OnDied);
            health.onDied.AddListener(_ => mover.OnDied());
        }

        level.Host.TapKey(Key.Up);
        level.Host.RunUntil(() => level.Manager.IsLevelEnded(), 240, "the last death");
        var at = level.Player.Transform.Position;
        // The row to the player's right is free at (2, 2), so a dash would visibly change the
        // position if the key still had any effect.
        level.Host.TapKey(Key.Right);
        level.Host.Step(10);

        Assert.True(level.Get<EnemyHealthy>("Mover").IsDead);
        Assert.False(level.Player.Activated);
        Assert.False(level.Swiper.Enabled);
        Assert.Equal(at, level.Player.Transform.Position);
    }

    [Fact]
    public void AnEnemyThatEndsItsDashOnThePlayersTileKeepsItMarkedWhenThePlayerLeaves()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 2)), MovingEnemy("Mover", C(2, 3), "\"Backward\""), Block("Rock", C(2, 1)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var mover = level.Get<MovableEnemyMotor>("Mover");

        // Player and mover are neighbours, so the push happens without a dash. The mover then runs
        // backward through the player's tile and is stopped by the rock at (2, 1), which leaves
        // both on (2, 2).
        level.Move('U');
        Assert.Equal(C(2, 2), mover.Transform.Position);
        var shared = mover.gridObj!.GetTileBeneath()!;

        level.Move('L');
        // The player leaving must not clear a tile on which the mover still stands. Otherwise the
        // dash back would run through it.
        Assert.Equal(Tile.TileType.NotWalkable, shared.GetTitleType());
        Assert.Same(mover.gridObj, shared.GetAttachedObj());

        level.Move('R');
        // Coming back from (0, 2), the player stops at (1, 2), which shows that the mover on (2,
        // 2) still blocks the row. This second push kills it.
        Assert.Equal(C(1, 2), level.Player.Transform.Position);
        Assert.True(level.Get<EnemyHealthy>("Mover").IsDead);
    }
}
