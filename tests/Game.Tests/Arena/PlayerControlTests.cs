namespace DohyoDash.Game.Tests.Arena;

public sealed class PlayerControlTests
{
    /// <summary>
    /// Each row: holds (+) and releases (-) in order, then whether the fighter may move, whether the player may
    /// swipe, and how many times the holders were told of a change.
    /// </summary>
    public static TheoryData<string, bool, bool, int> Sequences => new()
    {
        { "+EnemyTurn +LevelEnded -EnemyTurn", false, false, 3 },
        { "+LevelEnded +EnemyTurn -EnemyTurn", false, false, 3 },
        { "+EnemyTurn -EnemyTurn", true, true, 2 },
        { "+Pause +Panel", true, false, 2 },
        { "+Pause +EnemyTurn -Pause", false, false, 3 },
        { "+Duel +Duel -Pause", false, false, 1 },
        { "+Panel +Pause -Panel -Pause", true, true, 4 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheControlComesBackOnlyOnceEveryReasonIsReleasedAndOnlyTurnsStopTheFighter(string steps, bool mayMove, bool maySwipe, int changes)
    {
        var control = new PlayerControl();
        var told = 0;
        control.Changed += () => told++;

        foreach (var step in steps.Split(' '))
        {
            var reason = Enum.Parse<ControlHold>(step[1..]);
            if (step[0] == '+')
            {
                control.Hold(reason);
            }
            else
            {
                control.Release(reason);
            }
        }

        Assert.Equal((mayMove, maySwipe, changes), (control.MayMove, control.MaySwipe, told));
    }
}
