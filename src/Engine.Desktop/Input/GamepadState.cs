using System.Numerics;

namespace Dohyo.Engine.Desktop;

/// <summary>What the player's gamepad reports at one poll: the d-pad, the A and Start buttons and the left stick.</summary>
/// <param name="Connected">False when no gamepad is plugged in; the rest is then ignored.</param>
/// <param name="LeftStick">The left stick, each axis from -1 to 1, with +Y pointing down as the platform reports it.</param>
internal readonly record struct GamepadState(
    bool Connected,
    bool Up = false,
    bool Down = false,
    bool Left = false,
    bool Right = false,
    bool A = false,
    bool Start = false,
    Vector2 LeftStick = default)
{
    /// <summary>No gamepad.</summary>
    public static GamepadState None => default;
}
