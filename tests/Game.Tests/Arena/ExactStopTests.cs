using System.Numerics;
using DohyoDash.Game.Tests.Support;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Arena;

/// <summary>A dash that stops exactly on a tile's centre still ends its move.</summary>
public sealed class ExactStopTests
{
    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    [Fact]
    public void AMovingEnemysDashThatStopsOnATileCentreCompletesItsTurn()
    {
        // From z = 0 the mover's two-tile dash forward lands on z = 2 exactly, the step its probe meets the block.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(4, 1)), MovingEnemy("Mover", C(4, 3), "\"Forward\""), Block("Rock", C(4, 6)), Enemy("Far", C(1, 4)) }));
        using var level = arena.Start();
        var mover = level.Get<MovableEnemyMotor>("Mover");
        var finished = 0;
        mover.OnDashFinished.AddListener(() => finished++);

        level.Move('U');

        Assert.Equal(C(4, 5), mover.Transform.Position);
        Assert.Equal(1, finished);
        Assert.False(mover.actionInProgress);
        Assert.True(level.Swiper.Enabled);
        Assert.True(level.Player.Activated);
    }
}
