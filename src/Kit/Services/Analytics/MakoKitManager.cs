using Dohyo.Engine;

namespace VeskoKit;

/// <summary>Shows the publisher SDK's debug overlay in development builds and hides it in others.</summary>
/// <remarks>The build kind comes from the run's <see cref="DebugOverlayOptions"/>; without them the build is not a development one.</remarks>
public sealed class MakoKitManager : Component
{
    protected override void OnFirstFrame()
    {
        if (Runtime.GetService<DebugOverlayOptions>() is { DevelopmentBuild: true })
        {
            AnalyticsAdapters.Publisher.ShowDebugOverlay(checkInstallMode: true);
        }
        else
        {
            AnalyticsAdapters.Publisher.HideDebugOverlay();
        }
    }
}
