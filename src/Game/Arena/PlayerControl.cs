/// <summary>
/// The one owner of the player's control: the enemies' turns, the level's end, the boss duel, the pause menu
/// and the panels hold it and release it, each by its own reason, and the player's motor and swipe control
/// read it. The control is back only once every reason has been released, whatever order they came in.
/// </summary>
/// <remarks>
/// Holding by a reason already held, or releasing one not held, changes nothing. <see cref="Changed"/> is
/// raised at once, inside the call that changed the reasons, so the swipe control follows before the caller
/// goes on.
/// </remarks>
public sealed class PlayerControl
{
    /// <summary>The reasons that take the turn from the fighter: his motor stands still while any of them holds.</summary>
    public const ControlHold TurnHolds = ControlHold.EnemyTurn | ControlHold.LevelEnded | ControlHold.Duel;

    /// <summary>The reasons holding the control now.</summary>
    public ControlHold Holds { get; private set; }

    /// <summary>True while the fighter may move: nothing has taken his turn (a pause or a panel leaves it).</summary>
    public bool MayMove => (Holds & TurnHolds) == ControlHold.None;

    /// <summary>True while the player may swipe: nothing holds the control.</summary>
    public bool MaySwipe => Holds == ControlHold.None;

    /// <summary>Raised whenever the reasons holding the control change.</summary>
    public event Action? Changed;

    /// <summary>True while <paramref name="reason"/> holds the control.</summary>
    public bool IsHeld(ControlHold reason) => (Holds & reason) != ControlHold.None;

    /// <summary>Holds the control by <paramref name="reason"/>.</summary>
    public void Hold(ControlHold reason) => Set(Holds | reason);

    /// <summary>Releases <paramref name="reason"/>'s hold; the control comes back when no other reason holds it.</summary>
    public void Release(ControlHold reason) => Set(Holds & ~reason);

    private void Set(ControlHold holds)
    {
        if (holds == Holds)
        {
            return;
        }

        Holds = holds;
        Changed?.Invoke();
    }
}
