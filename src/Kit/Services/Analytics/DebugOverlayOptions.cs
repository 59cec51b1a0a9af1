namespace VeskoKit;

/// <summary>How the build treats the analytics debug overlay; the program hands it to the run as a service.</summary>
/// <param name="DevelopmentBuild">A development build: the overlay is available (F4 shows and hides it).</param>
/// <param name="ShownAtStart">The overlay's panel is open from the start.</param>
public sealed record DebugOverlayOptions(bool DevelopmentBuild, bool ShownAtStart);
