namespace Dohyo.Engine;

/// <summary>The rumble motors of the player's gamepad, if one is connected.</summary>
public interface IGamepadRumble
{
    /// <summary>True while a gamepad that can rumble is connected.</summary>
    bool HasGamepad { get; }

    /// <summary>Rumbles both motors at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>; nothing without a gamepad.</summary>
    void Rumble(float strength, float seconds);
}
