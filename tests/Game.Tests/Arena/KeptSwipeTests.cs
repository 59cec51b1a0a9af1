/*
 * Plays whole levels through simulated pointer and keyboard input and checks where the player ends
 * up, what the swiper has queued and whether its arrow shows. A test starts a dash or a push,
 * makes a move while control is away, then runs the host until control is back. Timing matters:
 * moves are started early enough for their release to fall at a chosen moment, and the tests
 * assert that control was still away then. The arenas are 5 by 7 cells with the player starting at
 * the bottom of the middle column.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Arena;

/// <summary>
/// Swipes and direction keys made while control is away (a dash, an opponent's turn): kept and played when
/// control comes back when the player's control keeps them, dropped as before when it does not.
/// </summary>
public sealed class KeptSwipeTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Frames a scripted swipe takes from its press to the frame that sees its release.</summary>
    private const int SwipeFrames = 8;

    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    /// <summary>
    /// Each row: whether swipes are kept, whether the moves are keys, the moves made during a six-tile dash up
    /// (the first released 0.19 s after the dash began, the next right after), and where the player ends.
    /// </summary>
    public static TheoryData<bool, bool, string, Vector3> DuringADash => new()
    {
        { true, false, "R", C(4, 6) },
        { false, false, "R", C(2, 6) },
        { true, false, "LR", C(4, 6) },
        { true, true, "LR", C(4, 6) },
        { false, true, "LR", C(4, 6) },
    };

    /// <summary>
    /// The dash up column 2 ends at (2, 6), from where a move right ends at (4, 6). With "LR" kept,
    /// only the latest move plays, so the player goes right and not left towards enemy A. The last
    /// row expects keys to reach (4, 6) even without keeping, though no arrow is shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(DuringADash))]
    public void AMoveMadeDuringADashPlaysAtTheStopWhenKept(bool keep, bool byKey, string moves, Vector3 end)
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0), keepLatestSwipe: keep), Enemy("A", C(0, 6)), Enemy("B", C(4, 3)) }));
        using var level = arena.Start();
        var swiper = level.Swiper;
        var arrow = swiper.queuedArrowGO!;
        var shown = new List<Vector3>();

        level.Swipe(Vector3.UnitZ);
        var first = level.Runtime.Time.Time;
        Assert.True(level.Player.IsMoving);
        foreach (var move in moves)
        {
            // Only the first move waits for its moment; a time of 0 has already passed, so the
            // next one starts at once.
            MoveReleasedAt(level, move, byKey, move == moves[0] ? first + 0.19f : 0f);
            Assert.True(level.Player.IsMoving, "the dash was still running when the move was made");
            // The player must keep facing along the dash; only the arrow shows the new direction.
            Assert.Equal(Vector3.UnitZ, Round(level.Player.Transform.Forward));
            if (arrow.ActiveSelf)
            {
                shown.Add(Round(arrow.Transform.Forward));
            }
        }

        // The first wait covers the dash, the two steps let a kept move begin, and the second wait
        // covers that move. With a single wait the position could be read before the kept move had
        // played.
        level.WaitUntilReady();
        level.Host.Step(2);
        level.WaitUntilReady();

        Assert.Equal(end, level.Player.Transform.Position);
        // When moves are kept, the arrow turns to each new one in order, so "LR" shows left and
        // then right.
        Assert.Equal(keep ? moves.Select(ShippedLevel.Axis).ToList() : new List<Vector3>(), shown);
        Assert.False(arrow.ActiveSelf);
        Assert.Null(swiper.QueuedDirection);
    }

    /// <summary>A swipe or key made 1.0 s into a turn of 1.5 s is kept and played once control is back, or dropped.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void AMoveMadeDuringAnOpponentsTurnPlaysWhenControlIsBackWhenKept(bool keep, bool byKey)
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0), keepLatestSwipe: keep), Enemy("Tough", C(2, 3), maxHealth: 2, actionStartDelay: 1f), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();
        var motor = level.Get<EnemyMotor>("Tough");
        float? back = null, dashed = null;
        motor.OnActionCompleted.AddListener(() => back = level.Runtime.Time.Time);
        level.Player.OnDashStarted.AddListener(() => dashed = level.Runtime.Time.Time);

        level.Host.TapKey(Key.Up);
        level.Host.RunUntil(() => !level.Swiper.Enabled, 120, "the push");
        var pushed = level.Runtime.Time.Time;
        // The dash that led to the push has already set this, so it is cleared to record only a
        // dash made after the turn.
        dashed = null;
        MoveReleasedAt(level, 'R', byKey, pushed + 1f);

        // These checks come before the turn ends, which proves that the move was made while the
        // player had no control.
        Assert.Null(back);
        Assert.False(level.Player.Activated);
        Assert.Equal(keep ? Vector3.UnitX : null, level.Swiper.QueuedDirection);
        Assert.Equal(keep, level.Swiper.queuedArrowGO!.ActiveSelf);
        level.Host.RunUntil(() => back != null, 120, "the turn to end");
        level.Host.Step(2);
        level.WaitUntilReady();

        Assert.Equal(keep ? C(4, 2) : C(2, 2), level.Player.Transform.Position);
        if (keep)
        {
            // The kept move must start no earlier than the end of the turn and within two and a
            // half frames of it, about 0.042 s.
            Assert.InRange(dashed!.Value - back!.Value, 0f, 2.5f * Frame);
        }

        Assert.False(level.Swiper.queuedArrowGO.ActiveSelf);
    }

    [Fact]
    public void APressDuringTheTurnStillHeldWhenItEndsCarriesOnAsTheSwipe()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Tough", C(2, 3), maxHealth: 2), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();
        var middle = ScreenPoint(level, C(2, 2));
        // Until then the interface covers the middle of the ring and would be hit by the press in
        // place of the arena.
        level.Host.RunUntil(() => level.Runtime.Interface.HitTest(middle) == null, 120, "the opening transition to uncover the ring");
        level.Host.TapKey(Key.Up);
        level.Host.RunUntil(() => !level.Swiper.Enabled, 120, "the push");
        var start = PressPoint(level);
        var to = ScreenPoint(level, level.Player.Transform.Position + Vector3.UnitX);

        level.Host.PressPointer(start.X, start.Y);
        level.Host.Step();
        // The pointer goes two cells' distance from the press: with a start at 100 and one cell to
        // the right at 150, it moves to 200.
        level.Host.MovePointer(to.X + (to.X - start.X), to.Y + (to.Y - start.Y));
        level.Host.RunUntil(() => level.Swiper.Enabled, 120, "the turn to end");
        level.Host.Step(10);

        // With the pointer still down, the player has turned to the right but not dashed; the
        // release below sets off the dash.
        Assert.True(level.Swiper.waitForSwipe);
        Assert.Equal(Vector3.UnitX, Round(level.Player.Transform.Forward));
        level.Host.ReleasePointer(to.X, to.Y);
        level.Host.Step(2);
        level.WaitUntilReady();
        Assert.Equal(C(4, 2), level.Player.Transform.Position);
    }

    [Fact]
    public void TheLevelsEndDropsAKeptSwipe()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Last", C(2, 6)) }));
        using var level = arena.Start();

        level.Swipe(Vector3.UnitZ);
        level.Swipe(Vector3.UnitX);
        Assert.True(level.Player.IsMoving);
        Assert.True(level.Swiper.queuedArrowGO!.ActiveSelf);
        level.Host.RunUntil(() => level.Manager.IsLevelEnded(), 120, "the last push");
        level.Host.Step(10);

        Assert.Null(level.Swiper.QueuedDirection);
        Assert.False(level.Swiper.queuedArrowGO.ActiveSelf);
        // Only x is compared. Column 2 lies at x = 0, and a swipe to the right, had it played,
        // would have moved the player off it.
        Assert.Equal(C(2, 5).X, level.Player.Transform.Position.X, 3);
    }

    [Fact]
    public void KeysThatWorkThePauseMenuDuringATurnAreNotKept()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Tough", C(2, 3), maxHealth: 2), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();
        level.Host.TapKey(Key.Up);
        level.Host.RunUntil(() => !level.Swiper.Enabled, 120, "the push");

        level.Host.TapKey(Key.Escape);
        Assert.True(PauseMenu.IsPaused);
        level.Host.TapKey(Key.Down);
        level.Host.TapKey(Key.Up);
        level.Host.TapKey(Key.Escape);
        // Both conditions are needed, because the menu and the turn may end in either order.
        level.Host.RunUntil(() => !PauseMenu.IsPaused && level.Swiper.Enabled, 240, "the menu to close and the turn to end");
        level.Host.Step(10);

        Assert.Null(level.Swiper.QueuedDirection);
        // (2, 2) is where the push left the player, so neither arrow key tapped in the menu turned
        // into a move.
        Assert.Equal(C(2, 2), level.Player.Transform.Position);
    }

    /// <summary>Makes a move whose release (or key) the game sees no earlier than <paramref name="at"/> seconds of game time.</summary>
    private static void MoveReleasedAt(ShippedLevel level, char move, bool byKey, float at)
    {
        // The move starts early by its own length. For a release at 1.0 s, a swipe of 8 frames
        // starts at about 0.867 s and a key at about 0.983 s. The small tolerance keeps float
        // rounding from costing one more frame.
        var frames = byKey ? 1 : SwipeFrames;
        level.Host.RunUntil(() => level.Runtime.Time.Time + (frames * Frame) >= at - 1e-4f, 600, "the moment of the move");
        if (byKey)
        {
            level.Host.TapKey(move switch { 'U' => Key.Up, 'D' => Key.Down, 'R' => Key.Right, _ => Key.Left });
        }
        else
        {
            level.Swipe(ShippedLevel.Axis(move));
        }
    }

    private static Vector2 PressPoint(ShippedLevel level) => ScreenPoint(level, level.Player.Transform.Position);

    /// <summary>
    /// Needs a main camera in the running level; the depth of the projected point is dropped.
    /// </summary>
    private static Vector2 ScreenPoint(ShippedLevel level, Vector3 world)
    {
        var point = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }

    /// <summary>
    /// Facing directions carry small float errors, so rounding to whole numbers allows exact
    /// comparison with an axis: (0.9999, 0, 0.0001) becomes (1, 0, 0).
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
