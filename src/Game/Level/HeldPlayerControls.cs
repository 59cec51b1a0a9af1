using Dohyo.Engine;

/// <summary>
/// The player's controls a menu or panel holds, by its own reason, while it covers the level, so that closing
/// it releases that reason on exactly those it held; each control comes back only if nothing else holds it.
/// </summary>
/// <param name="reason">The reason the controls are held by.</param>
public sealed class HeldPlayerControls(ControlHold reason)
{
    private readonly List<PlayerControl> held = new();

    /// <summary>Holds the control of every player's fighter of the run (a swipe under way is dropped).</summary>
    public void Hold(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var motor in runtime.FindAll<PlayerMotor>())
        {
            if (!held.Contains(motor.Control))
            {
                motor.Control.Hold(reason);
                held.Add(motor.Control);
            }
        }
    }

    /// <summary>Releases the held controls and forgets them.</summary>
    public void Release()
    {
        foreach (var control in held)
        {
            control.Release(reason);
        }

        held.Clear();
    }
}
