using System.Numerics;

namespace Dohyo.Engine;

/// <summary>Small platform services that hosts and the interface plug in.</summary>
public sealed partial class Runtime
{
    private Vector2 simulatedNotch;
    private bool notchWasApplied;

    /// <summary>The system clipboard; the desktop host replaces the in-memory default.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The gamepad's rumble; the desktop host replaces the recording default.</summary>
    public IGamepadRumble Rumble { get; set; } = new RecordingRumble();

    /// <summary>The interface's answer to "is the pointer over an element"; null while no event system exists.</summary>
    public IPointerOverInterface? PointerOverInterface { get; set; }

    /// <summary>The top and bottom bands, as fractions of the screen height, kept out of the safe area to simulate a phone's notch; zero when none is simulated.</summary>
    public Vector2 SimulatedNotch => simulatedNotch;

    /// <summary>True when an interface element is under the pointer (false while there is no event system).</summary>
    public bool IsPointerOverInterface() => PointerOverInterface?.IsPointerOverInterface() ?? false;

    /// <summary>
    /// Makes the safe area leave out a band at the top (a notch) and at the bottom (a home bar) of a screen that
    /// has none, following every resize, so safe-area layouts can be seen at work on the desktop. Zeros restore
    /// the whole screen.
    /// </summary>
    /// <param name="top">The top band as a fraction of the screen height, 0 to 0.25.</param>
    /// <param name="bottom">The bottom band as a fraction of the screen height, 0 to 0.25.</param>
    public void SimulateNotch(float top, float bottom)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(top, 0f);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(top, 0.25f);
        ArgumentOutOfRangeException.ThrowIfLessThan(bottom, 0f);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bottom, 0.25f);
        simulatedNotch = new Vector2(top, bottom);
        ApplySimulatedNotch();
    }

    /// <summary>Sets the safe area from the simulated notch for the screen's current size.</summary>
    internal void ApplySimulatedNotch()
    {
        if (simulatedNotch == Vector2.Zero)
        {
            if (Screen.SafeArea != new Vector4(0, 0, Screen.Width, Screen.Height) && notchWasApplied)
            {
                Screen.SafeArea = new Vector4(0, 0, Screen.Width, Screen.Height);
            }

            notchWasApplied = false;
            return;
        }

        var height = Screen.Height;
        var top = MathF.Round(simulatedNotch.X * height);
        var bottom = MathF.Round(simulatedNotch.Y * height);
        Screen.SafeArea = new Vector4(0, top, Screen.Width, height - top - bottom);
        notchWasApplied = true;
    }
}
