using Dohyo.Engine;

namespace VeskoKit;

/// <summary>The random generator the kit's helpers draw from.</summary>
/// <remarks>Every run starts with its own random source (seeded when the run was given a seeded one); a test may put another in its place.</remarks>
internal static class KitRandom
{
    internal static Random Source { get; set; } = Random.Shared;

    /// <summary>An integer of [min, max): max itself is never drawn.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float of [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value());

    /// <summary>A float of [0, 1], both ends included.</summary>
    public static float Value() => (float)(Source.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    [StaticReset]
    internal static void ResetStatics() => Source = Runtime.CurrentOrNull?.Random ?? Random.Shared;
}
