using Dohyo.Engine;

namespace VeskoKit;

/// <summary>The haptics the game's code plays through; by default a gamepad's rumble.</summary>
public static class Haptics
{
    private static IHapticsAdapter? adapter;

    /// <summary>The adapter in use; set it to replace the gamepad rumble (a test's recorder, another device).</summary>
    public static IHapticsAdapter Adapter
    {
        get => adapter ??= new GamepadHaptics();
        set => adapter = value ?? throw new ArgumentNullException(nameof(value));
    }

    [StaticReset]
    internal static void ResetStatics() => adapter = null;
}
