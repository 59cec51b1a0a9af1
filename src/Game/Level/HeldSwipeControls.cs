using Dohyo.Engine;

/// <summary>
/// The player's swipe controls a panel switched off while it covers the level, so that closing it switches
/// back on only those, and only if nothing else has switched them on since.
/// </summary>
public sealed class HeldSwipeControls
{
    private readonly List<SwipeController> held = new();

    /// <summary>Switches off every enabled swipe control of the run (a swipe under way is dropped) and remembers them.</summary>
    public void Hold(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        held.Clear();
        foreach (var control in runtime.FindAll<SwipeController>())
        {
            if (control.Enabled)
            {
                control.Enabled = false;
                held.Add(control);
            }
        }
    }

    /// <summary>Switches the held controls that still exist and are still off back on, and forgets them.</summary>
    public void Release()
    {
        foreach (var control in held)
        {
            if (control.Exists() && !control.Enabled)
            {
                control.Enabled = true;
            }
        }

        held.Clear();
    }
}
