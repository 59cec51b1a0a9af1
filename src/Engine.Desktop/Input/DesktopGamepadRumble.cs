using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// The desktop's gamepad rumble: the first connected gamepad's motors, driven through the system's force
/// feedback. Without a gamepad, or one that cannot rumble, every request does nothing.
/// </summary>
/// <remarks>
/// The device is looked for when a gamepad is first asked to rumble, and again only after the gamepad
/// changes (unplugged, or another plugged in), so a request costs a write, not a search. Use it while the
/// window is open: gamepads are read through the window library.
/// </remarks>
public sealed class DesktopGamepadRumble : IGamepadRumble, IDisposable
{
    /// <summary>The number of gamepads the window library tracks.</summary>
    private const int GamepadSlots = 4;

    private LinuxForceFeedback? device;
    private string? searchedFor;

    /// <summary>True while a connected gamepad can rumble.</summary>
    public bool HasGamepad => FindDevice() != null;

    public void Rumble(float strength, float seconds)
    {
        var motors = FindDevice();
        if (motors != null && !motors.Play(strength, seconds))
        {
            // The device went away; the next plug-in searches again.
            DropDevice();
        }
    }

    public void Dispose()
    {
        DropDevice();
        searchedFor = null;
    }

    /// <summary>The slot of the first connected gamepad, or -1.</summary>
    internal static int FirstGamepad()
    {
        for (var pad = 0; pad < GamepadSlots; pad++)
        {
            if (IsGamepadAvailable(pad))
            {
                return pad;
            }
        }

        return -1;
    }

    private LinuxForceFeedback? FindDevice()
    {
        var pad = FirstGamepad();
        if (pad < 0)
        {
            DropDevice();
            searchedFor = null;
            return null;
        }

        var name = GetGamepadName_(pad) ?? string.Empty;
        if (name != searchedFor)
        {
            DropDevice();
            searchedFor = name;
            device = LinuxForceFeedback.TryOpen(name);
        }

        return device is { IsOpen: true } ? device : null;
    }

    private void DropDevice()
    {
        device?.Dispose();
        device = null;
    }
}
