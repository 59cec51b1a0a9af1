using Dohyo.Engine;

namespace VUrivurivu;

/// <summary>A request to flash the screen.</summary>
public sealed class CamFlashEvent : EventHook<GlobalCamMan.FlashData>
{
}
