/*
 * Plays the player's dash, stop, settle and push on small 5 by 7 arenas, each built and started
 * inside the test that uses it. Tests that only need the outcome call Move, while those that look
 * at a moment within a dash tap a key or drive the pointer and step the host until that moment.
 * Listeners put on the player, an enemy or a tile record step counts and event order as they
 * happen, because the end state alone cannot show them. Most arenas hold an enemy that is never
 * reached, which keeps the level from ending during the test.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Arena;

/// <summary>The dash, the stop and the push, played in the real engine on small arenas of the game's own templates.</summary>
public sealed class DashAndPushTests
{
    /// <summary>
    /// Turns a cell into a world position. The 5 and 7 must match the size given to each ArenaPlay
    /// here, so x runs from 0 to 4 and z from 0 to 6.
    /// </summary>
    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    [Fact]
    public void ThePushHappensInThePhysicsStepOfTheStopBeforeTheSettleEnds()
    {
        // The dash up column 2 meets Target at z = 3 and must stop at z = 2. Other stays alive in
        // the far corner, so Target's death does not win the level.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Target", C(2, 3)), Enemy("Other", C(0, 6)) }));
        using var level = arena.Start();
        int? stopStep = null, deathStep = null;
        var settlingAtDeath = false;
        level.Player.OnStoppedAgainst.AddListener(_ => stopStep = level.Runtime.Time.PhysicsStepCount);
        level.Get<EnemyHealthy>("Target").onDied.AddListener(_ =>
        {
            deathStep = level.Runtime.Time.PhysicsStepCount;
            // Whether the settle is running has to be read inside the listener, at the instant of
            // death, because it is over by the time Move returns.
            settlingAtDeath = level.Player.MoveToCurrentTitleIE is { IsRunning: true };
        });

        level.Move('U');

        // The null check comes first because two steps that were never recorded would compare
        // equal on the next line.
        Assert.NotNull(deathStep);
        Assert.Equal(stopStep, deathStep);
        Assert.True(settlingAtDeath, "the settle onto the last free tile was still running when the push landed");
        Assert.Equal(C(2, 2), level.Player.Transform.Position);
        // The dead enemy must also have freed its tile, or later dashes would still stop in front
        // of it.
        Assert.Equal(Tile.TileType.Walkable, level.Get<GridObject>("Target").GetTileBeneath()!.GetTitleType());
    }

    [Fact]
    public void ADashOffTheEdgeSettlesBackOnTheLastTileWithBothEvents()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var events = new List<string>();
        level.Player.OnDashStarted.AddListener(() => events.Add("started"));
        level.Player.OnDashFinished.AddListener(() => events.Add("finished"));

        // The player already stands on the edge row z = 0, so a dash down has no tile to reach.
        // Its position ends unchanged, and only the two events show that a dash took place.
        level.Move('D');

        Assert.Equal(new[] { "started", "finished" }, events);
        Assert.Equal(C(2, 0), level.Player.Transform.Position);
        // A stop without an obstacle leaves the Stop parameter at 0, while the stop against a
        // block in the next test gives 1.
        Assert.Equal(0f, level.Player.zivuAnimator!.animator!.GetFloat(ZivuAnimatorBase.Stop));
    }

    [Fact]
    public void ANewDashDuringTheSettleCompletesTheMoveFirst()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(0, 0)), Block("Rock", C(0, 3)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var events = new List<string>();
        level.Player.OnDashStarted.AddListener(() => events.Add("started"));
        level.Player.OnDashFinished.AddListener(() => events.Add("finished"));
        // Tile 10 is the cell where the dash stops: counted from zero in rows of five, cell (0, 2)
        // is 2 * 5 + 0 = 10.
        level.Runtime.FindObject("Arena")!.Transform.Find("Tiles/Tile 10")!.SceneObject.GetComponent<Tile>()!
            .OnPlayerStepped.AddListener(() => events.Add("stepped"));

        level.Host.TapKey(Key.Up);
        // Halts the run in the middle of the settle. Playing the whole move would leave nothing
        // for the second dash to interrupt.
        level.Host.RunUntil(() => level.Player.MoveToCurrentTitleIE is { IsRunning: true }, 120, "the settle against the block");
        Assert.Equal(1f, level.Player.zivuAnimator!.animator!.GetFloat(ZivuAnimatorBase.Stop));
        level.Player.Transform.Rotation = Rotations.LookRotation(Vector3.UnitX);
        // No step runs between the turn and this call, so the "finished" and "stepped" events that
        // precede the second "started" must be raised by StartMoving itself as it completes the
        // pending settle.
        level.Player.StartMoving();

        Assert.Equal(new[] { "started", "finished", "stepped", "started" }, events);
        Assert.Equal(C(0, 2).X, level.Player.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(1.5f, false, false)]
    [InlineData(40f, false, true)]
    [InlineData(1.5f, true, false)]
    [InlineData(40f, true, true)]
    public void ADragShorterThanTheThresholdNeitherShowsTheArrowNorDashes(float pixels, bool byFinger, bool dashes)
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        // Set explicitly so that the 1.5 pixel drags fall below the threshold and the 40 pixel
        // ones above it, for mouse and finger alike.
        level.Swiper.minMoveDistance = 2f;
        var start = new Vector2(100, 800);
        // A press that lands on the interface does not steer, so the drag has to wait until
        // nothing is hit at its starting point.
        level.Host.RunUntil(() => level.Runtime.Interface.HitTest(start) == null, 120, "the screen to clear");

        // Both drags go towards smaller y, which sends the player up the arena. A dash down from z
        // = 0 would end where it began, and the position check below could not tell it from no
        // dash.
        if (byFinger)
        {
            level.Host.DragFinger(1, start, start - new Vector2(0, pixels), frames: 4);
        }
        else
        {
            level.Host.Drag(start, start - new Vector2(0, pixels), frames: 4);
        }

        level.Host.Step(30);

        Assert.Equal(dashes, level.Player.Transform.Position != C(2, 0));
        Assert.False(level.Swiper.arrowGO!.ActiveSelf);
    }

    [Fact]
    public void AnExactlyDiagonalDragKeepsTheFacingAndDashesAlongIt()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var swiper = level.Swiper;
        var facing = level.Player.Transform.Rotation;

        // Pressed and dragged to ground points whose difference is exactly diagonal.
        swiper.swipeStartWorldPoint = new Vector3(0f, level.Player.Transform.Position.Y, 0f);
        // The press is imitated by setting the swiper's own state, which gives an exact world
        // starting point that a pointer press in pixels could not guarantee.
        swiper.waitForSwipe = true;
        swiper.swipeStartPoint = Vector3.Zero;
        // X and Z both differ from the start by 3, so neither axis is the larger and the drag
        // names no direction.
        var diagonal = Camera.Main!.WorldToScreenPoint(new Vector3(3f, -0.9f, 3f));
        level.Host.MovePointer(diagonal.X, diagonal.Y);
        level.Host.Step(3);

        // Proves the drag was long enough to count, so the unchanged facing comes from the tie and
        // not from a drag that was ignored for its length.
        Assert.True(swiper.offset.Length() >= swiper.minMoveDistance);
        Assert.Equal(facing, level.Player.Transform.Rotation);
    }

    [Fact]
    public void APressOnTheInterfaceDoesNotSteer()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        var button = level.Object("Replay Button").GetComponent<UIRect>()!;
        // The layout must be current before the button's bounds are read, or the computed centre
        // could miss it.
        level.Runtime.Interface.LayoutNow();
        var centre = InterfaceSpace.WorldToScreen(button.WorldBounds.Center, level.Runtime.Screen.Height);
        // Two conditions are needed: the button answers at its centre, and a point beside the HUD
        // is clear, so nothing is still covering the whole screen.
        level.Host.RunUntil(() => level.Runtime.Interface.HitTest(centre) != null && level.Runtime.Interface.HitTest(new Vector2(10, 480)) == null, 120, "the HUD to be hit-testable");

        level.Host.PressPointer(centre.X, centre.Y);
        level.Host.Step();
        Assert.False(level.Swiper.waitForSwipe);
        level.Host.MovePointer(centre.X, centre.Y - 200);
        level.Host.Step(5);
        level.Host.ReleasePointer(centre.X, centre.Y - 200);
        level.Host.Step(30);

        Assert.Equal(C(2, 0), level.Player.Transform.Position);
    }

    [Fact]
    public void HoldingThePointerDuringADashTurnsOnlyAfterTheDashStops()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Far", C(4, 6)) }));
        using var level = arena.Start();
        // A tap only starts the dash, leaving it in progress for the press that follows.
        level.Host.TapKey(Key.Up);
        Assert.True(level.Player.IsMoving, $"at {level.Player.Transform.Position} activated {level.Player.Activated} tile {level.Player.currentTile}");
        var start = new Vector2(60, 820);
        level.Host.RunUntil(() => level.Runtime.Interface.HitTest(start) == null, 120, "the screen to clear");
        level.Host.PressPointer(start.X, start.Y);
        level.Host.Step();
        level.Host.MovePointer(start.X + 150, start.Y);
        level.Host.Step();

        Assert.True(level.Swiper.waitForSwipe);
        // The press is remembered during the dash, but the drag of 150 pixels is not measured
        // until the player has stopped.
        Assert.Equal(Vector3.Zero, level.Swiper.offset);
        level.Host.RunUntil(() => !level.Player.IsMoving, 120, "the dash to stop");
        // The held pointer needs some steps after the stop to turn the player towards positive X.
        // The release below then starts a dash that way.
        level.Host.Step(12);
        Assert.Equal(Vector3.UnitX.X, level.Player.Transform.Forward.X, 3);
        level.Host.ReleasePointer(start.X + 150, start.Y);
        level.Host.Step();
        Assert.True(level.Player.IsMoving);
    }

    [Fact]
    public void APushRecordsAMediumImpactOnTheGamepad()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Target", C(2, 3)), Enemy("Other", C(0, 6)) }));
        using var level = arena.Start();
        var rumble = (RecordingRumble)level.Runtime.Rumble;

        level.Move('U');

        // Comparing the whole list also proves that one push makes exactly one request.
        Assert.Equal(new[] { GamepadHaptics.Rumble(HapticPreset.MediumImpact) }, rumble.Requests);
    }
}
